/*
 * Keeps the connection bookkeeping and raises the events that concrete transports build on. A
 * subclass moves the traffic and calls the protected Raise methods, which set the connection's
 * state and update the list before they invoke the event, so handlers see the new situation. A
 * connection is listed from RaiseConnected until RaiseDisconnected or ClearConnections; attempts
 * in progress are not in Connections. Size caps are checked on sending and again on receipt, both
 * times against this peer's own Settings.
 */
using System.Net;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>
/// What every transport shares: the callbacks (each guarded, so a throwing handler is logged and
/// the poll goes on), the list of established connections, connection ids and the size caps.
/// </summary>
public abstract class TransportBase : ITransport
{
    private readonly List<Connection> connections = new();
    /// <summary>
    /// Ids are unique within one transport only; the two ends of a link number their connections
    /// independently.
    /// </summary>
    private int nextConnectionId = 1;

    protected TransportBase(TransportSettings? settings) => Settings = settings ?? new TransportSettings();

    /// <summary>Prefix of this transport's log lines.</summary>
    protected abstract string LogName { get; }

    public TransportSettings Settings { get; }
    public abstract bool IsRunning { get; }
    public bool IsServer { get; protected set; }
    public abstract int LocalPort { get; }
    /// <summary>
    /// A live view, not a copy: it changes as connects and disconnects are raised, so a loop that
    /// can trigger those needs its own copy.
    /// </summary>
    public IReadOnlyList<Connection> Connections => connections;

    public event Action<PendingConnection>? ConnectionRequested;
    public event Action<Connection>? Connected;
    public event DisconnectedHandler? Disconnected;
    public event Action<Connection>? ConnectFailed;
    public event RefusedHandler? Refused;
    public event ReceivedHandler? Received;
    public event UnconnectedHandler? UnconnectedReceived;

    public abstract bool StartServer(int port);
    public abstract bool StartClient(int port = 0);
    public abstract Connection? Connect(IPEndPoint endPoint, ReadOnlySpan<byte> token);
    public abstract void Disconnect(Connection connection, ReadOnlySpan<byte> payload = default);
    public abstract bool Send(Connection connection, ReadOnlySpan<byte> data, Channel channel);
    public abstract bool SendUnconnected(IPEndPoint to, ReadOnlySpan<byte> data);
    public abstract void Poll();
    public abstract void Shutdown();

    /// <summary>
    /// Returns how many sends were accepted, which says nothing about how many arrive.
    /// </summary>
    public int SendUnconnected(IEnumerable<IPEndPoint> to, ReadOnlySpan<byte> data)
    {
        int sent = 0;
        foreach (var ep in to)
            if (SendUnconnected(ep, data)) sent++;
        return sent;
    }

