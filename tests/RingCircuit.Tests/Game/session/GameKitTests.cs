using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Session;

/// <summary>The game's set-up of the networking kit: what it gives the kit, and the server's rule on who speaks for a competitor.</summary>
public class GameKitTests
{
    private static string[] ListenerNames(NetRuntime kit) => kit.Settings.Listeners.Select(f => f.ComponentType.Name + (f.ServerOnly ? " (server)" : "")).ToArray();

    [Fact]
    public void TheSetUpGivesTheSchemaTheTemplatesAndTheListenersOnceHoweverOftenItRuns()
    {
        ThreadWorld.Keep();
        var world = new GameWorld(1, "kit");
        var kit = GameKit.Attach(world, listeners: GameKit.Listeners.Events);
        Assert.Equal(["NetGlobalCallbackHandler"], ListenerNames(kit));
        int templates = world.AllObjects.Count(o => o.IsTemplate);

        // the network controller's kit: the same kit, the scene listeners added, nothing twice
        var net = world.CreateObject("NetControl").AddComponent<NetControl>();
        Assert.Same(kit, net.Kit);
        Assert.Same(kit, net.Kit);
        Assert.Equal(["NetGlobalCallbackHandler", "NetGameHost (server)", "NetDetectSceneLoad"], ListenerNames(kit));
        Assert.True(new[] { BoltPrefabs.Competitor, BoltPrefabs.Mover, BoltPrefabs.Disc, BoltPrefabs.PhysicsObj, BoltPrefabs.VChatPlayer }.All(kit.HasTemplate));
        // the competitor, mover and disc templates, the physics object's four (itself, its mover, two
        // visuals) and the voice playback's
        Assert.Equal(3 + 4 + 1, templates);
        Assert.Equal(templates, world.AllObjects.Count(o => o.IsTemplate));
        Assert.NotNull(kit.Settings.EventAuthority);

        // every start registers the schema's factories again, which changes nothing
        using var netLog = NetLog.Capture(silent: true);
        for (int i = 0; i < 2; i++)
        {
            Assert.True(kit.StartSinglePlayer());
            kit.Shutdown();
        }
        Assert.Same(ThrowDiscEvent_Meta.Instance, NetFactoryRegistry.Find(ThrowDiscEvent_Meta.Instance.TypeId));
        Assert.Same(CompetitorState_Meta.Instance, NetFactoryRegistry.Find(CompetitorState_Meta.Instance.TypeKey));
        Assert.DoesNotContain(netLog.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void TheTokenClassesAreNumberedInTheGamesOrder()
    {
        var kit = GameKit.Attach(new GameWorld(1, "tokens"));
        INetToken[] inOrder = [new DiscToken(), new CompetitorToken(), new MoverToken(), new ka.UserToken(), new VoiceChat.VChatToken()];
        var ids = inOrder.Select(NetTokenRegistry.IdOf).ToArray();
        Assert.All(ids, id => Assert.True(id > 0));
        // in the order every peer registers them (the registry is shared by every test, so other classes may sit between)
        Assert.Equal(ids.Order(), ids);
        Assert.Equal(5, ids.Distinct().Count());
        GameKit.RegisterTokens(kit);
        Assert.Equal(ids, inOrder.Select(NetTokenRegistry.IdOf));
    }

    [Fact]
    public void TheServerLetsAConnectionSpeakOnlyForTheCompetitorsItControls()
    {
        using var peers = new GamePeers(clients: 1);
        var host = peers.Host;
        var (mine, ann) = peers.SpawnHostAndAnn();
        var annConnection = host.Kit.Connections[0];
        peers.UntilReady(mine, ann);
        var mayRaise = host.Kit.Settings.EventAuthority!;

        var cases = new (NetEvent evnt, bool allowed, string why)[]
        {
            (new ThrowDiscEvent { CompID = ann.competitorID }, true, "a throw for the competitor the connection controls"),
            (new CompActionEvent { CompID = ann.competitorID, Action = "Throw" }, true, "a throw start for it"),
            (new ThrowDiscEvent { CompID = mine.competitorID }, false, "a throw for the host's own player"),
            (new CompActionEvent { CompID = mine.competitorID, Action = "Throw" }, false, "a throw start for it"),
            (new ThrowDiscEvent { CompID = 99 }, false, "a throw for a competitor nobody knows"),
            (new MatchEvent { EventName = "GameOn" }, true, "an event that names no competitor"),
        };
        foreach (var (evnt, allowed, why) in cases)
        {
            Assert.True(allowed == mayRaise(evnt, annConnection), why);
            Assert.Equal(allowed, GameKit.MayRaise(host.World, evnt, annConnection));
        }
    }
}
