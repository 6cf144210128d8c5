/*
 * Checks how a TeamColorDef paints game objects and how its own colours can be replaced. The
 * painting tests instantiate the set-up's prefabs and read the material colours after SetupForTeam
 * or ApplyTeamColor. The last test runs the three UpdateTeamColor overloads one after another on
 * the same definition, so each step starts from the colours the previous one left.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Team colours reaching bodies, helmets and discs, and the three recolourings.</summary>
public class TeamColorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so recolouring a team here cannot
    /// leak into another test.
    /// </summary>
    private readonly SetupFixture fx = new();

    [Fact]
    public void ABodyTakesTheUniformAndItsHelmetEndsInTheHelmetColour()
    {
        var cs = fx.Setup;
        var team = fx.Color(1);
        var puppet = fx.World.Instantiate(cs.puppetPrefabs[0]).GetComponent<CompetitorPuppet>()!;
        var helmet = fx.World.Instantiate(cs.helmetPrefabs[0]);
        // The helmet must be attached before the team is applied, since it is then that its
        // renderer gets coloured along with the body.
        puppet.SetupHelmet(helmet);
        Assert.Same(puppet.headNode, helmet.Transform.Parent);
        Assert.Same(helmet, puppet.playerHead3rdPerson);

        puppet.SetupForTeam(team);
        var helmetRenderer = helmet.GetComponent<HelmetPuppet>()!.helmetRenderer!;
        // the helmet renderer is in the body's list too, yet it is coloured last
        Assert.Contains(helmetRenderer, puppet.renderers);
        // The order of painting decides this: with the helmet first, the body's pass would leave
        // it in the uniform colour.
        Assert.Equal(team.helmetColor, helmetRenderer.Material.Color);
        Assert.All(puppet.renderers.Where(r => r != helmetRenderer), r => Assert.Equal(team.uniformColor, r.Material.Color));

        // every copy has its own materials: the template and another body keep theirs
        var other = fx.World.Instantiate(cs.puppetPrefabs[0]).GetComponent<CompetitorPuppet>()!;
        Assert.NotEqual(team.uniformColor, other.renderers[0].Material.Color);
        Assert.NotEqual(team.uniformColor, cs.puppetPrefabs[0].GetComponent<CompetitorPuppet>()!.renderers[0].Material.Color);
    }

    [Fact]
    public void ADiscModelTakesTheDiscColour()
    {
        var disc = fx.World.Instantiate(fx.Setup.discPrefabs[0]);
        fx.Color(0).ApplyTeamColor(disc);
        Assert.Equal(fx.Color(0).discColor, disc.GetComponent<DiscPuppet>()!.geometry!.Material.Color);
    }

    [Fact]
    public void ApplyingToAnObjectWithoutColourablesDoesNothing()
    {
        var plain = fx.World.CreateObject("plain");
        var r = plain.AddComponent<MeshRenderer>();
        // Black is set beforehand so that an unwanted recolouring would be visible.
        r.Material = new Material(Color.Black);
        fx.Color(0).ApplyTeamColor(plain);
        Assert.Equal(Color.Black, r.Material.Color);
        Assert.Empty(TeamColorDef.GetTeamColorables(plain));
    }

    [Fact]
    public void RecolouringsKeepWhatTheyMustKeep()
    {
        var t = fx.Color(0);
        var highlight = t.UIHighlight;
        var unselected = t.UIUnselected;
        t.UpdateTeamColor(Color.Red);
        // One colour goes to disc, uniform, score and selected UI alike, while the highlight and
        // unselected UI colours stay.
        Assert.Equal((Color.Red, Color.Red, Color.Red, Color.Red), (t.discColor, t.uniformColor, t.scoreColor, t.UISelected));
        Assert.Equal((highlight, unselected), (t.UIHighlight, t.UIUnselected));

        var score = t.scoreColor;
        // Of three colours, the first goes to the disc trail and selected UI, the second to
        // uniform and wall pulse, the third to the helmet.
        t.UpdateTeamColor(Color.Blue, Color.Green, Color.White);
        Assert.Equal((Color.Blue, Color.Blue, Color.Green, Color.Green, Color.White, score),
            (t.discTrailColor, t.UISelected, t.uniformColor, t.wallPulseColor, t.helmetColor, score));

        var other = fx.Color(2);
        var name = t.teamName;
        // Passing another definition copies its values, the team name and unselected UI colour
        // included, into the existing object.
        t.UpdateTeamColor(other);
        Assert.Equal((other.teamName, other.UIUnselected, other.discColor), (t.teamName, t.UIUnselected, t.discColor));
        Assert.NotEqual(name, t.teamName);
        // the object keeps its identity, so its team keeps its members
        Assert.Same(t, fx.Setup.teamCompInfoList[0].teamColorInfo);
    }
}