    /// <summary>
    /// Shutdown may already have been called, so a subclass must let it run again without effect.
    /// </summary>
    public void Dispose()
    {
        Shutdown();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Only creates the object; it is listed once RaiseConnected runs.
    /// </summary>
    protected Connection NewConnection(IPEndPoint remote, bool outgoing) => new(this, nextConnectionId++, remote, outgoing);

    /// <summary>
    /// Empties the list without raising Disconnected, as a shutdown needs.
    /// </summary>
    protected void ClearConnections() => connections.Clear();

    /// <summary>Checks an outgoing datagram against its channel's cap; false (logged) when it does not fit.</summary>
    protected bool CheckSend(Connection connection, int length, Channel channel)
    {
        // A connection of another transport is turned away even if it is connected there.
        if (connection.Transport != this || !connection.IsConnected)
        {
            Log.Warning($"{LogName}: send on {connection} that is not connected here, dropped");
            return false;
        }
        // The cap itself still fits: with the default settings 1000 bytes pass on either channel,
        // 1001 only on the reliable one.
        int cap = channel == Channel.Reliable ? Settings.MaxDatagramSize : Settings.MaxUnreliableSize;
        if (length > cap)
        {
            Log.Warning($"{LogName}: {channel} datagram of {length} bytes to {connection} is over the {cap}-byte cap, dropped");
            return false;
        }
        return true;
    }

    /// <summary>A payload for a token, refusal or close: over the cap it is logged and replaced by an empty one.</summary>
    protected byte[] CapPayload(ReadOnlySpan<byte> payload, string what)
    {
        // The result is a copy, so the caller may reuse its buffer. An oversized payload is
        // emptied, not rejected, so that the close or refusal itself still goes out.
        if (payload.Length <= Settings.MaxTokenSize) return payload.ToArray();
        Log.Warning($"{LogName}: {what} of {payload.Length} bytes is over the {Settings.MaxTokenSize}-byte cap, sent empty");
        return Array.Empty<byte>();
    }

    /// <summary>
    /// Without a subscriber every request is accepted. A handler need not decide during the call;
    /// it may keep the request and decide later.
    /// </summary>
    protected void RaiseConnectionRequested(PendingConnection pending)
    {
        var handler = ConnectionRequested;
        if (handler == null)
        {
            pending.Accept();
            return;
        }
        try { handler(pending); }
        catch (Exception e) { LogHandlerFault("connection request", e); }
    }

    protected void RaiseConnected(Connection c)
    {
        // Set before the event, so a handler can already send on the connection.
        c.State = ConnectionState.Connected;
        connections.Add(c);
        try { Connected?.Invoke(c); }
        catch (Exception e) { LogHandlerFault("connected", e); }
    }

    protected void RaiseDisconnected(Connection c, DisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        // For a local close the state was set earlier and the list entry is what remains. A send
        // from the handler is turned away by CheckSend.
        c.State = ConnectionState.Disconnected;
        connections.Remove(c);
        try { Disconnected?.Invoke(c, reason, payload); }
        catch (Exception e) { LogHandlerFault("disconnected", e); }
    }

    protected void RaiseConnectFailed(Connection c)
    {
        // The attempt was never established, so there is no list entry to remove.
        c.State = ConnectionState.Disconnected;
        try { ConnectFailed?.Invoke(c); }
        catch (Exception e) { LogHandlerFault("connect failed", e); }
    }

    protected void RaiseRefused(Connection c, ReadOnlySpan<byte> payload)
    {
        c.State = ConnectionState.Disconnected;
        try { Refused?.Invoke(c, payload); }
        catch (Exception e) { LogHandlerFault("refused", e); }
    }

    protected void RaiseReceived(Connection c, ReadOnlySpan<byte> data, Channel channel)
    {
        // Checked again here because the sender may run with larger caps than this peer.
        int cap = channel == Channel.Reliable ? Settings.MaxDatagramSize : Settings.MaxUnreliableSize;
        if (data.Length > cap)
        {
            Log.Warning($"{LogName}: {channel} datagram of {data.Length} bytes from {c} is over the {cap}-byte cap, dropped");
            return;
        }
        // The data is passed as a span, which a handler cannot store; it must copy what it needs
        // later.
        try { Received?.Invoke(c, data, channel); }
        catch (Exception e) { LogHandlerFault("receive", e); }
    }

    protected void RaiseUnconnected(IPEndPoint from, ReadOnlySpan<byte> data)
    {
        if (data.Length > Settings.MaxUnreliableSize)
        {
            Log.Warning($"{LogName}: unconnected datagram of {data.Length} bytes from {from} is over the cap, dropped");
            return;
        }
        try { UnconnectedReceived?.Invoke(from, data); }
        catch (Exception e) { LogHandlerFault("unconnected receive", e); }
    }

    /// <summary>
    /// The exception stops here, so the poll continues. Subscribers of the same event after the one
    /// that threw are not called.
    /// </summary>
    private void LogHandlerFault(string what, Exception e) =>
        Log.Error($"{LogName}: the {what} handler threw {e.GetType().Name}: {e.Message}");
}
