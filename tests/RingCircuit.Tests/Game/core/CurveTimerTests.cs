/*
 * Checks how CurveTimer and NonStopTimer move through a run: Start arms the timer, each Update
 * lowers or wraps the time and reports the curve's value, and a finished run calls the done
 * callback. The curve returns its own input, so a reported value is also the position on the
 * curve. Callbacks write into one list per timer, which makes their order testable. Several cases
 * depend on Start, Kill or a changed setting falling between two updates.
 */
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Core;

public class CurveTimerTests
{
    // a straight line well past both ends, so overshoot shows in the curve's value
    private static readonly AnimationCurve Straight = AnimationCurve.Linear(-1f, -1f, 2f, 2f);

    /// <summary>
    /// Values and "done" go into the same list so that their order shows. The invariant culture
    /// keeps the decimal point on machines that would write a comma.
    /// </summary>
    private static (CurveTimer timer, List<string> calls) Timer(float duration = 1f, bool reverse = false, bool continuous = false)
    {
        var calls = new List<string>();
        var t = new CurveTimer { duration = duration, reverse = reverse, continuous = continuous, animCurve = Straight };
        t.Set(v => calls.Add(v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)), () => calls.Add("done"));
        return (t, calls);
    }

    [Fact]
    public void ARunReportsTheCurveEachTickAndEndsWithDoneAfterTheLastUpdate()
    {
        var (t, calls) = Timer();
        Assert.True(t.isDone());
        t.Update(0.25f);
        Assert.Empty(calls);

        t.Start();
        // Four steps of 0.25 fill the duration of 1; the five updates still give just four values
        // and one "done".
        for (int i = 0; i < 5; i++) t.Update(0.25f);

        Assert.Equal(new[] { "0.25", "0.50", "0.75", "1.00", "done" }, calls);
        Assert.True(t.isDone());
        Assert.False(t.StillRunning());
    }

    [Fact]
    public void OvershootIsNotClampedAndAContinuousRestartCarriesIt()
    {
        var (t, calls) = Timer(continuous: true);
        t.Start();
        for (int i = 0; i < 3; i++) t.Update(0.4f);

        Assert.Equal(new[] { "0.40", "0.80", "1.20", "done" }, calls);
        // The timer counts down: 1 - 3 * 0.4 = -0.2, and a forward run reads the curve at duration
        // minus timer, here 1.2.
        Assert.Equal(-0.2f, t.timer, 5);
        t.Start();
        // A continuous Start sets duration minus the old timer: 1 - (-0.2) = 1.2.
        Assert.Equal(1.2f, t.timer, 5);
        // Reset ignores continuous
        t.Reset();
        Assert.Equal(1f, t.timer);
    }

    [Fact]
    public void FlippingReverseOnAContinuousTimerGoesOnFromTheSameCurveValue()
    {
        var (t, calls) = Timer(continuous: true);
        t.Start();
        t.Update(0.7f);
        t.reverse = true;
        t.Start();
        // The forward run stood at 1 - 0.7 = 0.3 on the timer, and Start turns that into 0.7. A
        // reversed run reads the curve at the timer itself, so the value does not jump.
        Assert.Equal(0.7f, t.timer, 5);
        Assert.Equal(0.7f, t.Eval(), 5);
        t.Update(0.2f);
        Assert.Equal(new[] { "0.70", "0.50" }, calls);

        var (r, rcalls) = Timer(reverse: true);
        r.Start();
        r.Update(0.1f);
        Assert.Equal(new[] { "0.90" }, rcalls);
    }

    [Fact]
    public void UpdateCallbackThatKillsEndsTheRunThisTickAndOneThatRestartsPreventsDone()
    {
        var (killed, kcalls) = Timer();
        // Set is called again because the callback needs the timer to exist; it replaces the
        // callbacks from Timer().
        killed.Set(v => { kcalls.Add("update"); killed.Kill(); }, () => kcalls.Add("done"));
        killed.Start();
        killed.Update(0.1f);
        killed.Update(0.1f);
        Assert.Equal(new[] { "update", "done" }, kcalls);

        var (restarted, rcalls) = Timer();
        restarted.Set(v => { rcalls.Add("update"); restarted.Start(); }, () => rcalls.Add("done"));
        restarted.Start();
        // The step passes the end, but the callback's Start refills the timer before the end is
        // checked, so "done" is not called.
        restarted.Update(1.5f);
        Assert.Equal(new[] { "update" }, rcalls);
        Assert.True(restarted.StillRunning());

        var (plain, pcalls) = Timer();
        plain.Start();
        plain.Kill();
        // Killed between updates, the run ends silently, unlike the kill from inside the callback
        // above.
        plain.Update(0.5f);
        Assert.Empty(pcalls);
    }

    [Fact]
    public void NonStopTimerWrapsAroundAndStaysStillAfterKill()
    {
        var calls = new List<float>();
        var t = new NonStopTimer { animCurve = Straight };
        t.Set(calls.Add, () => calls.Add(-99f));
        t.Start();
        t.Update(2.5f);
        Assert.Equal(0.5f, t.timer, 5);
        // However many periods a step covers, there is one update. Single would also fail if the
        // done callback had added its -99.
        Assert.Equal(0.5f, calls.Single(), 5);

        t.Kill();
        t.Update(0.3f);
        Assert.Equal(0.5f, t.timer, 5);
        Assert.Single(calls);

        t.Start();
        // Start clears the kill flag, so only the zero duration can stop the next update.
        Assert.False(t.isKilled);
        t.duration = 0f;
        t.Update(1f); // a period of 0 cannot wrap: nothing happens
        Assert.Single(calls);
    }
}
