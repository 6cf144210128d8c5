using System.Diagnostics;
using System.Globalization;
using System.Net;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Bench;

/// <summary>
/// A real two-against-two match of computer competitors over UDP on 127.0.0.1: a host with one
/// computer of its own and three clients that each run the modules of one computer competitor and
/// send its commands, as a client's player would. Kit payload per simulated second, each way, for
/// every client, with the per-client state budget on and off.
/// </summary>
internal static class MatchNetBench
{
    private sealed class Peer
    {
        public required GameWorld World;
        public required NetRuntime Kit;
        public required Main Main;
        public required NetControl Net;
    }

    /// <summary>
    /// The same bench with the wire form of e7b87a1 (whole-width values, an index byte a property,
    /// eight header bytes a state, the time stamps sent), mean of three runs on the machine these
    /// figures were first taken on: kbit/s from the host to each client, and back.
    /// </summary>
    private static readonly (double Down, double Up) BeforeWithBudget = (48.0, 43.7), BeforeWithoutBudget = (49.5, 43.7);

    public static void Run()
    {
        Play(new NetRuntimeSettings().MaxStateBytesPerSecond, 40310, "with the default state budget", BeforeWithBudget);
        Play(int.MaxValue / 4, 40311, "without a state budget", BeforeWithoutBudget);
    }

    private static Peer MakePeer(GameWorld world, int budget)
    {
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        MatchStateMachine.AddToArena(world);
        var settings = new NetRuntimeSettings
        {
            Transport = new TransportSettings { BindAddress = IPAddress.Loopback },
            MaxStateBytesPerSecond = budget,
        };
        // the arena is built here, not loaded by the kit: the kit brings only the game's event listener
        var kit = GameKit.Attach(world, settings, GameKit.Listeners.Events);
        var net = world.CreateObject("NetControl").AddComponent<NetControl>();
        return new Peer { World = world, Kit = kit, Main = world.FindFirst<Main>()!, Net = net };
    }

    private static void Play(int budget, int port, string what, (double Down, double Up) before)
    {
        const int clients = 3;
        var runner = new HeadlessRunner(seed: 3, frameDelta: 1f / 60f);
        var host = MakePeer(runner.World, budget);
        if (!host.Kit.StartServer(port))
        {
            Console.WriteLine($"match net: the host could not bind port {port}");
            return;
        }
        runner.Step();
        var peers = new List<Peer>();
        for (int i = 0; i < clients; i++)
        {
            var p = MakePeer(runner.AddWorld("client" + i), budget);
            p.Kit.StartClient();
            p.Kit.Connect(new IPEndPoint(IPAddress.Loopback, port));
            peers.Add(p);
        }
        bool Pump(Func<bool> done, double seconds)
        {
            var wait = Stopwatch.StartNew();
            while (!done() && wait.Elapsed.TotalSeconds < seconds)
            {
                runner.Step();
                Thread.Sleep(1);
            }
            return done();
        }
        if (!Pump(() => host.Kit.Connections.Count == clients && peers.All(p => p.Kit.IsConnected), 10))
        {
            Console.WriteLine("match net: the clients did not connect");
            Stop(host, peers);
            return;
        }

        var setup = host.Main.gameSetupInfo!.compSetup!;
        using (host.World.MakeCurrent())
        {
            for (int i = 0; i <= clients; i++)
            {
                var info = setup.MakeNewCompetitor();
                info.name = "Computer " + i;
                info.controlType = i == 0 ? ControlType.HostAI : ControlType.ClientAI;
                setup.AddCompetitorToTeam(info, i % 2);
                if (i == 0) setup.AddLocalCompID(info.competitorID);
                host.Net.SpawnCompetitor(info, i == 0 ? null : host.Kit.Connections[i - 1]);
            }
        }
        var all = peers.Prepend(host).ToList();
        if (!Pump(() => all.All(p => p.Main.competitorMgr!.GetCompetitorList().Count(c => c.discHolster?.discComponent != null) == 4), 20))
        {
            Console.WriteLine("match net: the competitors did not arrive on every peer");
            Stop(host, peers);
            return;
        }
        foreach (var p in all)
            using (p.World.MakeCurrent()) p.Main.NetworkIsReady();

        long[] received = peers.Select(p => p.Kit.BytesReceived).ToArray();
        long[] sent = peers.Select(p => p.Kit.BytesSent).ToArray();
        float start = host.World.Time.TimeSinceStart;
        bool Over() => host.Main.mainFSM!.ActiveStateName is "HostWaitsForRematch" or "EndTheGame";
        var clock = Stopwatch.StartNew();
        int frames = 0;
        // the whole match, or five simulated minutes
        while (!Over() && frames < 60 * 300)
        {
            runner.Step();
            if (++frames % 4 == 0) Thread.Sleep(1);
        }
        double seconds = host.World.Time.TimeSinceStart - start;
        double down = peers.Select((p, i) => (p.Kit.BytesReceived - received[i]) / seconds).Average();
        double up = peers.Select((p, i) => (p.Kit.BytesSent - sent[i]) / seconds).Average();
        string score = string.Join("-", host.Main.competitorMgr!.teamCompetitors.Select(t => t.points));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match net, {what}: {seconds:F0} simulated s ({(Over() ? "match over" : "unfinished")}, {score}), {host.Kit.Entities.Count} entities"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match net: host to each client {down * 8 / 1000:F1} kbit/s (before {before.Down:F1}; goal under 10), each client to host {up * 8 / 1000:F1} kbit/s (before {before.Up:F1}; goal under 5)"));
        Stop(host, peers);
    }

    private static void Stop(Peer host, List<Peer> peers)
    {
        foreach (var p in peers) p.Kit.Shutdown();
        host.Kit.Shutdown();
    }
}
