/*
 * Turns a fixed table of four palettes into scene objects. Build makes one child per row under a
 * shared parent and derives the trail and two UI shades from the row's colours. The returned
 * component lists the children in table order.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>The team colours every peer holds, in team order.</summary>
public static class TeamColorContent
{
    /// <summary>
    /// The four colours share one type, so swapped arguments in a row still compile; keep the order
    /// disc, uniform, helmet, score.
    /// </summary>
    private readonly record struct Palette(string Name, Color Disc, Color Uniform, Color Helmet, Color Score);

    private static readonly Palette[] palettes =
    {
        new("Cobalt", new Color(0.2f, 0.75f, 1f), new Color(0.12f, 0.35f, 0.95f), new Color(0.85f, 0.92f, 1f), new Color(0.2f, 0.6f, 1f)),
        new("Ember", new Color(1f, 0.55f, 0.1f), new Color(0.95f, 0.3f, 0.08f), new Color(1f, 0.9f, 0.7f), new Color(1f, 0.45f, 0.1f)),
        new("Jade", new Color(0.3f, 1f, 0.55f), new Color(0.1f, 0.7f, 0.35f), new Color(0.85f, 1f, 0.9f), new Color(0.3f, 0.9f, 0.5f)),
        new("Violet", new Color(0.8f, 0.45f, 1f), new Color(0.5f, 0.2f, 0.85f), new Color(0.95f, 0.88f, 1f), new Color(0.7f, 0.4f, 1f)),
    };

    /// <summary>Makes the colour objects under the given parent and the list that orders them.</summary>
    public static TeamColorDefinitions Build(GameWorld world, Transform parent)
    {
        var defsObj = world.CreateObject("TeamColors", parent);
        var defs = defsObj.AddComponent<TeamColorDefinitions>();
        foreach (var p in palettes)
        {
            var t = world.CreateObject(p.Name, defsObj.Transform).AddComponent<TeamColorDef>();
            t.teamName = p.Name;
            t.discColor = p.Disc;
            t.discGlowColor = p.Disc;
            t.discTrailColor = p.Disc.WithAlpha(0.6f);
            t.uniformColor = p.Uniform;
            t.helmetColor = p.Helmet;
            t.wallSplashColor = p.Disc;
            t.wallPulseColor = p.Uniform;
            t.scoreColor = p.Score;
            t.UISelected = p.Disc;
            // Moves 40% of the way to white: Cobalt's red 0.2 becomes 0.52 and its green 0.75
            // becomes 0.85.
            t.UIHighlight = Color.Lerp(p.Disc, Color.White, 0.4f);
            t.UIUnselected = p.Uniform * 0.6f;
            // Row order becomes list order, so reordering the table changes which colours a team
            // index gets.
            defs.teams.Add(t);
        }
        return defs;
    }
}
