/*
 * Tracks which of a team's competitors are out and shows it as a row of indicators with a text
 * count. RegisterPlayer adds an indicator and lays the row out again; Die and Resurrect then fade
 * it and update the count. Competitors must be registered first, as calls for unknown ones are
 * ignored.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>One indicator per competitor of a team, faded while that competitor is out.</summary>
public class PlayersRemainingDisplay : Component
{
    public SceneObject? prefab;
    public Transform? centerTrans;
    public float displayScale = 1f;
    public float spacingBetween = 0.45f;
    [NotCopied] public Dictionary<Competitor, MeshColorer> playerIndicators = new(ReferenceEqualityComparer.Instance);
    /// <summary>The readable line beside the indicators: how many of the team are still in.</summary>
    public TextMesh? label;
    /// <summary>
    /// Holds only keys of playerIndicators, since Die checks there first, so the remaining count
    /// can't go negative; being a set, it counts a repeated Die once.
    /// </summary>
    [NotCopied] private readonly HashSet<Competitor> outPlayers = new(ReferenceEqualityComparer.Instance);

    /// <summary>Competitors shown and not out.</summary>
    public int PlayersRemaining => playerIndicators.Count - outPlayers.Count;

    public void RegisterPlayer(Competitor comp)
    {
        if (prefab == null || playerIndicators.ContainsKey(comp)) return;
        var parent = centerTrans ?? Transform;
        var indicator = World.Instantiate(prefab);
        var s = prefab.Transform.LocalScale;
        indicator.Transform.SetParent(parent, false);
        var colorer = indicator.GetComponent<MeshColorer>();
        if (colorer != null) playerIndicators[comp] = colorer;
        var children = parent.Children;
        int c = children.Count;
        for (int k = 0; k < c; k++)
        {
            var child = children[k];
            // Centres the row on the parent: with the default spacing and scale, three children
            // sit at -0.45, 0 and 0.45, two at -0.225 and 0.225. Every child of the parent is
            // placed, not just indicators.
            child.Position = parent.Position + parent.Right * ((k - (c - 1) * 0.5f) * spacingBetween * displayScale);
            child.Rotation = parent.Rotation;
            // Scaled from the prefab's own size, so repeated layouts don't compound displayScale.
            child.LocalScale = s * displayScale;
        }
        RefreshLabel();
    }

    public void Die(Competitor comp)
    {
        if (!playerIndicators.TryGetValue(comp, out var colorer)) return;
        colorer.FadeToColor();
        outPlayers.Add(comp);
        RefreshLabel();
    }

    public void Resurrect(Competitor comp)
    {
        if (!playerIndicators.TryGetValue(comp, out var colorer)) return;
        colorer.FadeToOriginal();
        outPlayers.Remove(comp);
        RefreshLabel();
    }

    public void ResurrectAll()
    {
        foreach (var comp in playerIndicators.Keys.ToList()) Resurrect(comp);
    }

    private void RefreshLabel()
    {
        if (label != null) label.Text = $"{PlayersRemaining} of {playerIndicators.Count} in";
    }
}
