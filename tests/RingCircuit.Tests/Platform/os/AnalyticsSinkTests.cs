/*
 * Sends analytics events to a file in a temporary folder and reads the file back as one JSON
 * document per line. Events go either through the static Analytics class, which uses the sink
 * installed in the current world, or straight to an AnalyticsSink. The tests also cover a path
 * that cannot be written and a world with no sink.
 */
using System.Text.Json;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Platform.Os;

public sealed class AnalyticsSinkTests : IDisposable
{
    /// <summary>
    /// Only a path is made here, not a folder. xUnit creates a new instance per test, so each test
    /// gets its own random name.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-analytics-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that wrote nothing has no folder, and Directory.Delete would throw on it.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void EachEventIsOneJsonLineWithItsValues()
    {
        var run = new HeadlessRunner();
        var path = Path.Combine(dir, "sub", "analytics.jsonl"); // the folder is made on the first event
        var sink = Analytics.Install(run.World, path);
        // The static calls find their sink through the current world, so they must be made inside
        // this scope.
        using (run.World.MakeCurrent())
        {
            Assert.True(Analytics.CustomEvent("GameOver", new Dictionary<string, object>
            {
                ["PlayerWon"] = true,
                ["MatchStartTime"] = 1.5f,
                ["TotalMatchTime"] = float.NaN,
                ["NumRounds"] = 3,
                ["Note"] = "line\nbreak \"quoted\"",
            }));
            Assert.True(Analytics.CustomEvent("Rematch"));
        }
        Assert.Equal(2, sink.EventsWritten);

        var lines = File.ReadAllLines(path);
        // Two lines for two events also shows that the line break inside Note was escaped and did
        // not split the record.
        Assert.Equal(2, lines.Length);
        using var over = JsonDocument.Parse(lines[0]);
        var root = over.RootElement;
        Assert.Equal("GameOver", root.GetProperty("event").GetString());
        Assert.True(DateTime.TryParse(root.GetProperty("utc").GetString(), out _));
        var v = root.GetProperty("values");
        Assert.True(v.GetProperty("PlayerWon").GetBoolean());
        Assert.Equal(1.5f, v.GetProperty("MatchStartTime").GetSingle());
        Assert.Equal("NaN", v.GetProperty("TotalMatchTime").GetString()); // JSON has no NaN number
        Assert.Equal(3, v.GetProperty("NumRounds").GetInt32());
        Assert.Equal("line\nbreak \"quoted\"", v.GetProperty("Note").GetString());
        using var rematch = JsonDocument.Parse(lines[1]);
        Assert.Equal("Rematch", rematch.RootElement.GetProperty("event").GetString());
        Assert.Empty(rematch.RootElement.GetProperty("values").EnumerateObject());
    }

    [Fact]
    public void AFileThatCannotBeWrittenIsLoggedOnceAndNeverThrows()
    {
        Directory.CreateDirectory(dir);
        using var log = Log.Capture();
        var sink = new AnalyticsSink(dir); // a folder, not a file
        Assert.False(sink.CustomEvent("GameOver", new Dictionary<string, object> { ["PlayerWon"] = false }));
        Assert.False(sink.CustomEvent("Rematch"));
        // Two events failed but only one warning is logged, so a lasting fault does not flood the
        // log.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Analytics: cannot write"));

        // once the path is sound again the events go through
        sink.FilePath = Path.Combine(dir, "ok.jsonl");
        Assert.True(sink.CustomEvent("Rematch"));
        Assert.Single(File.ReadAllLines(sink.FilePath));
    }

    [Fact]
    public void AWorldWithoutASinkDropsEventsAndTheDefaultFileIsUnderLocalData()
    {
        var run = new HeadlessRunner();
        // Without a sink the call returns false and does not throw, so game code need not check
        // for one.
        using (run.World.MakeCurrent())
            Assert.False(Analytics.CustomEvent("GameOver"));
        Assert.EndsWith(Path.Combine("RingCircuit", "analytics.jsonl"), AnalyticsSink.DefaultPath);
        Assert.Equal(AnalyticsSink.DefaultPath, new AnalyticsSink().FilePath);
    }
}
