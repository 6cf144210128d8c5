/*
 * Runs one host world and three client worlds inside a single HeadlessRunner and reports bytes per
 * second each way plus the host's kit CPU. The parameterless Run calls the private Run once per
 * state budget; that one prepares each world through Peer, connects the clients, spawns 16
 * entities and hands out control. After a settling period it reads cumulative counters, steps 1500
 * frames and reads them again, so the figures are differences over simulated time. The Bench*
 * listeners produce the traffic: commands go up from the controllers, state comes down from the
 * owner.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Bolt;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Bench;

/// <summary>
/// The kit's traffic and host cost for four competitors' worth of entities (4 competitor states,
/// 8 movers, 4 disc states) over UDP on 127.0.0.1: a host with one competitor of its own and three
/// clients with one each, every body moving all the time.
/// </summary>
internal static class NetBench
{
    /// <summary>
    /// Traffic flows in two halves: SimulateController queues a fresh input on the controlling
    /// peer, and ExecuteCommand copies that input into the state on the owner. The first half makes
    /// the upstream figure, the second adds to the downstream one.
    /// </summary>
    private sealed class BenchCompetitor : EntityEventListener<ICompetitorState>
    {
        private float t;

        public override void SimulateController()
        {
            var input = CompetitorCommand.Create();
            // The step equals the runner's frameDelta of 0.02, and the stick, target and facing
            // all derive from t, so each queued input differs from the one before.
            t += 0.02f;
            input.MoveStick = new Vector3(MathF.Sin(t), 0, MathF.Cos(t));
            input.TargetLoc = new Vector3(10 * MathF.Cos(t), 1, 10 * MathF.Sin(t));
            input.FacingQuat = Quaternion.CreateFromYawPitchRoll(t, 0, 0);
            input.CompID = Entity!.NetworkId.GetHashCode();
            KitEntity!.QueueInput(input);
        }

        public override void ExecuteCommand(NetCommand command, bool resetState)
        {
            // A controlling client can execute its own command too; only the owner may turn it
            // into replicated state.
            if (!Entity!.IsOwner) return;
            var i = ((CompetitorCommand)command).Input;
            State!.TargetLoc = i.TargetLoc;
            State.FacingQuat = i.FacingQuat;
            State.RightStick = i.MoveStick;
        }
    }

    private sealed class BenchMover : EntityEventListener<IMoverState>
    {
        private float t;
        /// <summary>
        /// Angle offset in radians, assigned after Instantiate, which keeps the movers apart on the
        /// same circle. With t = 0 and Phase = 0 the position is (8, 1, 0).
        /// </summary>
        public float Phase;

        public override void SimulateOwner()
        {
            t += 0.02f;
            float a = t + Phase;
            State!.pos = new Vector3(8 * MathF.Cos(a), 1 + MathF.Sin(3 * a), 8 * MathF.Sin(a));
            State.rot = Quaternion.CreateFromYawPitchRoll(a, 0.1f * a, 0);
            // This is the derivative of the position with respect to a, so velocity and position
            // stay consistent: 8 cos a gives -8 sin a, and sin 3a gives 3 cos 3a. Change both
            // lines together.
            State.vel = new Vector3(-8 * MathF.Sin(a), 3 * MathF.Cos(3 * a), 8 * MathF.Cos(a));
            State.angVel = new Vector3(0, 1, 0.1f);
            State.serverTime = NetRuntime.Current!.ServerTime;
            State.serverFrame = NetRuntime.Current.ServerFrame;
        }
    }

    /// <summary>
    /// Writes nothing to its state. The bench creates a separate Mover next to each disc, and that
    /// entity carries the motion.
    /// </summary>
    private sealed class BenchDisc : EntityEventListener<IDiscState> { }

    /// <summary>
    /// Host and clients share this set-up, so the three prefab ids stand for the same components on
    /// every peer. Templates are registered here, before the caller starts the server or client.
    /// </summary>
    private static NetRuntime Peer(GameWorld w, int budget)
    {
        var settings = new NetRuntimeSettings
        {
            EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
            Transport = new TransportSettings { BindAddress = IPAddress.Loopback },
            MaxStateBytesPerSecond = budget,
        };
        var kit = NetRuntime.Attach(w, settings);
        var competitor = w.CreateTemplate("Competitor");
        competitor.AddComponent<BenchCompetitor>();
        var mover = w.CreateTemplate("Mover");
        mover.AddComponent<BenchMover>();
        var disc = w.CreateTemplate("Disc");
        disc.AddComponent<BenchDisc>();
        kit.RegisterTemplate(BoltPrefabs.Competitor, competitor);
        kit.RegisterTemplate(BoltPrefabs.Mover, mover);
        kit.RegisterTemplate(BoltPrefabs.Disc, disc);
        return kit;
    }

    /// <summary>The same bench with the wire form of e7b87a1, mean of two runs: kbit/s from the host to each client, and back.</summary>
    private static readonly (double Down, double Up) BeforeWithBudget = (57.6, 43.6), BeforeWithoutBudget = (81.6, 43.6);

    public static void Run()
    {
        Run(new NetRuntimeSettings().MaxStateBytesPerSecond, 40290, "with the default state budget", BeforeWithBudget);
        // The limit becomes 536,870,911 bytes per second. The second run also has its own port, so
        // it does not need the first one's to be free again.
        Run(int.MaxValue / 4, 40291, "without a state budget (every change at every send)", BeforeWithoutBudget);
    }

    private static void Run(int budget, int port, string what, (double Down, double Up) before)
    {
        const int clients = 3;
        var runner = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var host = Peer(runner.World, budget);
        if (!host.StartServer(port))
        {
            Console.WriteLine("net: the host could not bind its port");
            return;
        }
        var peers = new List<NetRuntime>();
        for (int i = 0; i < clients; i++)
        {
            var kit = Peer(runner.AddWorld("client" + i), budget);
            kit.StartClient();
            peers.Add(kit);
        }
        runner.Step();
        foreach (var kit in peers) kit.Connect(new IPEndPoint(IPAddress.Loopback, port));
        var wait = Stopwatch.StartNew();
        // Stepping drives the connection handshake, while the short sleep gives the sockets real
        // time. The loop can also end on the 10 second limit, hence the second count check below.
        while (host.Connections.Count < clients && wait.Elapsed.TotalSeconds < 10)
        {
            runner.Step();
            Thread.Sleep(1);
        }
        if (host.Connections.Count < clients)
        {
            Console.WriteLine("net: the clients did not connect");
            return;
        }

        for (int c = 0; c < 4; c++)
        {
            var comp = host.Instantiate(BoltPrefabs.Competitor)!;
            var mover = host.Instantiate(BoltPrefabs.Mover)!;
            var disc = host.Instantiate(BoltPrefabs.Disc)!;
            var discMover = host.Instantiate(BoltPrefabs.Mover)!;
            mover.Object.GetComponent<BenchMover>()!.Phase = c;
            discMover.Object.GetComponent<BenchMover>()!.Phase = c + 0.5f;
            // Competitor 0 stays with the host (null); 1 to 3 go to Connections[0] to [2], which
            // exist because the count was checked above. All four entities of a group get the same
            // controller.
            INetConnection? to = c == 0 ? null : host.Connections[c - 1];
            foreach (var e in new[] { comp, mover, disc, discMover }) e.AssignControl(to);
        }
        // 100 frames are 2 simulated seconds, which keeps the burst of spawning entities out of
        // the measured counters.
        for (int i = 0; i < 100; i++)
        {
            runner.Step();
            Thread.Sleep(1);
        }

        // Both arrays follow the order of peers, because the averages below pair them by index.
        long[] received = peers.Select(k => k.BytesReceived).ToArray();
        long[] sent = peers.Select(k => k.BytesSent).ToArray();
        var kitBefore = host.KitTime;
        const int frames = 1500;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            runner.Step();
            if (i % 2 == 0) Thread.Sleep(1);
        }
        clock.Stop();
        // 1500 frames of 0.02 make 30 simulated seconds. Rates are divided by this and not by wall
        // time, so they do not depend on how fast the loop runs.
        double seconds = frames * runner.FrameDelta;
        double down = peers.Select((k, i) => (k.BytesReceived - received[i]) / seconds).Average();
        double up = peers.Select((k, i) => (k.BytesSent - sent[i]) / seconds).Average();
        // Kit time spent per simulated second: 0.3 s of it over 30 s gives 0.01, printed as 1.00
        // %.
        double hostCpu = (host.KitTime - kitBefore).TotalSeconds / seconds;
        Console.WriteLine($"net, {what}:");
        Console.WriteLine($"net: {host.Entities.Count} entities, send interval {host.SendInterval} frames at {host.FramesPerSecond} frames/s, {seconds:F0} simulated s");
        // Bytes become kilobits by * 8 / 1000, so 7200 bytes/s prints as 57.6 kbit/s.
        Console.WriteLine($"net: host to each client {down:F0} bytes/s ({down * 8 / 1000:F1} kbit/s of kit payload, before {before.Down:F1}; target under 64)");
        Console.WriteLine($"net: each client to host {up:F0} bytes/s ({up * 8 / 1000:F1} kbit/s, its commands, before {before.Up:F1})");
        Console.WriteLine($"net: host kit CPU {hostCpu * 100:F2} % of one core per simulated second (target under 2 %)");
        foreach (var kit in peers) kit.Shutdown();
        host.Shutdown();
    }
}
