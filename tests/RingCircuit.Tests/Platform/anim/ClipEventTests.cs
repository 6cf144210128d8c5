/*
 * Checks that events placed on clip frames reach methods of components on the animated object.
 * Each test builds a clip, wraps it in a one-state controller through OneState, steps an
 * AnimFixture and compares the calls an EventReceiver wrote down. Receivers are added after the
 * fixture exists but before its first step, so that events on the earliest frames are heard too.
 */
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Anim;

public class ClipEventTests
{
    private static AnimatorController OneState(AnimClip clip)
    {
        var ctl = new AnimatorController();
        ctl.AddLayer("Base").AddState("S", clip);
        return ctl;
    }

    /// <summary>
    /// Twelve frames last 0.2 s, that is 60 clip frames a second. Events sit on both the first and
    /// the last frame, so in a loop the end of one pass and the start of the next fall on the same
    /// instant, and the numbers show which fires first.
    /// </summary>
    private static AnimClip Marked(bool loop)
    {
        var clip = new AnimClip("marked", 12, loop);
        clip.AddEvent(0, "Mark", 0);
        clip.AddEvent(2, "Mark", 1);
        clip.AddEvent(5, "Mark", 2);
        clip.AddEvent(5, "Mark", 3); // same frame: kept in the order added
        clip.AddEvent(12, "Mark", 4);
        return clip;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)] // long frames skip over several events at once
    public void EventsFireOncePerPassInOrderHoweverLongTheFrames(float frameDelta)
    {
        var f = new AnimFixture(OneState(Marked(loop: true)), frameDelta);
        var rx = f.Body.AddComponent<EventReceiver>();
        // Gives 30 steps or 5. The third pass gets to frame 6, past both events on frame 5 but
        // short of 12, hence 5 + 5 + 4 calls.
        f.Step((int)MathF.Round(0.5f / frameDelta)); // half a second: two and a half passes of 12 frames
        Assert.Equal(new[]
        {
            "mark0", "mark1", "mark2", "mark3", "mark4", // first pass; its end and the next start meet at 1.0
            "mark0", "mark1", "mark2", "mark3", "mark4",
            "mark0", "mark1", "mark2", "mark3",
        }, rx.Calls);
    }

    [Fact]
    public void AOneShotFiresEveryEventOnceEvenWhenOneFrameSpansTheClip()
    {
        var f = new AnimFixture(OneState(Marked(loop: false)), frameDelta: 0.1f); // the clip lasts 0.2 s
        var rx = f.Body.AddComponent<EventReceiver>();
        f.Step(2);
        Assert.Equal(new[] { "mark0", "mark1", "mark2", "mark3", "mark4" }, rx.Calls);
        // The finished clip holds its end, and staying there must not fire the last event again.
        f.Step(10);
        Assert.Equal(5, rx.Calls.Count);
    }

    [Fact]
    public void ReceiversGetTheirArgumentAndAChildReceivesWhenTheObjectCannot()
    {
        var clip = new AnimClip("kick", 30, loop: false);
        clip.AddEvent(2, "Frames", 6f);
        clip.AddEvent(4, "Say", "hi");
        clip.AddEvent(5, "Ping");
        clip.AddEvent(8, "Nobody");
        var f = new AnimFixture(OneState(clip));
        var child = f.Runner.World.CreateObject("Foot", f.Body.Transform).AddComponent<EventReceiver>();
        using var log = Log.Capture();
        // Twenty steps pass all four event frames, the last being 8.
        f.Step(20);
        Assert.Equal(new[] { "frames6", "say hi", "ping" }, child.Calls);
        Assert.Single(log.Texts, t => t.Contains("event 'Nobody' has no receiver"));

        // with a receiver on the animator's own object the child is not asked
        var own = f.Body.AddComponent<EventReceiver>();
        // The one-shot has already played through, so the state is started again to send its
        // events a second time.
        f.Animator.Play("S");
        f.Step(20);
        Assert.Equal(new[] { "frames6", "say hi", "ping" }, own.Calls);
        Assert.Equal(3, child.Calls.Count);
    }

    [Fact]
    public void AFailingReceiverIsLoggedAndLaterEventsStillFire()
    {
        var clip = new AnimClip("c", 10, loop: false);
        clip.AddEvent(1, "Boom");
        clip.AddEvent(2, "Ping");
        var f = new AnimFixture(OneState(clip));
        f.Body.AddComponent<Thrower>();
        var rx = f.Body.AddComponent<EventReceiver>();
        using var log = Log.Capture();
        f.Step(5);
        // The log names the component type and method as well as the exception's message.
        Assert.Contains(log.Texts, t => t.Contains("Thrower.Boom") && t.Contains("boom"));
        Assert.Equal(new[] { "ping" }, rx.Calls);
    }

    /// <summary>
    /// Throws from the method that the "Boom" event calls by name.
    /// </summary>
    private sealed class Thrower : Component
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }
}
