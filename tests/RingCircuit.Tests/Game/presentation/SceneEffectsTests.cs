/*
 * Runs the menu and arena scenes as the game builds them and checks that their decorative
 * components act there. The menu test steps the front end, compares rotations before and after,
 * and compares banner materials with their team's colours. The arena test spoils the camera's
 * background and expects one frame to put the sky's colour back.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Tests.Game.Frontend;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The small effects where the scenes put them: the menu's display pieces, the arena's sky keeper.</summary>
public class SceneEffectsTests
{
    [Fact]
    public void The_menus_display_pieces_spin_open_and_close_and_wear_the_teams_colours()
    {
        using var f = new FrontEndFixture();
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        var w = f.World;
        var table = w.FindFirst<TurnTable>()!;
        var random = w.FindFirst<RandomRotation>()!;
        var shield = w.FindFirst<DiscOpenClose>()!;
        var banners = w.FindAll<SetTeamColor>();
        Assert.InRange(random.rotateSpeed, random.rotateSpeedMin, random.rotateSpeedMax);
        Assert.Equal(2, banners.Count);
        foreach (var b in banners)
        {
            Assert.Equal(b.team!.UIUnselected, b.unselected!.Material.Color);
            Assert.Equal(b.team.UISelected, b.selected!.Material.Color);
            Assert.Equal(b.team.UIHighlight, b.highlight!.Material.Color);
        }
        // The two banners must belong to differently coloured teams; the loop above would also
        // pass if both wore the same one.
        Assert.NotEqual(banners[0].team!.UISelected, banners[1].team!.UISelected);

        var spun = table.Transform.Rotation;
        var turned = random.Transform.Rotation;
        var halves = shield.Transform.Find("Half R")!;
        // The pose at this moment is taken as closed, and the opening angle is measured from it.
        var closed = halves.LocalRotation;
        bool opened = false, closedAgain = false;
        // Both flags latch over the 240 frames, so the exact moment of opening doesn't matter.
        // Closing counts only after an opening of more than 30 degrees and needs the half back
        // within 1 degree, so a disc that never moves fails.
        for (int i = 0; i < 240; i++)
        {
            f.Runner.Step();
            opened |= shield.opened && MathEx.Angle(halves.LocalRotation, closed) > 30f;
            closedAgain |= opened && !shield.opened && MathEx.Angle(halves.LocalRotation, closed) < 1f;
        }
        Assert.True(opened && closedAgain, "the decorative disc opens and closes on its timer");
        Assert.True(MathEx.Angle(spun, table.Transform.Rotation) > 1f);
        Assert.True(MathEx.Angle(turned, random.Transform.Rotation) > 1f);
        Assert.True(shield.GetComponent<Animator>()!.HasParameter("Opened"));
    }

    [Fact]
    public void The_arena_keeps_its_sky()
    {
        var run = new HeadlessRunner(seed: 3, frameDelta: 0.02f);
        using var _ = run.World.MakeCurrent();
        GameContent.BuildMain(run.World);
        var main = run.World.FindFirst<Main>()!;
        var sky = main.gameSetupInfo!.arenaInfo!.skybox!;
        Assert.Same(sky, run.World.FindFirst<SkyboxSetter>()!.theSkybox);
        var cam = Camera.Main!;
        // Red is written over the background first, so the match below shows that the frame
        // restored it and not that it was right from the build.
        cam.Background = new Color(1f, 0f, 0f);
        run.Step();
        Assert.Equal(sky.Color, cam.Background);
    }
}
