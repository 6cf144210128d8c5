/*
 * Checks what the log writes to its output when lines come faster than they may be written.
 * LogTestOutput supplies a capture, a clock the test moves by hand and a writer that can be made
 * to stall; Written() returns the lines that reached the output. The capture keeps each line, so
 * comparing the two shows what was held back or dropped. Limits are counted per kind of line, and
 * held back lines are reported only after the clock has moved on a second.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Platform.Engine;

public class LogOutputTests
{
    /// <summary>
    /// Builds the summary expected for lines logged as warnings; info lines carry no level in
    /// front.
    /// </summary>
    private static string Summary(long count, string kind) => $"[Warning] Log: {count} more lines like \"{kind}\" held back in the last second";

    [Fact]
    public void A_kind_writes_its_first_five_lines_then_one_summary_a_second_while_the_flood_lasts()
    {
        using var log = new LogTestOutput();
        for (int second = 0; second < 3; second++)
        {
            // The first second writes 5 and holds back 995. The next two hold back all 1000,
            // because a kind still flooding gets no new burst.
            for (int i = 0; i < 1000; i++) Log.Warning($"Refused a datagram of {i} bytes");
            log.Clock.Advance(1);
        }
        // every line reaches the capture at once, whatever the output writes
        Assert.Equal(3000, log.Capture.Lines.Count);
        Assert.All(log.Capture.Lines, l => Assert.Equal("Refused a datagram of {} bytes", l.Kind));
        Assert.Equal(
            [.. Enumerable.Range(0, 5).Select(i => $"[Warning] Refused a datagram of {i} bytes"),
             Summary(995, "Refused a datagram of {} bytes"), Summary(1000, "Refused a datagram of {} bytes"), Summary(1000, "Refused a datagram of {} bytes")],
            log.Written());
        // 995 + 1000 + 1000.
        Assert.Equal(2995, log.Output.LinesHeldBack);

        // a second with nothing held back makes the kind quiet again
        log.Clock.Advance(1);
        log.Written();
        // The 7 stands in a hole so that the line has the flood's template; written as plain text
        // it would be a kind of its own and prove nothing.
        Log.Warning($"Refused a datagram of {7} bytes");
        Assert.Equal("[Warning] Refused a datagram of 7 bytes", log.Written()[^1]);
    }

    /// <summary>
    /// Each action gets a running number, so the text differs from call to call where it can while
    /// the kind must not.
    /// </summary>
    public static TheoryData<string, Action<int>, string> Kinds => new()
    {
        { "an interpolated text: its template", i => Log.Warning($"Refused {i} from {"peer" + i}"), "Refused {} from {}" },
        { "formatting in the holes", i => Log.Info($"rtt {i * 0.5f:F2} s, {i,4}"), "rtt {} s, {}" },
        { "a key the caller gives", i => Log.Write(LogLevel.Warning, "bad record " + i, kind: "bad record"), "bad record" },
        { "a composite format: the format", i => Log.Format(LogLevel.Info, "slot {0} of {1}", i, 9), "slot {0} of {1}" },
        { "a plain text: the text", _ => Log.Info("Network kit shut down"), "Network kit shut down" },
        { "the kit's log: its template", i => NetLog.Warning($"Refused a datagram of {i} bytes from {"x"}: it is not the kit's"), "Refused a datagram of {} bytes from {}: it is not the kit's" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_kind_of_a_line_is_its_call_sites_template_or_the_key_given(string what, Action<int> write, string kind)
    {
        using var log = new LogTestOutput();
        for (int i = 0; i < 8; i++) write(i);
        Assert.True(log.Capture.Lines.All(l => l.Kind == kind), what);
        log.Clock.Advance(1);
        var written = log.Written();
        // Of 8 lines the burst lets 5 through and the summary is the sixth; it counts the other 3.
        Assert.Equal(6, written.Count);
        Assert.EndsWith($"Log: 3 more lines like \"{kind}\" held back in the last second", written[^1]);
    }

    [Fact]
    public void Kinds_are_limited_apart_and_past_the_cap_on_kinds_the_new_ones_share_one_limit()
    {
        // The kinds a and b take two of the three places and "stranger 0" the last. The other
        // seven strangers, each a kind of its own as plain text, share one limit: 1 and 2 are
        // written and 5 held back.
        using var log = new LogTestOutput(new LogRateLimit(burst: 2, maxKinds: 3));
        for (int round = 0; round < 3; round++)
        {
            Log.Warning($"a {round}");
            Log.Warning($"b {round}");
        }
        for (int i = 0; i < 8; i++) Log.Info("stranger " + i);
        log.Clock.Advance(1);
        Assert.Equal(
            ["[Warning] a 0", "[Warning] b 0", "[Warning] a 1", "[Warning] b 1", "stranger 0", "stranger 1", "stranger 2",
             Summary(1, "a {}"), Summary(1, "b {}"), $"Log: 5 more lines like \"{LogRateLimit.OtherKinds}\" held back in the last second"],
            log.Written());
    }

    [Fact]
    public void A_stalled_writer_never_holds_up_the_caller_and_the_lines_it_lost_are_counted_in_a_later_line()
    {
        // The huge burst takes the rate limit out of play, so lines can be lost only because the
        // queue of 64 is full.
        using var log = new LogTestOutput(new LogRateLimit(burst: int.MaxValue), queueCapacity: 64, stalled: true);
        const int count = 10_000;
        // a thread of its own (it sees this flow's capture), so a blocked log would fail the test, not hang it
        var writing = new Thread(() =>
        {
            for (int i = 0; i < count; i++) Log.Info($"line {i}");
        });
        writing.Start();
        Assert.True(writing.Join(TimeSpan.FromSeconds(30)), "logging waited for a writer that does not write");
        Assert.Equal(count, log.Capture.Lines.Count);
        long dropped = log.Output.LinesDropped;
        // The queue still holds 64 lines, so at most 9936 are lost. The lower bound allows for one
        // more queue's worth that the writer took before it stalled.
        Assert.InRange(dropped, count - 64 - log.Output.QueueCapacity, count - 64);

        log.Writer.Release();
        var written = log.Written();
        // the writer may have taken a report with its first lines, before it stalled
        var reports = written.Where(l => l.EndsWith(" lines dropped: the output could not keep up", StringComparison.Ordinal)).ToList();
        Assert.InRange(reports.Count, 1, 2);
        // The third word of a report is its count, and the counts must add up to the total
        // dropped.
        Assert.Equal(dropped, reports.Sum(r => long.Parse(r.Split(' ')[2])));
        // The reports pass through the output too, so they count as written lines.
        Assert.Equal(count - dropped + reports.Count, log.Output.LinesWritten);
        var numbers = written.Where(l => l.StartsWith("line ", StringComparison.Ordinal)).Select(l => int.Parse(l[5..])).ToList();
        // Dropping may leave gaps in the numbers but must not change their order.
        Assert.Equal(numbers.Order(), numbers);
        Assert.Equal(0, numbers[0]);
    }

    [Fact]
    public void A_silent_capture_inside_one_with_an_output_writes_there_and_one_without_writes_nowhere()
    {
        using var log = new LogTestOutput();
        // The inner capture has no output of its own, so its line goes to the enclosing one's
        // output and also into the outer capture's texts.
        using (var inner = Log.Capture(silent: true))
        {
            Log.Info("inside");
            Assert.Equal(["inside"], inner.Texts);
        }
        Log.Info("outside");
        Assert.Equal(["inside", "outside"], log.Written());
        Assert.Equal(["inside", "outside"], log.Capture.Texts);
    }
}
