using System.Collections.Concurrent;
using System.Diagnostics;

namespace RingCircuit.Services.Tests;

/// <summary>
/// A process a test starts: its output lines kept, every wait bounded, and ended by its id when
/// disposed if it is still running.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    public ChildProcess(string name, string file, IEnumerable<string> args)
    {
        Name = name;
        var start = new ProcessStartInfo(file)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lines.Enqueue(e.Data); };
        Assert.True(process.Start(), $"{name} did not start");
        Id = process.Id;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }
    public int Id { get; }
    public IEnumerable<string> Lines => lines;
    public bool HasExited => process.HasExited;

    public bool Has(string fragment) => lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    /// <summary>The first line holding the fragment, waited for; fails the test when it never comes.</summary>
    public string WaitForLine(string fragment, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            var line = lines.FirstOrDefault(l => l.Contains(fragment, StringComparison.Ordinal));
            if (line != null) return line;
            if (process.HasExited) break;
            Thread.Sleep(10);
        }
        Assert.Fail($"{Name} wrote no line with \"{fragment}\" in {patience.TotalSeconds:0} s{(process.HasExited ? $" (it exited with code {process.ExitCode})" : "")}: {Tail()}");
        return "";
    }

    public bool WaitForExit(TimeSpan patience) => process.WaitForExit(patience);

    public string Tail(int count = 12) => string.Join(" / ", lines.TakeLast(count));

    /// <summary>Ends the process by its id, as a crash would.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        Process.GetProcessById(Id).Kill();
        process.WaitForExit(5000);
    }

    /// <summary>Asks the process to stop (SIGTERM), as an operator would, and ends it by its id if it has not within the patience.</summary>
    public void Stop(TimeSpan patience)
    {
        if (process.HasExited) return;
        if (OperatingSystem.IsWindows() || SendSignal(Id, SigTerm) != 0 || !process.WaitForExit(patience)) Kill();
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    public void Dispose()
    {
        try { Stop(TimeSpan.FromSeconds(20)); }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException) { }
        process.Dispose();
    }
}
