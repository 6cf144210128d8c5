using System.Net;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>A client's request to connect, waiting for the server's decision.</summary>
public sealed class PendingConnection
{
    private readonly Func<Connection?> accept;
    private readonly Action<byte[]> refuse;

    internal PendingConnection(IPEndPoint remoteEndPoint, byte[] token, Func<Connection?> accept, Action<byte[]> refuse)
    {
        RemoteEndPoint = remoteEndPoint;
        Token = token;
        this.accept = accept;
        this.refuse = refuse;
    }

    public IPEndPoint RemoteEndPoint { get; }

    /// <summary>The client's connect token (a copy; at most <see cref="TransportSettings.MaxTokenSize"/> bytes).</summary>
    public ReadOnlyMemory<byte> Token { get; }

    public bool IsDecided { get; private set; }

    /// <summary>Set by the transport when the client gave up or the transport shut down before a decision.</summary>
    public bool IsCancelled { get; internal set; }

    /// <summary>
    /// Accepts the request. Returns the server-side connection (state Connecting; Connected is raised
    /// at a later poll), or null when the request was cancelled in the meantime.
    /// </summary>
    public Connection? Accept()
    {
        Decide();
        return IsCancelled ? null : accept();
    }

    /// <summary>Refuses the request; the client gets the payload in its refused callback.</summary>
    public void Refuse(ReadOnlySpan<byte> payload = default)
    {
        Decide();
        if (!IsCancelled) refuse(payload.ToArray());
    }

    private void Decide()
    {
        if (IsDecided) throw new InvalidOperationException($"The request from {RemoteEndPoint} was already decided.");
        IsDecided = true;
    }
}
