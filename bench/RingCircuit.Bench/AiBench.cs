using System.Globalization;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Net.Transport;

namespace RingCircuit.Bench;

/// <summary>
/// A whole match of two computer competitors against two on a host over the loopback kit, at 60
/// frames per second of simulated time, stepped as fast as one thread goes: simulated seconds per
/// real second.
/// </summary>
internal static class AiBench
{
    public static void Run()
    {
        Play(seed: 1, out _, out _, out _); // warm-up
        double simulated = 0, real = 0;
        int matches = 0;
        var results = new List<string>();
        for (int seed = 2; seed <= 4; seed++)
        {
            bool over = Play(seed, out double sim, out double wall, out string score);
            simulated += sim;
            real += wall;
            matches++;
            results.Add(over ? score : score + " (unfinished)");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"2v2 computer match: {simulated / real:F0} simulated s per s of {(ThreadClock.IsThreadTime ? "this thread's CPU time" : "wall clock")} ({simulated:F0} s simulated in {real:F2} s over {matches} matches: {string.Join(", ", results)}); before {BeforeRealTime}, goal 300"));
    }

    // this bench at the commit before the host-frame work (352389e), the best of three runs taken in
    // turn with runs of this one on the development machine (shared with other work)
    private const int BeforeRealTime = 122;

    private static bool Play(int seed, out double simulated, out double real, out string score)
    {
        using var m = new HostBench.HostMatch(seed);
        float start = m.World.Time.TimeSinceStart;
        double cpu0 = ThreadClock.Now();
        bool over = m.Runner.StepUntil(() => m.Over, 60 * 1200);
        real = ThreadClock.Now() - cpu0;
        simulated = m.World.Time.TimeSinceStart - start;
        score = string.Join("-", m.Main.competitorMgr!.teamCompetitors.Select(t => t.points));
        return over;
    }
}
