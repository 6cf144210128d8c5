/*
 * Times single frames of a world built for the purpose, in which eight discs are thrown again
 * whenever they can be. Run calls Measure twice: a first pass whose figures are dropped, so that
 * code is compiled before it counts, and a second whose figures are printed. Each Measure builds
 * its own world, templates, teams and sender, sends "GameOn", then alternates untimed throws with
 * a timed RunFrame. The throws need the current-world scope and the discs' holsters, so setup must
 * come first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Bench;

/// <summary>
/// The host's cost of one physics step of the arena (one 0.02 s frame holding one step) with eight
/// competitors and their eight discs in flight: curve forces, bounces, the host's hit tests, hits,
/// home drives and catches, re-thrown as soon as they are back.
/// </summary>
internal static class DiscBench
{
    /// <summary>The host's side of the kit for the hits the discs send: it counts them.</summary>
    private sealed class HostSender : IFrameService, INetEventSender
    {
        /// <summary>
        /// Rises from the creation of the sender and is not reset, so the hits reported include
        /// those of the settling and warm-up frames.
        /// </summary>
        public int Sent;
        public bool IsServer => true;
        public void SendEvent(NetEvent copy) => Sent++;
    }

    public static void Run()
    {
        Measure(warmup: 0, frames: 3000, out _);
        var (mean, p99, max) = Measure(warmup: 300, frames: 5000, out int hits);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"host step, 8 discs in flight: mean {mean:F4} ms  p99 {p99:F4} ms  max {max:F4} ms  ({hits} hits sent)"));
    }

    /// <summary>
    /// Needs at least one frame to measure, as the average and the last element of an empty array
    /// both throw.
    /// </summary>
    private static (double Mean, double P99, double Max) Measure(int warmup, int frames, out int hits)
    {
        var world = new GameWorld(7, "disc bench");
        var loop = new FrameLoop(world);
        var sender = new HostSender();
        world.AddService(sender);
        Main main;
        SceneObject competitorTemplate, discTemplate;
        using (world.MakeCurrent())
        {
            ArenaScene.Build(world);
            competitorTemplate = CompetitorEntityContent.BuildCompetitor(world);
            discTemplate = DiscEntityContent.BuildDisc(world);
            main = world.FindFirst<Main>()!;
        }
        loop.RunFrame(0.02f);
        var setup = main.gameSetupInfo!.compSetup!;
        var discs = new List<Disc>();
        using (world.MakeCurrent())
        {
            var infos = new List<CompetitorInfo>();
            for (int i = 0; i < 8; i++)
            {
                var info = setup.MakeNewCompetitor();
                // Alternates the teams: indices 0, 2, 4, 6 join team 0 and 1, 3, 5, 7 join team 1.
                setup.AddCompetitorToTeam(info, i % 2);
                infos.Add(info);
            }
            main.RegisterTeams();
            main.RegisterArena();
            main.GetReadyArena();
            foreach (var info in infos)
            {
                var comp = world.Instantiate(competitorTemplate).GetComponent<Competitor>()!;
                comp.Initialize(main, info, info.teamColorDef!);
                var at = comp.spawnLocation!.Position;
                comp.Transform.Position = at;
                var disc = world.Instantiate(discTemplate, null, at + new Vector3(0, 1.1f, 0)).GetComponent<Disc>()!;
                disc.competitorID = info.competitorID;
                discs.Add(disc);
            }
        }
        // Sixty frames of 0.02 s give the new objects 1.2 simulated seconds before the game is
        // announced as on.
        for (int i = 0; i < 60; i++) loop.RunFrame(0.02f);
        main.mainMsgSys!.NotifyAll("GameOn", null);

        var times = new double[frames];
        var clock = new Stopwatch();
        // The fixed seed makes the sequence of random draws the same in each run.
        var rng = new Random(3);
        for (int n = 0; n < warmup + frames; n++)
        {
            // Throwing stays outside the clock, so the figures hold the frame's cost alone.
            using (world.MakeCurrent())
            {
                foreach (var d in discs)
                {
                    // A disc still away, or without a holster, keeps its state and uses up no
                    // random numbers.
                    if (!d.ReadyToThrow() || d.holster == null) continue;
                    float a = (float)(rng.NextDouble() * Math.PI * 2);
                    // The direction is level and of length 1, so the throw below has a speed of
                    // 15.
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var curve = new Vector2((float)rng.NextDouble() - 0.5f, 0);
                    d.holster.Throw(dir * 15f, d.holster.Transform.Position, MathEx.LookRotation(dir), curve, false);
                }
            }
            clock.Restart();
            loop.RunFrame(0.02f);
            clock.Stop();
            // With a warm-up of 300, frame 300 fills times[0] and earlier frames are discarded.
            if (n >= warmup) times[n - warmup] = clock.Elapsed.TotalMilliseconds;
        }
        hits = sender.Sent;
        Array.Sort(times);
        // Relies on the ascending sort: of 5000 frames, index 4950 is taken, which leaves 49
        // slower ones above it.
        return (times.Average(), times[(int)(frames * 0.99)], times[^1]);
    }
}
