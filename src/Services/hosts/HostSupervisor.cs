/*
 * Runs one game host process from launch to end on a background task. Run creates the pipes,
 * starts the process and hands over to Supervise, which returns null when StopAsync cancelled the
 * stop token and a failure text otherwise. That result chooses between EndByRequest, which lets
 * the host leave by itself first, and Kill. Either way the agent's Ended is awaited and then the
 * ended task completes, which is what StopAsync callers wait for. An instance serves one Start
 * only.
 */
using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Net;
using System.Text;
using Microsoft.Extensions.Logging;

namespace RingCircuit.Services.Hosts;

/// <summary>
/// One dedicated host and its two pipes. The host writes to the pipe named N and reads from N
/// followed by "-"; every message is a 2-byte big-endian length and ASCII text. The supervisor
/// pings about once a second; the first "pong" makes the room's "_server". A host that stops
/// answering, breaks a pipe or exits is lost; a host asked to end gets "exit" and, if it has not
/// gone after a bounded wait, is ended by its process id.
/// </summary>
public sealed class HostSupervisor
{
    private static readonly TimeSpan PingPeriod = TimeSpan.FromSeconds(1);
    /// <summary>
    /// Bounds one whole answer, length and body together, and also the write of "exit".
    /// </summary>
    private static readonly TimeSpan AnswerPatience = TimeSpan.FromSeconds(3);

    /// <summary>The game boots in well under a second; this leaves room for a loaded machine.</summary>
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Counted from after the "exit" message; when it runs out, Kill ends the process.
    /// </summary>
    private static readonly TimeSpan ExitPatience = TimeSpan.FromSeconds(5);

    private readonly GameLauncher game;
    private readonly IPAddress address;
    private readonly ILogger log;
    private readonly HostAgent agent;
    /// <summary>
    /// The first 16 of the Guid's 32 hex digits keep the pipe names of hosts on one machine apart.
    /// </summary>
    private readonly string pipe = "rc-host-" + Guid.NewGuid().ToString("N")[..16];
    private readonly CancellationTokenSource stop = new();
    private readonly Queue<string> lastLines = new();
    /// <summary>
    /// Continuations run asynchronously so that code waiting in StopAsync does not run inside Run's
    /// TrySetResult call.
    /// </summary>
    private readonly TaskCompletionSource ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Set before stop is cancelled, so Run finds it filled in when it wakes to end the host.
    /// </summary>
    private string stopReason = "";
    private Process? process;

    public HostSupervisor(string room, int port, GameLauncher game, IPAddress address, ILogger log, HostAgent agent)
    {
        Room = room;
        Port = port;
        this.game = game;
        this.address = address;
        this.log = log;
        this.agent = agent;
    }

    public string Room { get; }
    public int Port { get; }
    /// <summary>
    /// 0 until the process has started.
    /// </summary>
    public int ProcessId { get; private set; }

    /// <summary>
    /// Not awaited: Run turns launch and supervision errors into a failure text and reports it
    /// through the agent. Without this call the task from StopAsync would not complete.
    /// </summary>
    public void Start() => _ = Task.Run(Run);

    /// <summary>Asks the host to end and waits until it has.</summary>
    public Task StopAsync(string reason)
    {
        // A repeated call keeps the first reason and waits on the same task.
        if (!stop.IsCancellationRequested)
        {
            stopReason = reason;
            stop.Cancel();
        }
        return ended.Task;
    }

