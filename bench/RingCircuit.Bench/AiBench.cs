using System.Diagnostics;
using System.Globalization;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Bench;

/// <summary>
/// A whole match of two computer competitors against two on a host over the loopback kit, at 60
/// frames per second of simulated time, stepped as fast as one thread goes: simulated seconds per
/// real second.
/// </summary>
internal static class AiBench
{
    public static void Run()
    {
        Play(seed: 1, out _, out _, out _); // warm-up
        double simulated = 0, real = 0;
        int matches = 0;
        var results = new List<string>();
        for (int seed = 2; seed <= 4; seed++)
        {
            bool over = Play(seed, out double sim, out double wall, out string score);
            simulated += sim;
            real += wall;
            matches++;
            results.Add(over ? score : score + " (unfinished)");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"2v2 computer match: {simulated / real:F0} simulated s per real s ({simulated:F0} s simulated in {real:F2} s over {matches} matches: {string.Join(", ", results)})"));
    }

    private static bool Play(int seed, out double simulated, out double real, out string score)
    {
        var runner = new HeadlessRunner(seed, 1f / 60f);
        var world = runner.World;
        var network = new LoopbackNetwork();
        NetRuntime kit;
        Main main;
        NetControl net;
        using (world.MakeCurrent())
        {
            ArenaScene.Build(world);
            MatchStateMachine.AddToArena(world);
            main = world.FindFirst<Main>()!;
            // the arena is built here, not loaded by the kit: the kit brings only the game's event listener
            kit = GameKit.Attach(world, new NetRuntimeSettings { TransportFactory = s => network.CreatePeer(s) }, GameKit.Listeners.Events);
            net = world.CreateObject("NetControl").AddComponent<NetControl>();
        }
        kit.StartServer(7430 + seed);
        runner.Step();
        var setup = main.gameSetupInfo!.compSetup!;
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
        runner.StepUntil(() => main.competitorMgr!.GetCompetitorList().Count(c => c.discHolster?.discComponent != null) == 4, 600);
        using (world.MakeCurrent()) main.NetworkIsReady();

        bool Over() => main.mainFSM!.ActiveStateName is "HostWaitsForRematch" or "EndTheGame";
        float start = world.Time.TimeSinceStart;
        var clock = Stopwatch.StartNew();
        bool over = runner.StepUntil(Over, 60 * 1200);
        real = clock.Elapsed.TotalSeconds;
        simulated = world.Time.TimeSinceStart - start;
        score = string.Join("-", main.competitorMgr!.teamCompetitors.Select(t => t.points));
        kit.Shutdown();
        return over;
    }
}
