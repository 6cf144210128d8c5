/*
 * Throws one disc in a rendered arena and follows it until it is holstered again. The disc first
 * settles in the holster, then each frame records its position while a draw callback takes a
 * picture every twelfth frame. Afterwards the recorded hits, path and pictures are checked for a
 * wall bounce, a curve and a visible disc.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>A disc in the window: thrown with a curve, off a wall, and home again; a sequence of screenshots.</summary>
public class DiscWindowTests
{
    [SkippableFact]
    public void A_thrown_disc_curves_bounces_off_a_wall_and_comes_home()
    {
        using var rig = new WindowRig(4, "discs");
        var setup = rig.MakeSetup();
        var info = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        rig.LoadArena();
        rig.Frame();
        var comp = rig.Spawn(info);
        var disc = rig.SpawnDisc(info, new Vector3(0, 1, 0));
        var walls = rig.RecordDiscHits();
        rig.Frame(30);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);

        var holster = comp.discHolster!;
        var dir = Vector3.Normalize(new Vector3(1f, 0f, 0.8f));
        holster.Throw(dir * 14f, holster.Transform.Position, MathEx.LookRotation(dir), new Vector2(-0.6f, 0f), false);

        var shots = new List<(int frame, int discPixels, float x)>();
        var color = info.teamColorDef!.discColor;
        string dirOut = Path.Combine(Path.GetTempPath(), $"rc-disc-{Environment.ProcessId}");
        Directory.CreateDirectory(dirOut);
        int frame = 0;
        // The callback runs inside rig.Frame and reads the same frame variable that the loop below
        // advances, so pictures fall on frames 12, 24 and so on up to 300.
        rig.Window.Renderer.AfterDraw = () =>
        {
            if (frame % 12 != 0 || frame > 300) return;
            var img = Raylib.LoadImageFromScreen();
            try
            {
                Raylib.ExportImage(img, Path.Combine(dirOut, $"disc-{frame:000}.png"));
                var patch = ColorPatch.Find(img, color, 12);
                shots.Add((frame, patch.Count, patch.MeanX));
            }
            finally { Raylib.UnloadImage(img); }
        };
        var path = new List<Vector3>();
        // The disc's status is ignored for the first 60 frames, so a disc still holstered at the
        // start cannot end the loop. That also guarantees 60 path entries and the pictures of
        // frames 12 to 60.
        for (frame = 1; frame <= 300 && !(frame > 60 && disc.discStatus == Disc.DiscStatus.Holstered); frame++)
        {
            rig.Frame();
            path.Add(disc.myTransform!.Position);
        }

        Assert.Contains(walls, w => w.gameObject!.Name.StartsWith("Wall ", StringComparison.Ordinal));
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
        // the path bends before the first wall: its heading turns while nothing has touched it
        var h0 = Vector3.Normalize(path[5] - path[0]);
        // Each heading spans five frames, which smooths single steps; a straight flight would give
        // an angle near zero.
        var h1 = Vector3.Normalize(path[20] - path[15]);
        Assert.True(MathEx.Angle(h0, h1) > 5f, $"no curve: {MathEx.Angle(h0, h1)} degrees");
        Assert.True(shots.Count >= 4);
        // Three pictures showing the disc are enough, as it may be hidden or tiny in others; on
        // failure the message lists each frame with its pixel count.
        Assert.True(shots.Count(s => s.discPixels > 3) >= 3, string.Join(", ", shots.Select(s => $"{s.frame}:{s.discPixels}")));
    }
}