    private async Task Run()
    {
        string? failure = null;
        // Both pipes are made before the process starts, so they exist by the time the host tries
        // to open them. Directions are seen from here: In carries the host's answers.
        using var fromGame = new NamedPipeServerStream(pipe, PipeDirection.In, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        using var toGame = new NamedPipeServerStream(pipe + "-", PipeDirection.Out, 1, PipeTransmissionMode.Byte, PipeOptions.Asynchronous);
        try
        {
            var args = new[] { "-purehost", "-port", Port.ToString(CultureInfo.InvariantCulture), "-pipe", pipe };
            process = new Process { StartInfo = game.StartInfo(args), EnableRaisingEvents = true };
            process.OutputDataReceived += (_, e) => Keep(e.Data);
            process.ErrorDataReceived += (_, e) => Keep(e.Data);
            if (!process.Start()) throw new InvalidOperationException("the process did not start");
            ProcessId = process.Id;
            // Draining both streams keeps a talkative host from blocking on a full output buffer.
            // These calls throw unless the start info redirects the streams.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            log.LogInformation("[HostAgent] room \"{Room}\": host started, process {Pid}, UDP port {Port}", Room, ProcessId, Port);
            failure = await Supervise(fromGame, toGame);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A failed launch, such as a missing executable, ends up here as text, so the cleanup
            // and the report to the agent below still run.
            failure = $"{e.GetType().Name}: {e.Message}";
        }
        if (failure == null) await EndByRequest(toGame);
        else
        {
            log.LogWarning("[HostAgent] room \"{Room}\": host {Pid} lost: {Failure}{Tail}", Room, ProcessId, failure, Tail());
            Kill();
        }
        process?.Dispose();
        // The agent hears of the end before the task completes, so a StopAsync caller resumes only
        // after the agent has finished its own handling.
        await agent.Ended(this, failure);
        ended.TrySetResult();
    }

    /// <summary>Null when the end was asked for; otherwise what went wrong.</summary>
    private async Task<string?> Supervise(NamedPipeServerStream fromGame, NamedPipeServerStream toGame)
    {
        var token = stop.Token;
        using (var connect = CancellationTokenSource.CreateLinkedTokenSource(token))
        {
            // One linked token ends both waits below, on a stop request or after 30 s, so WhenAny
            // returns by then at the latest.
            connect.CancelAfter(StartPatience);
            var exited = process!.WaitForExitAsync(connect.Token);
            var pipes = Task.WhenAll(fromGame.WaitForConnectionAsync(connect.Token), toGame.WaitForConnectionAsync(connect.Token));
            // WhenAny does not throw when the finished task failed or was cancelled. The checks
            // after it find the cause, and their order matters: a requested stop must not be
            // reported as a failure, and an exit explains more than missing pipes.
            await Task.WhenAny(pipes, exited);
            if (token.IsCancellationRequested) return null;
            if (process.HasExited) return $"it exited with code {process.ExitCode} before it opened its pipes";
            if (!pipes.IsCompletedSuccessfully) return $"it did not open its pipes within {StartPatience.TotalSeconds:0} s";
            // Drops the exit wait that is still pending; from here on the loop polls HasExited.
            connect.Cancel();
        }
        bool ready = false;
        while (!token.IsCancellationRequested)
        {
            if (process.HasExited) return $"it exited with code {process.ExitCode}";
            string? answer;
            try
            {
                // Strict turns: one ping, one answer, then a pause, so an answer belongs to the
                // ping just sent. The two handlers for cancellation tell a stop request from a
                // timeout by looking at the stop token, because the token used in Read is
                // cancelled by both.
                await Write(toGame, "ping", token);
                answer = await Read(fromGame, token);
            }
            catch (OperationCanceledException) when (token.IsCancellationRequested) { return null; }
            catch (OperationCanceledException) { return $"no answer to a ping within {AnswerPatience.TotalSeconds:0} s"; }
            catch (IOException e) { return "its pipe broke: " + e.Message; }
            // A dying host closes its pipe too, so the exit code is given if it is already known.
            if (answer == null) return process.HasExited ? $"it exited with code {process.ExitCode}" : "it closed its pipe";
            if (answer != "pong") return $"it answered \"{Printable(answer)}\" to a ping";
            // Only the first pong reports the address; later ones just show that the host still
            // answers.
            if (!ready)
            {
                ready = true;
                string server = $"{address}:{Port.ToString(CultureInfo.InvariantCulture)}";
                await agent.Ready(this, server);
            }
            try { await Task.Delay(PingPeriod, token); }
            catch (OperationCanceledException) { return null; }
        }
        return null;
    }

    private async Task EndByRequest(NamedPipeServerStream toGame)
    {
        var p = process;
        if (p == null || p.HasExited) return;
        log.LogInformation("[HostAgent] room \"{Room}\": host {Pid} asked to exit ({Reason})", Room, ProcessId, stopReason);
        try
        {
            // False when the stop came before the host opened this pipe. Then "exit" cannot be
            // sent, and the host gets only the wait below before it is ended.
            if (toGame.IsConnected)
            {
                // The stop token is already cancelled at this point, so the write needs a time
                // limit of its own.
                using var patience = new CancellationTokenSource(AnswerPatience);
                await Write(toGame, "exit", patience.Token);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        using var wait = new CancellationTokenSource(ExitPatience);
        try { await p.WaitForExitAsync(wait.Token); }
        catch (OperationCanceledException)
        {
            log.LogWarning("[HostAgent] room \"{Room}\": host {Pid} did not exit within {Seconds} s; ending it", Room, ProcessId, ExitPatience.TotalSeconds);
        }
        // Does nothing if the host left in time.
        Kill();
    }

    /// <summary>
    /// Ends the process if it still runs and waits at most 2 s for it to go. HasExited throws
    /// InvalidOperationException for a process that never started, and the handler swallows that,
    /// so a failed launch can come through here as well.
    /// </summary>
    private void Kill()
    {
        var p = process;
        if (p == null) return;
        try
        {
            if (p.HasExited) return;
            p.Kill();
            p.WaitForExit(2000);
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>
    /// Sends length and text as one buffer. "ping" becomes the bytes 0 and 4 followed by four
    /// letters; a text of 300 characters would start with 1 and 44, since 300 = 1 * 256 + 44. Two
    /// bytes hold lengths up to 65535.
    /// </summary>
    private static async Task Write(Stream s, string text, CancellationToken token)
    {
        var body = Encoding.ASCII.GetBytes(text);
        var frame = new byte[2 + body.Length];
        frame[0] = (byte)(body.Length >> 8);
        frame[1] = (byte)body.Length;
        body.CopyTo(frame, 2);
        await s.WriteAsync(frame, token);
        await s.FlushAsync(token);
    }

    /// <summary>One answer, or null at the end of the stream; bounded by the answer patience.</summary>
    private static async Task<string?> Read(Stream s, CancellationToken token)
    {
        using var patience = CancellationTokenSource.CreateLinkedTokenSource(token);
        patience.CancelAfter(AnswerPatience);
        var head = new byte[2];
        if (!await ReadExactly(s, head, patience.Token)) return null;
        // The high byte comes first: 1 and 44 give 300. A length of 0 gives an empty text without
        // a further read, which Supervise treats as a wrong answer.
        var body = new byte[head[0] * 256 + head[1]];
        if (!await ReadExactly(s, body, patience.Token)) return null;
        return Encoding.ASCII.GetString(body);
    }

    /// <summary>
    /// Loops because a pipe read may return fewer bytes than asked for. False means the stream
    /// ended before the buffer was full, even if part of it had arrived.
    /// </summary>
    private static async Task<bool> ReadExactly(Stream s, byte[] buffer, CancellationToken token)
    {
        int got = 0;
        while (got < buffer.Length)
        {
            int n = await s.ReadAsync(buffer.AsMemory(got), token);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }

    /// <summary>
    /// Called from the readers of standard output and standard error, which may run at the same
    /// time, hence the lock. A null line marks the end of a stream. The last four lines are kept
    /// for Tail.
    /// </summary>
    private void Keep(string? line)
    {
        if (line == null) return;
        lock (lastLines)
        {
            lastLines.Enqueue(line);
            while (lastLines.Count > 4) lastLines.Dequeue();
        }
    }

    private string Tail()
    {
        lock (lastLines) return lastLines.Count == 0 ? "" : "; its last lines: " + string.Join(" / ", lastLines.Select(Printable));
    }

    /// <summary>
    /// Drops control characters and cuts at 200, so text from the host cannot break up or flood a
    /// log line or failure text.
    /// </summary>
    private static string Printable(string s) => new(s.Where(c => !char.IsControl(c)).Take(200).ToArray());
}
