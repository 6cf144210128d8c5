using System.Net;

namespace RingCircuit.Platform.Net.Transport;

/// <summary>Limits and timeouts of a transport. Read when the transport starts.</summary>
public sealed class TransportSettings
{
    /// <summary>Largest reliable datagram sent or accepted; larger ones are logged and dropped.</summary>
    public int MaxDatagramSize { get; set; } = 16 * 1024;

    /// <summary>Largest unreliable datagram: it must fit one UDP packet (the UDP library starts at a 1024-byte MTU) since it is never fragmented.</summary>
    public int MaxUnreliableSize { get; set; } = 1000;

    /// <summary>Largest connect token, refusal or close payload.</summary>
    public int MaxTokenSize { get; set; } = 512;

    /// <summary>Seconds a client waits for the server's answer before the attempt fails.</summary>
    public float ConnectTimeout { get; set; } = 5f;

    /// <summary>Seconds of silence after which an established connection is dropped.</summary>
    public float DisconnectTimeout { get; set; } = 5f;

    /// <summary>Address the socket binds to: any for real play, loopback in tests.</summary>
    public IPAddress BindAddress { get; set; } = IPAddress.Any;
}
