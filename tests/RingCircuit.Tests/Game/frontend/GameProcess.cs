/*
 * Runs the built game as a child process under the dotnet host and gathers both its output
 * streams, line by line, into one queue. The lines arrive on other threads while the test polls
 * the queue through Said and WaitFor, which is why the queue is a concurrent one. Dispose ends the
 * process and whatever it started.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace RingCircuit.Tests;

/// <summary>The built game with a command line, its output kept; ended by its id when the test is done.</summary>
internal sealed class GameProcess : IDisposable
{
    public readonly Process Process;
    public readonly ConcurrentQueue<string> Output = new();

    public GameProcess(string builtGame, params string[] args)
    {
        // The dotnet command line sets this variable to its own executable; without it, "dotnet"
        // is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(builtGame);
        foreach (var a in args) start.ArgumentList.Add(a);
        Process = new Process { StartInfo = start };
        // A null line marks the end of the stream.
        Process.OutputDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        Process.ErrorDataReceived += (_, e) => { if (e.Data != null) Output.Enqueue(e.Data); };
        Assert.True(Process.Start());
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    public bool Said(string text) => Output.Any(l => l.Contains(text, StringComparison.Ordinal));

    public string Last => string.Join(" / ", Output.TakeLast(8));

    /// <summary>
    /// Searches everything said since the start, so a line that came before the call counts too. An
    /// exit of the game ends the wait early.
    /// </summary>
    public void WaitFor(string text, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (!Said(text) && !Process.HasExited && clock.Elapsed < (patience ?? TimeSpan.FromSeconds(60))) Thread.Sleep(20);
        Assert.True(Said(text), $"the game did not say \"{text}\": {Last}");
    }

    public void Dispose()
    {
        try
        {
            if (!Process.HasExited)
            {
                // The process can end between the check and the kill; a vanished id gives
                // ArgumentException, an ended process InvalidOperationException, and both mean
                // there is nothing left to stop.
                using var byId = Process.GetProcessById(Process.Id);
                byId.Kill(entireProcessTree: true);
                byId.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException) { } // it ended meanwhile
        catch (ArgumentException) { }
        Process.Dispose();
    }
}
