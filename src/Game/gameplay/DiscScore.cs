/*
 * Keeps a running total and writes it to a text looked up once in Start; without a display the
 * points still count.
 */
using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>A competitor's points from hits, shown on a text in the arena.</summary>
public class DiscScore : Component
{
    [NotCopied] public int currScore;
    public SceneObject? scoreDisplay;
    [NotCopied] public TextMesh? textMesh;

    protected override void Start()
    {
        currScore = 0;
        textMesh = scoreDisplay?.GetComponent<TextMesh>();
    }

    public void AddPoints(int points)
    {
        currScore += points;
        // Invariant culture keeps the number's form the same whatever the machine's locale.
        if (textMesh != null) textMesh.Text = currScore.ToString(CultureInfo.InvariantCulture);
    }
}
