using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

/// <summary>
/// The game's one set-up of the networking kit, for the network controller and for anything else
/// that runs the game over the kit: the schema's factories (registered by the kit at each start),
/// the entity templates, the attach-token classes in their wire order, the game's listeners and the
/// server's rule on who may raise throw and action events.
/// </summary>
public static class GameKit
{
    /// <summary>The game's listeners that the kit creates at each start.</summary>
    [Flags]
    public enum Listeners
    {
        /// <summary>The global events, handed to the network controller on every peer.</summary>
        Events = 1,
        /// <summary>
        /// The loaded scene noticed on every peer, and on the host the spawning once a peer's load is
        /// done. Code that builds its scene itself, outside the kit's scene loading, does without.
        /// </summary>
        Scenes = 2,
        All = Events | Scenes,
    }

    /// <summary>The world's kit, attached on first use, with the game's set-up.</summary>
    public static NetRuntime Attach(GameWorld world, NetRuntimeSettings? settings = null, Listeners listeners = Listeners.All)
    {
        var kit = NetRuntime.Attach(world, settings);
        Configure(kit, listeners);
        return kit;
    }

    /// <summary>
    /// Gives the kit the schema, the templates, the token classes, the listeners and the raise rule.
    /// Settings are read at each start, so this runs before every start; it adds nothing twice.
    /// </summary>
    public static void Configure(NetRuntime kit, Listeners listeners = Listeners.All)
    {
        var s = kit.Settings;
        var world = kit.World;
        s.EnvironmentSetup ??= () =>
        {
            BoltNetworkInternal_User.EnvironmentSetup();
            SetSessionRoutes(world, s);
        };
        s.EnvironmentReset ??= BoltNetworkInternal_User.EnvironmentReset;
        if (listeners.HasFlag(Listeners.Scenes)) AddListener<NetGameHost>(s, serverOnly: true);
        if (listeners.HasFlag(Listeners.Events)) AddListener<NetGlobalCallbackHandler>(s, serverOnly: false);
        if (listeners.HasFlag(Listeners.Scenes)) AddListener<NetDetectSceneLoad>(s, serverOnly: false);
        s.EventAuthority = (evnt, from) => MayRaise(world, evnt, from);
        s.EventRefusal = (evnt, from) => WhyRefused(world, evnt, from);
        RegisterTemplates(kit);
        RegisterTokens(kit);
    }

    /// <summary>
    /// The routes by which sessions are found, set at every start from the network controller's
    /// switches and the world's settings: the session directory at the "-master" address while
    /// master-server games are on, and LAN discovery by broadcast on the game's port while LAN games
    /// are on, unless the kit was given its own list of hosts to ask. Without a network controller
    /// the kit keeps the routes it was given.
    /// </summary>
    public static void SetSessionRoutes(GameWorld world, NetRuntimeSettings s)
    {
        var net = world.FindFirst<NetControl>();
        if (net == null) return;
        var ws = WorldSettings.Of(world);
        s.MasterServerEndPoint = null;
        if (net.enableMasterServerGames)
        {
            s.MasterServerEndPoint = RingCircuit.Platform.Matchmaking.MatchmakingClient.ParseAddress(ws.masterServerAddress, out string? bad);
            if (s.MasterServerEndPoint == null)
                Log.Warning($"[NetControl] The session directory \"{ws.masterServerAddress}\" is not host:port ({bad}); internet sessions are off");
        }
        s.DiscoveryBroadcastPort = net.enableLANGames && s.DiscoveryEndPoints.Count == 0 ? ws.serverPort : null;
    }

    /// <summary>The competitor, mover, disc, physics-object and voice-playback templates, each built once per world.</summary>
    private static void RegisterTemplates(NetRuntime kit)
    {
        var world = kit.World;
        if (!kit.HasTemplate(BoltPrefabs.Competitor)) kit.RegisterTemplate(BoltPrefabs.Competitor, CompetitorEntityContent.BuildCompetitor(world));
        if (!kit.HasTemplate(BoltPrefabs.Mover)) kit.RegisterTemplate(BoltPrefabs.Mover, CompetitorEntityContent.BuildMover(world));
        if (!kit.HasTemplate(BoltPrefabs.Disc)) kit.RegisterTemplate(BoltPrefabs.Disc, DiscEntityContent.BuildDisc(world));
        if (!kit.HasTemplate(BoltPrefabs.PhysicsObj)) kit.RegisterTemplate(BoltPrefabs.PhysicsObj, TestMoverContent.BuildPhysicsObj(world));
        if (!kit.HasTemplate(BoltPrefabs.VChatPlayer)) kit.RegisterTemplate(BoltPrefabs.VChatPlayer, VoiceChatContent.BuildPlayer(world));
    }

    /// <summary>
    /// The attach- and connect-token classes; every peer registers the same five in this order, which
    /// numbers them on the wire. The network controller registers them again when its kit has started;
    /// a class registered before keeps its number.
    /// </summary>
    public static void RegisterTokens(NetRuntime kit)
    {
        kit.RegisterTokenClass<DiscToken>();
        kit.RegisterTokenClass<CompetitorToken>();
        kit.RegisterTokenClass<MoverToken>();
        kit.RegisterTokenClass<ka.UserToken>();
        kit.RegisterTokenClass<VoiceChat.VChatToken>();
    }

    /// <summary>
    /// The server's rule for throw and action events from a client: the raising connection must control
    /// the competitor the event names; an unknown competitor speaks for nobody. Other events pass.
    /// </summary>
    public static bool MayRaise(GameWorld world, NetEvent evnt, INetConnection from)
    {
        int compID = evnt switch
        {
            ThrowDiscEvent t => t.CompID,
            CompActionEvent a => a.CompID,
            _ => int.MinValue,
        };
        if (compID == int.MinValue) return true;
        var registry = world.FindFirst<NetControl>()?.compMgr ?? world.FindFirst<CompetitorMgr>();
        var entity = registry?.GetCompetitor(compID)?.Entity as NetEntity;
        return entity != null && entity.IsControlledBy(from);
    }

    /// <summary>
    /// The server's checks of what a client raises, asked before the kit delivers or relays it: null
    /// when the host takes it, else why not. A controller's throw is checked against the thrower as the
    /// host sees it (and may be brought into range); records, requests, the arena and match steps are
    /// the network controller's. Without a network controller nothing speaks for the session, so its
    /// events pass as the kit would pass them.
    /// </summary>
    public static string? WhyRefused(GameWorld world, NetEvent evnt, INetConnection from)
    {
        var net = world.FindFirst<NetControl>();
        if (evnt is ThrowDiscEvent t)
            return (net?.compMgr ?? world.FindFirst<CompetitorMgr>())?.CheckControllerThrow(t);
        return net?.WhyRefusedFromClient(evnt, from);
    }

    private static void AddListener<T>(NetRuntimeSettings s, bool serverOnly) where T : Component, new()
    {
        foreach (var f in s.Listeners)
            if (f.ComponentType == typeof(T)) return;
        s.Listeners.Add(NetListenerFactory.Of<T>(serverOnly));
    }
}
