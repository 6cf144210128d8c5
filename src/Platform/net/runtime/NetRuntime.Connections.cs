using System.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Platform.Net;

public sealed partial class NetRuntime
{
    /// <summary>
    /// Client: asks the server at the end point to connect, with the connect token. A repeat while
    /// that attempt is pending, or while connected, is ignored. Answers the connection (pending until connected).
    /// </summary>
    public NetConnection? Connect(IPEndPoint endPoint, INetToken? token = null)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        if (!IsClient || transport == null)
        {
            NetLog.Error($"Connect to {endPoint} needs a running client");
            return null;
        }
        foreach (var known in byLink.Values)
            if (known.RemoteEndPoint.Equals(endPoint) && known.Link.State != ConnectionState.Disconnected)
                return known;
        if (server != null)
        {
            NetLog.Warning($"Connect to {endPoint} ignored: this client is connected to {server.RemoteEndPoint}");
            return null;
        }
        var link = transport.Connect(endPoint, TokenBytes(token));
        if (link == null) return null;
        if (byLink.TryGetValue(link, out var existing)) return existing;
        var c = new NetConnection(this, link, token);
        byLink[link] = c;
        return c;
    }

    internal void Disconnect(NetConnection c, INetToken? token)
    {
        if (transport == null || !byLink.ContainsKey(c.Link)) return;
        transport.Disconnect(c.Link, TokenBytes(token));
    }

    // requests handed to the listeners that none has decided yet: each holds a place under the cap
    private readonly List<PendingConnection> undecided = new();

    /// <summary>
    /// Places under the cap that are taken: established connections, accepted ones still being
    /// confirmed and requests waiting for the game's answer. Counting only the established ones lets
    /// a burst of requests that arrive in one poll all in.
    /// </summary>
    private int PlacesTaken()
    {
        undecided.RemoveAll(p => p.IsDecided || p.IsCancelled);
        List<Connection>? gone = null;
        int linked = 0;
        foreach (var (link, c) in byLink)
        {
            if (link.State != ConnectionState.Disconnected) linked++;
            // an attempt that ended before it was confirmed is raised by no callback
            else if (!connections.Contains(c)) (gone ??= new()).Add(link);
        }
        if (gone != null)
            foreach (var link in gone) byLink.Remove(link);
        return linked + undecided.Count;
    }

    private void OnConnectionRequested(PendingConnection pending)
    {
        if (!IsServer) return;
        if (PlacesTaken() >= Settings.MaxConnections)
        {
            NetLog.Info($"Refused {pending.RemoteEndPoint}: the server is full");
            pending.Refuse();
            return;
        }
        var token = ReadTokenBytes(pending.Token, $"connect token of {pending.RemoteEndPoint}");
        var request = new NetConnectRequest(this, pending, token);
        Global(l => l.ConnectRequest(request, token));
        if (!pending.IsDecided && Settings.AcceptUndecided) AcceptRequest(pending, token);
        if (!pending.IsDecided && IsServer) undecided.Add(pending);
    }

    internal void AcceptRequest(PendingConnection pending, INetToken? token)
    {
        var link = pending.Accept();
        if (link == null) return;
        byLink[link] = new NetConnection(this, link, token);
    }

    private void OnConnected(Connection link)
    {
        if (!byLink.TryGetValue(link, out var c))
        {
            // accepted outside our request record: a real connection all the same
            c = new NetConnection(this, link, null);
            byLink[link] = c;
        }
        if (connections.Contains(c)) return;
        connections.Add(c);
        c.RoundTripTime = link.RoundTripTime;
        if (IsServer)
        {
            NetLog.Info($"Client connected: {c}");
            c.SceneReady = currentScene == null;
            if (currentScene != null) SendSceneLoad(c);
            else SendAllCreates(c);
        }
        else
        {
            NetLog.Info($"Connected to the server: {c}");
            server = c;
        }
        Global(l => l.Connected(c));
    }

    private void OnDisconnected(Connection link, DisconnectReason reason, ReadOnlySpan<byte> payload)
    {
        if (!byLink.Remove(link, out var c)) return;
        bool wasConnected = connections.Remove(c);
        NetLog.Info($"{(IsServer ? "Client" : "Server")} {c} disconnected ({reason})");
        if (IsServer)
        {
            foreach (var e in entityList)
                if (ReferenceEquals(e.Controller, c))
                {
                    e.Controller = null;
                    e.RemoteCommands.Clear();
                }
            sceneDoneWaiting.Remove(c);
        }
        else if (ReferenceEquals(server, c))
        {
            server = null;
            haveServerFrame = false;
            foreach (var e in entityList.ToArray()) DetachEntity(e, destroyObject: true, tellClients: false);
        }
        if (wasConnected) Global(l => l.Disconnected(c));
    }

    private void OnConnectFailed(Connection link)
    {
        if (!byLink.Remove(link, out var c)) return;
        NetLog.Info($"Connect to {c.RemoteEndPoint} failed");
        Global(l => l.ConnectFailed(c, c.ConnectToken));
    }

    private void OnRefused(Connection link, ReadOnlySpan<byte> payload)
    {
        if (!byLink.Remove(link, out var c)) return;
        var token = ReadTokenBytes(payload.ToArray(), "refusal token");
        NetLog.Info($"Connect to {c.RemoteEndPoint} was refused");
        Global(l => l.ConnectRefused(c, token));
    }
}
