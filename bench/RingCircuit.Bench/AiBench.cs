using System.Diagnostics;
using System.Globalization;
using System.Numerics;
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
    /// <summary>The game events to the network controller, as the kit's global listener will route them.</summary>
    private sealed class Router : Bolt.GlobalEventListener
    {
        public NetControl? net;
        public override void OnEvent(CompActionEvent evnt) => net?.HandleEvent(evnt);
        public override void OnEvent(ThrowDiscEvent evnt) => net?.HandleEvent(evnt);
        public override void OnEvent(DiscHitEvent evnt) => net?.HandleEvent(evnt);
        public override void OnEvent(CompHitEvent evnt) => net?.HandleEvent(evnt);
        public override void OnEvent(MatchEvent evnt) => net?.HandleEvent(evnt);
    }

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
        using (world.MakeCurrent())
        {
            ArenaScene.Build(world);
            MatchStateMachine.AddToArena(world);
            main = world.FindFirst<Main>()!;
            kit = NetRuntime.Attach(world, new NetRuntimeSettings
            {
                EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
                TransportFactory = s => network.CreatePeer(s),
            });
            kit.RegisterTokenClass<DiscToken>();
            kit.RegisterTokenClass<CompetitorToken>();
            kit.RegisterTokenClass<MoverToken>();
            kit.RegisterTemplate(BoltPrefabs.Competitor, CompetitorEntityContent.BuildCompetitor(world));
            kit.RegisterTemplate(BoltPrefabs.Mover, CompetitorEntityContent.BuildMover(world));
            kit.RegisterTemplate(BoltPrefabs.Disc, DiscEntityContent.BuildDisc(world));
            var netObj = world.CreateObject("NetControl");
            var net = netObj.AddComponent<NetControl>();
            net.compMgr = main.competitorMgr;
            net.discMgr = main.discMgr;
            netObj.AddComponent<Router>().net = net;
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
                kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(info, setup))!.AssignControl(null);
                kit.Instantiate(BoltPrefabs.Mover, new MoverToken(info.moverID), Vector3.Zero, Quaternion.Identity)!.AssignControl(null);
                int discMover = info.moverID + CompetitionSetup.DiscMoverIDOffset;
                kit.Instantiate(BoltPrefabs.Disc, new DiscToken(discMover, info.competitorID), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(null);
                kit.Instantiate(BoltPrefabs.Mover, new MoverToken(discMover), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(null);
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
