using System.Buffers.Binary;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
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

    /// <summary>End points a client asks for sessions (LAN discovery by unconnected messages): hosts, or a subnet's broadcast address.</summary>
    public List<IPEndPoint> DiscoveryEndPoints { get; } = new();
    /// <summary>When set, a client also asks by broadcast on this port (<see cref="BroadcastEndPoints"/>); none asks the list alone.</summary>
    public int? DiscoveryBroadcastPort { get; set; }
    /// <summary>Seconds after which a session that stopped answering (or that the directory stopped listing) leaves the list.</summary>
    public float SessionTimeout { get; set; } = 6f;
    /// <summary>The session directory (the master server); none keeps a host unlisted and the internet list empty.</summary>
    public IPEndPoint? MasterServerEndPoint { get; set; }

    /// <summary>Where a LAN discovery round goes: the list, then the broadcast targets of <see cref="DiscoveryBroadcastPort"/>.</summary>
    public IEnumerable<IPEndPoint> DiscoveryTargets()
    {
        var seen = new HashSet<IPEndPoint>();
        foreach (var ep in DiscoveryEndPoints)
            if (seen.Add(ep)) yield return ep;
        if (DiscoveryBroadcastPort is not { } port) yield break;
        foreach (var ep in BroadcastEndPoints(port))
            if (seen.Add(ep)) yield return ep;
    }

    /// <summary>
    /// The broadcast targets on a port: the limited broadcast (255.255.255.255, which leaves by the
    /// default interface only) and the subnet broadcast of every other running IPv4 interface, so a
    /// machine on two networks is heard on both.
    /// </summary>
    public static List<IPEndPoint> BroadcastEndPoints(int port)
    {
        var list = new List<IPEndPoint> { new(IPAddress.Broadcast, port) };
        NetworkInterface[] nics;
        try { nics = NetworkInterface.GetAllNetworkInterfaces(); }
        catch (NetworkInformationException) { return list; }
        foreach (var nic in nics)
        {
            if (nic.OperationalStatus != OperationalStatus.Up || nic.NetworkInterfaceType == NetworkInterfaceType.Loopback) continue;
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            foreach (var a in props.UnicastAddresses)
            {
                if (a.Address.AddressFamily != AddressFamily.InterNetwork || a.PrefixLength is <= 0 or >= 31) continue;
                uint ip = BinaryPrimitives.ReadUInt32BigEndian(a.Address.GetAddressBytes());
                uint hostBits = uint.MaxValue >> a.PrefixLength;
                var b = new byte[4];
                BinaryPrimitives.WriteUInt32BigEndian(b, ip | hostBits);
                var ep = new IPEndPoint(new IPAddress(b), port);
                if (!list.Contains(ep)) list.Add(ep);
            }
        }
        return list;
    }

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
