using System.Net;
using System.Numerics;
using System.Text.Json;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;
using RingCircuit.Platform.Os;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>
/// What the network controller's global listener will do for these events: throws to the thrower's
/// holster (the action controller's part, not here yet), hits and match steps to the controller.
/// </summary>
internal sealed class MatchEventRouter : Bolt.GlobalEventListener
{
    public override void OnEvent(DiscHitEvent evnt) => World.FindFirst<NetControl>()?.HandleEvent(evnt);

    public override void OnEvent(MatchEvent evnt) => World.FindFirst<NetControl>()?.HandleEvent(evnt);

    public override void OnEvent(ThrowDiscEvent evnt) =>
        World.FindFirst<Main>()?.competitorMgr?.GetCompetitor(evnt.CompID)?.discHolster?.Throw(evnt);
}

/// <summary>One peer: the arena scene with the match, the entity templates, its kit and its analytics file.</summary>
internal sealed class MatchPeer
{
    public readonly GameWorld World;
    public readonly NetRuntime Kit;
    public readonly Main Main;
    public readonly MatchMgr Match;
    public readonly AnalyticsSink Analytics;

    public MatchPeer(GameWorld world, LoopbackNetwork network, string analyticsPath)
    {
        World = world;
        using var _ = world.MakeCurrent();
        ArenaScene.Build(world);
        Match = MatchStateMachine.AddToArena(world);
        Main = world.FindFirst<Main>()!;
        Kit = NetRuntime.Attach(world, new NetRuntimeSettings
        {
            EnvironmentSetup = BoltNetworkInternal_User.EnvironmentSetup,
            TransportFactory = s => network.CreatePeer(s),
        });
        Kit.RegisterTokenClass<DiscToken>();
        Kit.RegisterTokenClass<CompetitorToken>();
        Kit.RegisterTokenClass<MoverToken>();
        Kit.RegisterTemplate(BoltPrefabs.Competitor, CompetitorEntityContent.BuildCompetitor(world));
        Kit.RegisterTemplate(BoltPrefabs.Mover, CompetitorEntityContent.BuildMover(world));
        Kit.RegisterTemplate(BoltPrefabs.Disc, DiscEntityContent.BuildDisc(world));
        var net = world.CreateObject("NetControl");
        net.AddComponent<NetControl>().compMgr = Main.competitorMgr;
        net.AddComponent<MatchEventRouter>();
        Analytics = RingCircuit.Platform.Os.Analytics.Install(world, analyticsPath);
        new ScriptedInput(Main.inputHandlingMsgSys!);
    }

    public CompetitionSetup Setup => Main.gameSetupInfo!.compSetup!;
    public Competitor? CompetitorOf(int id) => Main.competitorMgr!.GetCompetitor(id);
    public string? State => Main.mainFSM!.ActiveStateName;
    public List<TeamCompetitors> Teams => Main.competitorMgr!.teamCompetitors;
}

