using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>A disc thrown at the far wall lights up the team's pulse there; screenshots before and after.</summary>
public class EffectsWindowTests
{
    [SkippableFact]
    public void A_disc_hitting_the_far_wall_shows_a_wall_flash_in_the_window()
    {
        using var rig = new WindowRig(4, "flashes");
        var setup = rig.MakeSetup();
        var info = setup.AddCompetitorToAnyTeam(setup.MakeNewCompetitor());
        var main = rig.LoadArena();
        rig.Frame();
        var comp = rig.Spawn(info);
        var disc = rig.SpawnDisc(info, new Vector3(0, 1, 0));
        var hits = rig.RecordDiscHits();
        rig.Frame(30);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);

        string dirOut = Path.Combine(Path.GetTempPath(), $"rc-flash-{Environment.ProcessId}");
        Directory.CreateDirectory(dirOut);
        var pulse = info.teamColorDef!.wallPulseColor;
        var counts = new List<int>();
        void Capture()
        {
            var img = rig.Shot();
            try
            {
                Raylib.ExportImage(img, Path.Combine(dirOut, $"flash-{counts.Count}.png"));
                // pixels whose colour is close to the pulse colour blended well over the wall
                counts.Add(ColorPatch.Find(img, pulse, 40).Count);
            }
            finally { Raylib.UnloadImage(img); }
        }
        Capture();

        var holster = comp.discHolster!;
        var dir = Vector3.Normalize(new Vector3(0.15f, 0.05f, 1f));
        holster.Throw(dir * 14f, holster.Transform.Position, MathEx.LookRotation(dir), Vector2.Zero, false);
        rig.Until(() => hits.Any(h => h.gameObject!.Name == "Wall North"), 120);
        Assert.Contains(hits, h => h.gameObject!.Name == "Wall North");
        rig.Frame(4);
        Capture();

        var flash = main.flashMgr!.teamFlashInstances[info.teamColorDef!].First(f => f.pulseTimer > 0f);
        Assert.True(flash.vertColors[0].A > 0.3f);
        Assert.Equal(2, counts.Count);
        // the lit pulse covers a patch of the far wall that showed none of its colour before the hit
        Assert.True(counts[1] > counts[0] + 150, $"pulse pixels before {counts[0]}, after {counts[1]} (screenshots in {dirOut})");
    }
}
