using RingCircuit.Platform.Engine;

// The arena controller's part in the tutorial: it wakes the tutorial when the set-up asks for one.
public partial class Main
{
    public ka.Tutorial? tutorial;

    /// <summary>The set-up asks for the tutorial and the scene has one (an arena built without one just plays).</summary>
    public bool WillShowTutorial() => ShouldShowTutorial() && tutorial != null;

    public void StartTutorial()
    {
        if (tutorial == null)
        {
            // without a tutorial in the scene the match must still begin
            Log.Warning("MAIN: no tutorial in the scene; starting the match");
            TutorialIsDone();
            return;
        }
        tutorial.Object.SetActive(true);
        tutorial.StartTutorial();
    }
}