public sealed class MatchLoopbackTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-match-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void AHostAndAClientPlayAMatchToThreePointsWithDiscsThrownThroughTheHolster()
    {
        var runner = new HeadlessRunner(seed: 11, frameDelta: 0.02f);
        var network = new LoopbackNetwork();
        using var log = Log.Capture(silent: true);
        using var netLog = NetLog.Capture(silent: true);
        var host = new MatchPeer(runner.World, network, Path.Combine(dir, "host.jsonl"));
        var client = new MatchPeer(runner.AddWorld("client"), network, Path.Combine(dir, "client.jsonl"));
        var peers = new[] { host, client };
        string Where() => string.Join("; ", peers.Select(p => $"{p.World.Name}: {p.State} " +
            string.Join(",", p.Main.competitorMgr!.GetCompetitorList().Select(c => $"{c.compInfo?.name}={c.gameState}/{c.hitPoints}/{c.discHolster?.discComponent?.discStatus}"))));
        void Until(Func<bool> ok, int frames, string what) => Assert.True(runner.StepUntil(ok, frames), what + " (" + Where() + ")");
        try
        {
            Assert.True(host.Kit.StartServer(7311));
            runner.Step();
            Assert.True(client.Kit.StartClient(0));
            client.Kit.Connect(new IPEndPoint(IPAddress.Loopback, 7311));
            Until(() => client.Kit.IsConnected && host.Kit.Connections.Count == 1, 300, "the client connects");
            Assert.All(peers, p => Assert.Equal("SetupArena", p.State));

            // the host's spawning: each competitor with its mover, its disc and the disc's mover
            CompetitorInfo hostRecord, clientRecord;
            using (host.World.MakeCurrent())
            {
                hostRecord = host.Setup.MakeAndAddNewCompetitor(ControlType.HostUser, "Hosting");
                host.Setup.AddLocalCompID(hostRecord.competitorID);
                clientRecord = host.Setup.MakeAndAddNewCompetitor(ControlType.ClientUser, "Visiting");
            }
            // the client holds the same records, as the lobby's record broadcasts leave it
            using (client.World.MakeCurrent())
                foreach (var record in new[] { hostRecord, clientRecord })
                    client.Setup.UpdateOrAdd(new CompetitorToken(record, host.Setup).GetCompInfo(client.Setup)!);
            using (host.World.MakeCurrent())
            {
                foreach (var (record, conn) in new[] { (hostRecord, (INetConnection?)null), (clientRecord, host.Kit.Connections[0]) })
                {
                    host.Kit.Instantiate(BoltPrefabs.Competitor, new CompetitorToken(record, host.Setup))!.AssignControl(conn);
                    host.Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(record.moverID), new Vector3(0, 1, 0), Quaternion.Identity)!.AssignControl(conn);
                    int discMover = record.moverID + CompetitionSetup.DiscMoverIDOffset;
                    host.Kit.Instantiate(BoltPrefabs.Disc, new DiscToken(discMover, record.competitorID), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(conn);
                    host.Kit.Instantiate(BoltPrefabs.Mover, new MoverToken(discMover), new Vector3(0, 2, 0), Quaternion.Identity)!.AssignControl(conn);
                }
            }
            var ids = new[] { hostRecord.competitorID, clientRecord.competitorID };
            Until(() => peers.All(p => ids.All(id => p.CompetitorOf(id)?.discHolster?.discComponent != null)), 300, "competitors and discs arrive everywhere");
            foreach (var p in peers)
                using (p.World.MakeCurrent()) p.Main.NetworkIsReady();

            Until(() => peers.All(p => p.State == "GameOn"), 600, "the first round starts on both peers");
            var hostSide = host.CompetitorOf(hostRecord.competitorID)!;
            var hostTeam = host.Teams.IndexOf(host.Teams.Single(t => t.competitors.Contains(hostSide)));

            // the host's player wins rounds 1, 3 and 4, the visitor round 2
            var winners = new[] { hostRecord, clientRecord, hostRecord, hostRecord };
            for (int round = 0; round < winners.Length; round++)
            {
                var thrower = winners[round];
                var victim = thrower == hostRecord ? clientRecord : hostRecord;
                Until(() => peers.All(p => p.State == "GameOn"), 1000, $"round {round + 1} starts");
                foreach (var p in peers)
                    foreach (var id in ids)
                    {
                        var c = p.CompetitorOf(id)!;
                        Assert.Equal((3f, Competitor.GameState.InGame), (c.hitPoints, c.gameState));
                    }

                // the controlling peer of the thrower throws whenever its disc is back, until the round ends
                var throwingPeer = thrower == hostRecord ? host : client;
                int throws = 0;
                Until(() =>
                {
                    var me = throwingPeer.CompetitorOf(thrower.competitorID)!;
                    var target = throwingPeer.CompetitorOf(victim.competitorID)!;
                    if (throwingPeer.State == "GameOn" && me.discHolster!.DiscReadyToThrow())
                    {
                        using var _ = throwingPeer.World.MakeCurrent();
                        var start = me.discHolster.Transform.Position + new Vector3(0, 0.3f, 0);
                        var evnt = ThrowDiscEvent.Create();
                        evnt.CompID = thrower.competitorID;
                        evnt.StartPos = start;
                        evnt.StartRot = Quaternion.Identity;
                        evnt.ThrowVel = Vector3.Normalize(target.CenterOfCompetitor!.Position - start) * 15f;
                        evnt.ThrowType = 1;
                        evnt.Send();
                        throws++;
                    }
                    return peers.All(p => p.State is "PostRoundDelay" or "RoundIsOver" or "AnnounceScore" or "EndTheGame");
                }, 3000, $"round {round + 1} ends");
                Assert.True(throws >= 3, $"{throws} throws took three hit points");
                foreach (var p in peers)
                {
                    var down = p.CompetitorOf(victim.competitorID)!;
                    Assert.True(down.hitPoints <= 0f);
                    Assert.Equal(Competitor.GameState.Defeated, down.gameState);
                    Assert.NotEqual(Competitor.LifeState.Alive, down.lifeState);
                    Assert.Single(p.Match.winningTeams);
                    Assert.Contains(p.CompetitorOf(thrower.competitorID), p.Match.winningTeams[0].competitors);
                }
                Until(() => peers.All(p => p.Match.currentRound == round + 1), 300, $"round {round + 1} is scored");
            }

            Until(() => peers.All(p => p.State is "HostWaitsForRematch" or "ClientWaitsForRematch"), 600, "the end screen");
            Assert.Equal("HostWaitsForRematch", host.State);
            Assert.Equal("ClientWaitsForRematch", client.State);
            foreach (var p in peers)
            {
                Assert.Equal(3, p.Teams[hostTeam].points);
                Assert.Equal(1, p.Teams[1 - hostTeam].points);
                Assert.True(p.Match.IsRematchUIShowing());
            }
            var over = File.ReadAllLines(Path.Combine(dir, "host.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).ToList();
            var gameOver = Assert.Single(over, e => e.GetProperty("event").GetString() == "GameOver");
            Assert.True(gameOver.GetProperty("values").GetProperty("PlayerWon").GetBoolean());
            Assert.Equal(4, gameOver.GetProperty("values").GetProperty("NumRounds").GetInt32());
            var clientOver = File.ReadAllLines(Path.Combine(dir, "client.jsonl")).Select(l => JsonDocument.Parse(l).RootElement).Single();
            Assert.False(clientOver.GetProperty("values").GetProperty("PlayerWon").GetBoolean());

            // the rematch: both records ready, the host tells everyone, and both machines start over
            using (host.World.MakeCurrent())
                foreach (var r in host.Setup.GetCompInfoList()) r.readyToStart = true;
            Until(() => peers.All(p => p.State is "StartMatch" or "WarnAboutNewRound"), 300, "the rematch starts on both peers");
            Assert.All(peers, p => Assert.All(p.Teams, t => Assert.Equal(0, t.points)));
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "host.jsonl")), l => l.Contains("\"Rematch\""));
            // every step the machine calls exists and was called
            var machineTrouble = log.Lines.Where(l => l.Level >= LogLevel.Warning && l.Text.Contains("FSM 'Match'")).Select(l => l.Text).ToList();
            Assert.True(machineTrouble.Count == 0, string.Join("\n", machineTrouble));
        }
        finally
        {
            client.Kit.Shutdown();
            host.Kit.Shutdown();
        }
    }
}
