using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// A team's name and colours. The object itself is the team's identity: two definitions are the
/// same team only when they are the same object, so recolouring one keeps its members.
/// </summary>
public class TeamColorDef : Component
{
    public string teamName = "";
    public Color discColor;
    public Color discGlowColor;
    public Color discTrailColor;
    public SceneObject? discGlow;
    public SceneObject? discTrail;
    public Color uniformColor;
    public Color helmetColor;
    public Color wallSplashColor;
    public Color wallPulseColor;
    public Color scoreColor;
    public WallFlash? wallFlash;
    public Color UISelected;
    public Color UIHighlight;
    public Color UIUnselected;

    /// <summary>One colour for everything but the highlight and unselected looks.</summary>
    public void UpdateTeamColor(Color newColor)
    {
        discColor = newColor;
        discGlowColor = newColor;
        discTrailColor = newColor;
        uniformColor = newColor;
        helmetColor = newColor;
        wallSplashColor = newColor;
        wallPulseColor = newColor;
        scoreColor = newColor;
        UISelected = newColor;
    }

    public void UpdateTeamColor(Color discColor, Color uniformColor, Color helmetColor)
    {
        this.discColor = discColor;
        discGlowColor = discColor;
        discTrailColor = discColor;
        UISelected = discColor;
        this.uniformColor = uniformColor;
        wallSplashColor = uniformColor;
        wallPulseColor = uniformColor;
        this.helmetColor = helmetColor;
    }

    /// <summary>Takes the name and every colour of another definition; the effect templates stay.</summary>
    public void UpdateTeamColor(TeamColorDef nc)
    {
        teamName = nc.teamName;
        discColor = nc.discColor;
        discGlowColor = nc.discGlowColor;
        discTrailColor = nc.discTrailColor;
        uniformColor = nc.uniformColor;
        helmetColor = nc.helmetColor;
        wallSplashColor = nc.wallSplashColor;
        wallPulseColor = nc.wallPulseColor;
        scoreColor = nc.scoreColor;
        UISelected = nc.UISelected;
        UIHighlight = nc.UIHighlight;
        UIUnselected = nc.UIUnselected;
    }

    /// <summary>Colours the colourable components of the object itself (not its children), in component order.</summary>
    public void ApplyTeamColor(SceneObject go)
    {
        foreach (var c in go.Components)
            if (c is ITeamColorable colorable && !c.IsDestroyed) colorable.ApplyTeamColor(this);
    }

    /// <summary>The colourable components of the object itself, in component order, as a new list.</summary>
    public static List<ITeamColorable> GetTeamColorables(SceneObject go)
    {
        var list = new List<ITeamColorable>();
        foreach (var c in go.Components)
            if (c is ITeamColorable colorable && !c.IsDestroyed) list.Add(colorable);
        return list;
    }
}
