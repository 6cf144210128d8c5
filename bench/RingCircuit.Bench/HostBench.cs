using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Bench;

/// <summary>
/// The host frame of a 2v2 computer match (the arena, the match, the kit over loopback, physics,
/// the computers' modules) at 60 frames a second: time and bytes allocated per physics step, the
/// real-time factor, how many such matches one core keeps at real time, and a digest of the match
/// (frames, points, poses) that must not change when only the cost of the frame does.
/// </summary>
internal static class HostBench
{
    private const int Seed = 3;
    private const int WarmUpFrames = 600;

    public static void Run()
    {
        using (var warm = new HostMatch(Seed)) warm.PlayToEnd(null); // JIT and caches

        using var m = new HostMatch(Seed);
        m.Runner.Step(WarmUpFrames);
        var frameTicks = new List<long>(60 * 300);
        var t = m.World.Time;
        int steps0 = t.PhysicsStepCount;
        int gen0 = GC.CollectionCount(0);
        float sim0 = t.TimeSinceStart;
        var clock = Stopwatch.StartNew();
        double cpu0 = ThreadClock.Now();
        bool over = m.PlayToEnd(frameTicks);
        double cpu = ThreadClock.Now() - cpu0;
        double real = clock.Elapsed.TotalSeconds;
        long bytes = m.StepBytes;
        int steps = t.PhysicsStepCount - steps0;
        double simulated = t.TimeSinceStart - sim0;

        // a frame at 60 per second holds at most one 0.02 s step: the frames that hold one are the host's steps
        var stepFrames = frameTicks.Where(x => x >= 0).Select(x => x * 1000.0 / Stopwatch.Frequency).OrderBy(x => x).ToList();
        double p99 = stepFrames.Count > 0 ? stepFrames[(int)Math.Min(stepFrames.Count - 1, Math.Ceiling(stepFrames.Count * 0.99) - 1)] : 0;
        var inv = CultureInfo.InvariantCulture;
        string clockName = ThreadClock.IsThreadTime ? "this thread's CPU time" : "wall clock";
        Console.WriteLine(string.Create(inv,
            $"host step, 2v2 computer match (seed {Seed}, after {WarmUpFrames} frames): {cpu * 1000 / steps:F4} ms mean per step ({clockName}; wall {real * 1000 / steps:F4}), p99 {p99:F4} ms wall (frames holding a step), {(double)bytes / steps:F0} B allocated per step, {GC.CollectionCount(0) - gen0} gen0 collections over {steps} steps"));
        Console.WriteLine(string.Create(inv,
            $"  before {Before.StepMs:F4} ms and {Before.StepBytes} B per step; goals under {Goals.StepMs} ms and {Goals.StepBytes} B"));
        Console.WriteLine(string.Create(inv,
            $"real-time factor: {simulated / cpu:F0} simulated s per s of {clockName} (wall {simulated / real:F0}; {simulated:F0} s in {cpu:F2} s{(over ? "" : ", unfinished")}); before {Before.RealTime}, goal {Goals.RealTime}"));
        Console.WriteLine($"match digest: {m.Digest()}");

        Concurrent(count: 24, seconds: 60);
    }

    // this bench at the commit before the host-frame work (352389e) on the development machine, a
    // machine other work shared: its figures move by a fifth or more from run to run there
    private static class Before
    {
        public const double StepMs = 0.1666;
        public const int StepBytes = 266;
        public const int RealTime = 120;
        public const int MatchesPerCore = 87;
    }

    private static class Goals
    {
        public const double StepMs = 0.066;
        public const int StepBytes = 0;
        public const int RealTime = 300;
        public const int MatchesPerCore = 150;
    }

    /// <summary>Several matches stepped in turn on one thread: how many one core keeps at real time.</summary>
    private static void Concurrent(int count, int seconds)
    {
        var matches = new List<HostMatch>();
        for (int i = 0; i < count; i++)
        {
            var m = new HostMatch(Seed + 100 + i);
            m.Runner.Step(WarmUpFrames);
            matches.Add(m);
        }
        int frames = seconds * 60;
        var clock = Stopwatch.StartNew();
        double cpu0 = ThreadClock.Now();
        for (int f = 0; f < frames; f++)
            foreach (var m in matches) m.Runner.Step();
        double cpu = ThreadClock.Now() - cpu0;
        double real = clock.Elapsed.TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"2v2 matches per core: {count * (double)seconds / cpu:F0} by {(ThreadClock.IsThreadTime ? "this thread's CPU time" : "wall clock")} (wall {count * (double)seconds / real:F0}; {count} matches stepped in turn on one thread, {seconds} s each, in {cpu:F2} s); before {Before.MatchesPerCore}, goal {Goals.MatchesPerCore}"));
        foreach (var m in matches) m.Dispose();
    }

