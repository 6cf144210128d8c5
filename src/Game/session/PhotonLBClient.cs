using System.Globalization;
using System.Net;
using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

/// <summary>
/// The one matchmaking client of a world, on a persistent object of its own: serviced every frame,
/// everything it reports logged, and the room it has joined watched for the game host's address
/// ("_server"). The address is taken only as "IPv4:port", and connected to once per room and
/// address: a callback that arrives while the connection is on its way asks for nothing more.
/// </summary>
public class PhotonLBClient : Component
{
    public const string RoomPropServer = MatchLimits.ServerProperty;
    public const string logPrefix = "[PhotonLBClient] ";

    /// <summary>The current world's wrapper (<see cref="WorldSettings.photonLBClient"/>); none before <see cref="Init"/>.</summary>
    public static PhotonLBClient? instance => WorldSettings.Current.photonLBClient;

    [NotCopied] public BoltLBClient? client;
    [NotCopied] public Action<IPEndPoint>? boltConnectFunc;
    [NotCopied] public Action<string>? boltFailFunc;
    [NotCopied] public string boltServerAddress = "";

    /// <summary>The room and address a connect was asked for; cleared when the client leaves the room.</summary>
    [NotCopied] private string? connectedRoom, connectedAddress;
    /// <summary>A "_server" text refused once is not refused again at every callback.</summary>
    [NotCopied] private string? refusedAddress;

    protected override void OnCreated()
    {
        client = new BoltLBClient { owner = this };
        client.OnStateChangeAction = OnStateChangeAction;
        client.OnEventAction = OnEventAction;
        client.OnOpResponseAction = OnOpResponseAction;
        WorldSettings.Of(World).photonLBClient = this;
    }

    /// <summary>
    /// Replaces the world's wrapper by a new one; the clients of the old ones are disconnected, so
    /// no connection to the service outlives its wrapper.
    /// </summary>
    public static bool Init(string[]? args)
    {
        Log.Info(logPrefix + "Init");
        var w = GameWorld.Current;
        var old = w.FindAll<PhotonLBClient>();
        var kept = WorldSettings.Of(w).photonLBClient;
        if (kept != null && !kept.IsDestroyed && !old.Contains(kept)) old.Add(kept);
        Log.Info(logPrefix + "Found " + old.Count.ToString(CultureInfo.InvariantCulture) + " existing PhotonLBClient(s)");
        foreach (var o in old)
        {
            o.Shutdown();
            w.Destroy(o.Object);
        }
        var obj = w.CreateObject("PhotonLBClient");
        obj.KeepAcrossLoads();
        obj.AddComponent<PhotonLBClient>();
        return true;
    }

    public static PhotonLBClient? GetInstance() => instance;

    public static bool IsInitialized() => instance is { IsDestroyed: false, client: not null } i && !i.Object.IsDestroyPending;

    public static bool IsRoomReady() => IsInitialized() && instance!.client!.InRoom;

    public static BoltLBClient Client => instance?.client ?? throw new InvalidOperationException("PhotonLBClient.Client read before Init");

    public static string BoltServerAddress => instance?.boltServerAddress ?? "";

    /// <summary>Lists or unlists the current room; its open flag stays.</summary>
    public static void SetRoomVisibility(bool visible)
    {
        if (IsRoomReady()) Client.OpSetRoomFlags(visible, null);
    }

    protected override void FrameUpdate()
    {
        if (client == null) return;
        try { client.Service(); }
        catch (InvalidOperationException e) { boltFailFunc?.Invoke(e.Message); }
    }

    protected override void OnDestroyed() => Shutdown();

    private void Shutdown()
    {
        if (client == null) return;
        client.Disconnect();
        client.Dispose();
        client = null;
        var settings = WorldSettings.Of(World);
        if (settings.photonLBClient == this) settings.photonLBClient = null;
    }

    public void OnStateChangeAction(ClientState state)
    {
        Log.Info(logPrefix + "OnStateChangeAction: " + state);
        checkRoomProps();
    }

