using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>Turns a label's text round one character at a time: a moving arrow while something loads or waits.</summary>
public class UIProgressText : Component
{
    public string animatedText = "-->" + new string(' ', 13);
    public float animationSpeed = 0.3f;
    public float timeUntilNextMovement = 0.3f;
    public bool reverseDirection;
    public UiText? textUILabel;

    protected override void Start()
    {
        if (textUILabel != null) animatedText = textUILabel.Text;
    }

    protected override void FrameUpdate()
    {
        if (!(timeUntilNextMovement > 0f)) return;
        timeUntilNextMovement -= World.Time.DeltaTime;
        if (timeUntilNextMovement > 0f) return;
        ProgressText();
        timeUntilNextMovement = animationSpeed;
    }

    /// <summary>One step: the last character to the front, or with <see cref="reverseDirection"/> the first to the end.</summary>
    public void ProgressText()
    {
        // an empty text has nothing to turn
        if (animatedText.Length > 1)
            animatedText = reverseDirection
                ? animatedText[1..] + animatedText[0]
                : animatedText[^1] + animatedText[..^1];
        if (textUILabel != null) textUILabel.Text = animatedText;
    }
}