    /// <summary>A 2v2 computer match on a host over the loopback kit, set up as the game spawns it.</summary>
    internal sealed class HostMatch : IDisposable
    {
        public readonly HeadlessRunner Runner;
        public readonly NetRuntime Kit;
        public readonly Main Main;
        public GameWorld World => Runner.World;

        public HostMatch(int seed)
        {
            Runner = new HeadlessRunner(seed, 1f / 60f);
            var world = Runner.World;
            var network = new LoopbackNetwork();
            NetControl net;
            using (world.MakeCurrent())
            {
                ArenaScene.Build(world);
                MatchStateMachine.AddToArena(world);
                Main = world.FindFirst<Main>()!;
                Kit = GameKit.Attach(world, new NetRuntimeSettings { TransportFactory = s => network.CreatePeer(s) }, GameKit.Listeners.Events);
                net = world.CreateObject("NetControl").AddComponent<NetControl>();
            }
            Kit.StartServer(7430);
            Runner.Step();
            var setup = Main.gameSetupInfo!.compSetup!;
            using (world.MakeCurrent())
            {
                for (int i = 0; i < 4; i++)
                {
                    var info = setup.MakeNewCompetitor();
                    info.name = "Computer " + i;
                    info.controlType = ControlType.HostAI;
                    setup.AddCompetitorToTeam(info, i % 2);
                    setup.AddLocalCompID(info.competitorID);
                    net.SpawnCompetitor(info, null);
                }
            }
            Runner.StepUntil(() => Main.competitorMgr!.GetCompetitorList().Count(c => c.discHolster?.discComponent != null) == 4, 600);
            using (world.MakeCurrent()) Main.NetworkIsReady();
        }

        /// <summary>Bytes this thread allocated inside the frames PlayToEnd stepped (the digest's sampling left out).</summary>
        public long StepBytes { get; private set; }

        public bool Over => Main.mainFSM!.ActiveStateName is "HostWaitsForRematch" or "EndTheGame";

        /// <summary>Steps to the match's end; records each frame's ticks (negative for frames without a physics step).</summary>
        public bool PlayToEnd(List<long>? frameTicks)
        {
            var t = World.Time;
            for (int f = 0; f < 60 * 1200; f++)
            {
                if (Over) return true;
                int before = t.PhysicsStepCount;
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long start = Stopwatch.GetTimestamp();
                Runner.Step();
                long ticks = Stopwatch.GetTimestamp() - start;
                StepBytes += GC.GetAllocatedBytesForCurrentThread() - bytes;
                frameTicks?.Add(t.PhysicsStepCount > before ? ticks : -1);
                if (t.FrameCount % 30 == 0) Sample();
            }
            return Over;
        }

        private ulong h = 14695981039346656037UL;
        private void Mix(uint v) { h ^= v; h *= 1099511628211UL; }
        private void MixF(float f) => Mix(BitConverter.SingleToUInt32Bits(f));
        private void MixV(Vector3 v) { MixF(v.X); MixF(v.Y); MixF(v.Z); }
        private void MixQ(Quaternion q) { MixF(q.X); MixF(q.Y); MixF(q.Z); MixF(q.W); }

        /// <summary>Mixes the pose and velocity of every body and competitor, as bits, into the digest.</summary>
        private void Sample()
        {
            foreach (var b in Physics.WorldOf(World).Bodies)
            {
                MixV(b.Transform.Position);
                MixQ(b.Transform.Rotation);
                MixV(b.Velocity);
                MixV(b.AngularVelocity);
            }
            foreach (var c in Main.competitorMgr!.GetCompetitorList().OrderBy(c => c.compInfo!.competitorID))
            {
                MixV(c.Transform.Position);
                MixQ(c.Transform.Rotation);
                MixF(c.hitPoints);
                Mix((uint)c.gameState);
            }
        }

        /// <summary>Frames, steps, points and the poses sampled every half second of the match.</summary>
        public string Digest()
        {
            var t = World.Time;
            Sample();
            var points = string.Join("-", Main.competitorMgr!.teamCompetitors.Select(x => x.points));
            return string.Create(CultureInfo.InvariantCulture, $"frames {t.FrameCount}, steps {t.PhysicsStepCount}, points {points}, poses {h:x16}");
        }

        public void Dispose() => Kit.Shutdown();
    }
}
