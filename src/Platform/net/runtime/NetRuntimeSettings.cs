using System.Net;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Platform.Net;

/// <summary>A game listener the kit creates at every start and destroys at shutdown.</summary>
public sealed class NetListenerFactory
{
    private NetListenerFactory(Type type, bool serverOnly, Action<SceneObject> create)
    {
        ComponentType = type;
        ServerOnly = serverOnly;
        Create = create;
    }

    public Type ComponentType { get; }
    /// <summary>Made only when this peer is the server (single player and dedicated host included).</summary>
    public bool ServerOnly { get; }
    internal Action<SceneObject> Create { get; }

    public static NetListenerFactory Of<T>(bool serverOnly = false) where T : Component, new() =>
        new(typeof(T), serverOnly, o => o.AddComponent<T>());
}

/// <summary>The kit's configuration; read at each start.</summary>
public sealed class NetRuntimeSettings
{
    /// <summary>Physics frames between two state sends (the send interval); at 50 frames a second, 3 sends about 17 a second.</summary>
    public int SendInterval { get; set; } = 3;

    /// <summary>Most clients a server takes, counting those still connecting and the requests waiting for the game's answer; later requests are refused.</summary>
    public int MaxConnections { get; set; } = 8;

    /// <summary>State bytes a server sends one client per second at most; states that do not fit wait, most starved first.</summary>
    public int MaxStateBytesPerSecond { get; set; } = 7200;

    /// <summary>Commands an owner keeps waiting per entity; beyond it the oldest is dropped.</summary>
    public int MaxQueuedCommands { get; set; } = 60;

    /// <summary>Commands an owner executes per entity and physics step when it has fallen behind.</summary>
    public int MaxCommandsPerStep { get; set; } = 3;

    /// <summary>Registers the schema's factories; run at every start.</summary>
    public Action? EnvironmentSetup { get; set; }
    /// <summary>Run at every shutdown.</summary>
    public Action? EnvironmentReset { get; set; }

    /// <summary>The game's listeners that live while the kit runs.</summary>
    public List<NetListenerFactory> Listeners { get; } = new();

    /// <summary>Scene index of a scene name, or null when the game's table has none; defaults to the engine's scene order.</summary>
    public Func<string, int?>? SceneIndexOf { get; set; }
    /// <summary>Scene name of a scene index, or null; defaults to the engine's scene order.</summary>
    public Func<int, string?>? SceneNameOf { get; set; }

    /// <summary>Makes the transport of a server or client start; by default a UDP transport.</summary>
    public Func<TransportSettings, ITransport>? TransportFactory { get; set; }
    public TransportSettings Transport { get; set; } = new();

    /// <summary>End points a client asks for sessions (LAN discovery by unconnected messages).</summary>
    public List<IPEndPoint> DiscoveryEndPoints { get; } = new();
    /// <summary>Seconds after which a session that stopped answering leaves the list.</summary>
    public float SessionTimeout { get; set; } = 6f;
    /// <summary>The session directory (the master server); none keeps a host unlisted and the internet list empty.</summary>
    public IPEndPoint? MasterServerEndPoint { get; set; }

    /// <summary>
    /// On the server, for events whose definition says only the controller of a competitor may raise them:
    /// answers whether the raising connection may speak for the event's competitor. Without it every such event is accepted.
    /// </summary>
    public Func<NetEvent, INetConnection, bool>? EventAuthority { get; set; }

    /// <summary>
    /// On the server, for every event a client raises that is not the host's alone (after
    /// <see cref="EventAuthority"/>): null when the host takes it, else the reason it does not. A refused
    /// event is neither delivered nor relayed, and the kit logs the reason in one line. The rule may bring
    /// the event's values into range; the kit delivers and relays what it leaves.
    /// </summary>
    public Func<NetEvent, INetConnection, string?>? EventRefusal { get; set; }

    /// <summary>Requests that no listener accepted or refused during the request callback are accepted.</summary>
    public bool AcceptUndecided { get; set; } = true;
}