    public void OnEventAction(MatchmakingEvent code, IReadOnlyDictionary<string, object?> parameters)
    {
        Log.Info(logPrefix + "OnEventAction: " + code);
        LogParameters("Event Action", parameters);
        checkRoomProps();
    }

    public void OnOpResponseAction(MatchOperation op, IReadOnlyDictionary<string, object?> parameters)
    {
        Log.Info(logPrefix + "OnOpResponseAction: " + op);
        LogParameters("OnOpResponseAction", parameters);
        checkRoomProps();
    }

    private static void LogParameters(string what, IReadOnlyDictionary<string, object?> parameters)
    {
        var text = new StringBuilder();
        text.Append(logPrefix).Append("BEGIN - ").Append(what).Append(" Parameter List");
        foreach (var kv in parameters)
            text.Append('\n').Append(logPrefix).Append("Key: ").Append(kv.Key).Append(" Value: ")
                .Append(Convert.ToString(kv.Value, CultureInfo.InvariantCulture) ?? "");
        text.Append('\n').Append(logPrefix).Append("END - ").Append(what).Append(" Parameter List");
        Log.Info(text.ToString());
    }

    /// <summary>
    /// In a room whose "_server" names the game host, while the kit is not connected: asks once
    /// for a connection to that address. Leaving the room, or a new address, allows the next one.
    /// </summary>
    public void checkRoomProps()
    {
        if (client == null) return;
        var room = client.State == ClientState.Joined ? client.CurrentRoom : null;
        if (room == null)
        {
            connectedRoom = connectedAddress = null;
            return;
        }
        if (NetRuntime.Of(World) is { IsConnected: true }) return;
        if (!room.CustomProperties.TryGetValue(RoomPropServer, out var value) || value is not string text) return;
        if (connectedRoom == room.Name && connectedAddress == text) return;
        if (!TryParseServerAddress(text, out var endPoint))
        {
            if (refusedAddress != text) Log.Warning(logPrefix + $"room \"{room.Name}\": \"{RoomPropServer}\" is not IPv4:port; not connecting");
            refusedAddress = text;
            return;
        }
        boltServerAddress = text;
        connectedRoom = room.Name;
        connectedAddress = text;
        Log.Info(logPrefix + "Received game host address: " + text);
        Log.Info(logPrefix + "Connecting the game client to " + text);
        ka.D.AssertPrint(boltConnectFunc != null, "PhotonLBClient: boltConnectFunc is not set");
        boltConnectFunc?.Invoke(endPoint!);
    }

    /// <summary>Forgets the connect asked for, so the same room's address is connected to again (after a failed attempt).</summary>
    public void ForgetConnect() => connectedRoom = connectedAddress = null;

    /// <summary>Exactly four decimal parts of 0 to 255, a colon and a port of 1 to 65535, nothing else.</summary>
    public static bool TryParseServerAddress(string? text, out IPEndPoint? endPoint)
    {
        endPoint = null;
        if (string.IsNullOrEmpty(text) || text.Length > 21) return false;
        int colon = text.IndexOf(':');
        if (colon <= 0 || colon != text.LastIndexOf(':')) return false;
        var parts = text[..colon].Split('.');
        if (parts.Length != 4) return false;
        var bytes = new byte[4];
        for (int i = 0; i < 4; i++)
        {
            var p = parts[i];
            if (p.Length is < 1 or > 3 || !p.All(char.IsAsciiDigit) || (p.Length > 1 && p[0] == '0')) return false;
            int v = int.Parse(p, CultureInfo.InvariantCulture);
            if (v > 255) return false;
            bytes[i] = (byte)v;
        }
        var portText = text[(colon + 1)..];
        if (portText.Length is < 1 or > 5 || !portText.All(char.IsAsciiDigit) || (portText.Length > 1 && portText[0] == '0')) return false;
        int port = int.Parse(portText, CultureInfo.InvariantCulture);
        if (port is < 1 or > 65535) return false;
        endPoint = new IPEndPoint(new IPAddress(bytes), port);
        return true;
    }
}
