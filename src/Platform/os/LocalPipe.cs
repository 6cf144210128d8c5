using System.IO.Pipes;

namespace RingCircuit.Platform.Os;

/// <summary>
/// The client end of a named pipe on this machine, one direction only. The other process makes
/// the pipe; <see cref="Connect"/> waits for it with no time-out, so it can be cancelled instead.
/// </summary>
public sealed class LocalPipeClient : IDisposable
{
    private readonly NamedPipeClientStream stream;

    public LocalPipeClient(string name, bool forWriting)
    {
        Name = name;
        stream = new NamedPipeClientStream(".", name, forWriting ? PipeDirection.Out : PipeDirection.In, PipeOptions.Asynchronous);
    }

    public string Name { get; }

    /// <summary>The pipe's stream; usable once connected.</summary>
    public Stream Stream => stream;

    public bool IsConnected => stream.IsConnected;

    /// <summary>Waits until the other side offers the pipe; false when cancelled first.</summary>
    public bool Connect(CancellationToken token)
    {
        try
        {
            stream.ConnectAsync(Timeout.Infinite, token).GetAwaiter().GetResult();
            return true;
        }
        catch (OperationCanceledException) { return false; }
    }

    /// <summary>
    /// A name the pipe layer takes as a plain name: letters, digits, '-', '_' and '.', not too long
    /// for a socket path. Anything else (a path, say) could point the pipe elsewhere.
    /// </summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxNameLength || name is "." or ".." || name == "anonymous") return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.')) return false;
        return true;
    }

    /// <summary>Leaves room for the temporary folder and a suffix within a socket path's 108 bytes.</summary>
    public const int MaxNameLength = 64;

    public void Dispose() => stream.Dispose();
}

/// <summary>Threads of the game's own: background threads, so they never keep the process alive.</summary>
public static class WorkerThread
{
    /// <summary>Starts the body on a new named background thread with the given data.</summary>
    public static Thread Start(string name, Action<object?> body, object? data)
    {
        var t = new Thread(new ParameterizedThreadStart(body)) { Name = name, IsBackground = true };
        t.Start(data);
        return t;
    }
}
