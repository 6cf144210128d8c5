using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace ka;

/// <summary>
/// The arena's tutorial. Its steps live in its state machine; this offers what the steps need:
/// practically invulnerable competitors while it runs, the computer opponent let loose or stopped,
/// the announcer silenced, released or asked for single lines, the canvas with its text and music,
/// and the two ways out (the match, or the menu once the network session has stopped).
/// </summary>
public class Tutorial : Component
{
    /// <summary>Hit points no practice session wears down.</summary>
    public const float TutorialHitPoints = 100000f;

    public StateMachine? stateMachine;
    public SceneObject? theCanvas;
    public SceneObject? textBackground;
    public Main? main;
    public ScreenText? textObj;
    public AudioSource? tutorialBGM;
    public Color textColor1 = Color.White;
    public Color textColor2 = new(1f, 0.85f, 0.3f);
    [NotCopied] public List<Competitor> competitorList = new();
    [NotCopied] public Competitor? thePlayer;
    [NotCopied] public Competitor? theAI;
    [NotCopied] public float normalHitpointAmt = -1f;
    public MsgSys? mainMsgSys;

    public void StartTutorial()
    {
        competitorList.AddRange(World.FindAll<Competitor>());
        if (competitorList.Count > 0) normalHitpointAmt = competitorList[0].hitPoints;
        foreach (var c in competitorList) c.hitPoints = TutorialHitPoints;
        thePlayer = competitorList.FirstOrDefault(c => c.IsLocalUser);
        thePlayer?.RefreshDiscCollision();
        theAI = competitorList.FirstOrDefault(c => !c.IsLocalUser);
        theAI?.RefreshDiscCollision();
        Broadcast(theAI?.msgSys, "AnnouncerShutUp");
        stateMachine?.SendEvent("Start");
    }

    /// <summary>Gives back the hit points, the announcer and the view, and lets the match start.</summary>
    public void EndTutorial()
    {
        foreach (var c in competitorList)
            if (c != null) c.hitPoints = normalHitpointAmt;
        HideStuff(true);
        Broadcast(theAI?.msgSys, "AnnouncerMaySpeak");
        main?.TutorialIsDone();
        Object.SetActive(false);
    }

    /// <summary>Leaves for the menu: "Success" reaches the machine once the network session has stopped.</summary>
    public void ShutdownAndNotify()
    {
        var net = main?.netControl ?? World.FindFirst<NetControl>();
        if (net != null) net.notifySuccess = () => stateMachine?.SendEvent("Success");
        if (main != null) main.ShutdownAndNotify();
        else net?.ShutdownAndNotify();
    }

    public void FreeTheAI()
    {
        Broadcast(theAI?.msgSys, "GameOn");
        Broadcast(thePlayer?.msgSys, "GameOn");
    }

    public void StopTheAI() => Broadcast(theAI?.inputHandlingMsgSys, "StopAI");

    /// <summary>Asks the announcer for one of its lines; without an announcer on the main bus nothing happens.</summary>
    public void Announce(string msg)
    {
        if (mainMsgSys == null || !mainMsgSys.HasSystem("Announcer")) return;
        mainMsgSys.doThis("Announcer", msg);
    }

    public void AnnounceReady()
    {
        Announce("AnnouncerMaySpeak");
        Announce("WarnAboutNewRound");
    }

    public void AnnounceStart() => Announce("GameOn");

    public void AnnounceStop() => Announce("MatchIsOver");

    public void ShowStuff() => ShowStuff(true);

    public void ShowStuff(bool startMusic)
    {
        theCanvas?.SetActive(true);
        textBackground?.SetActive(true);
        if (startMusic) tutorialBGM?.Play();
        thePlayer?.GameOn();
    }

    public void HideStuff() => HideStuff(true);

    public void HideStuff(bool stopMusic)
    {
        if (stopMusic) tutorialBGM?.Stop();
        textBackground?.SetActive(false);
        theCanvas?.SetActive(false);
    }

    /// <summary>Every new text changes colour, so the player sees that it changed.</summary>
    public void SetText(string newText)
    {
        if (textObj == null) return;
        textObj.Text = newText;
        textObj.Color = textObj.Color == textColor2 ? textColor1 : textColor2;
    }

    private static void Broadcast(MsgSys? bus, string cmd) => bus?.NotifyAll(cmd, true);
}
