/*
 * Drives a FullScreenFlash with bus messages in a headless world and checks when its red flash and
 * its screen cover show, fade and hide. Rig builds the world, wires the flash to two child objects
 * and gives its three timers short known durations. A test sends message names through Notify,
 * steps a number of 1/60 s frames and then reads the active flags and the overlay's alpha. The
 * step counts are the durations turned into frames, so changing a duration in Rig means recounting
 * them.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Presentation;

/// <summary>The hit flash and the round fades over their timers, at a fixed 1/60 s step.</summary>
public class FullScreenFlashTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(seed: 6, frameDelta: 1f / 60f);
        public readonly MsgSys Bus;
        public readonly FullScreenFlash Flash;
        public readonly SceneObject Red, Cover;
        public readonly ScreenOverlay Overlay;

        /// <summary>
        /// The flash object stays inactive while its references and durations are set, so the
        /// component wakes with them in place. One frame then runs before it is registered on the
        /// bus that Notify sends through.
        /// </summary>
        public Rig()
        {
            var w = Run.World;
            Bus = w.CreateObject("Competitor Bus").AddComponent<MsgSys>();
            var obj = w.CreateObject("Flash");
            obj.SetActive(false);
            Flash = obj.AddComponent<FullScreenFlash>();
            Red = w.CreateObject("Red", obj.Transform);
            Red.SetActive(false);
            Cover = w.CreateObject("Cover", obj.Transform);
            Overlay = Cover.AddComponent<ScreenOverlay>();
            Overlay.Color = new Color(0.1f, 0.2f, 0.3f, 0f);
            Cover.SetActive(false);
            Flash.redFlash = Red;
            Flash.fadedScreenCover = Cover;
            Flash.fadedRenderer = Overlay;
            Flash.flashTimer.duration = 0.25f;
            Flash.fadedDelayTimer.duration = 0.5f; // no curve: the fade follows the plain fraction
            Flash.chillTimer.duration = 1f;
            obj.SetActive(true);
            Run.Step();
            Flash.msgProc.Register(Bus);
        }

        /// <summary>
        /// A message without data carries true, so a test that needs a refusal has to pass false
        /// itself.
        /// </summary>
        public void Notify(string name, object? data = null) => Bus.NotifyAll(name, data ?? true);
    }

    [Fact]
    public void The_first_new_round_fades_nothing_and_every_later_one_fades_in_holds_and_fades_out()
    {
        var r = new Rig();
        r.Notify("WarnAboutNewRound");
        r.Run.Step(5);
        Assert.False(r.Cover.ActiveSelf);

        r.Notify("WarnAboutNewRound");
        Assert.True(r.Cover.ActiveSelf);
        r.Run.Step(15); // a quarter second of the half-second fade
        // 15 frames are 0.25 s of a 0.5 s fade, so half of the full 0.67 alpha is due, 0.335.
        Assert.Equal(0.67f * 0.5f, r.Overlay.Color.A, 3);
        Assert.Equal(0.1f, r.Overlay.Color.R, 3); // the tint stays, only the alpha fades
        r.Run.Step(15);
        Assert.Equal(0.67f, r.Overlay.Color.A, 3); // held at full, not past it on the overshooting tick
        // This is one frame short of the 60 that the hold takes, so the alpha must not have
        // started down.
        r.Run.Step(59); // the one-second hold
        Assert.Equal(0.67f, r.Overlay.Color.A, 3);
        // One frame ends the hold and 15 fade out to about 0.335. A frame changes alpha by about
        // 0.022, so being one off would leave the range.
        r.Run.Step(1 + 15);
        Assert.InRange(r.Overlay.Color.A, 0.32f, 0.35f);
        Assert.True(r.Cover.ActiveSelf);
        r.Run.Step(16);
        Assert.Equal(0f, r.Overlay.Color.A, 3);
        Assert.False(r.Cover.ActiveSelf);
    }

    [Fact]
    public void A_second_hit_restarts_the_flash_which_hides_once_its_timer_runs_out()
    {
        var r = new Rig();
        r.Notify("PlayerWasHit");
        Assert.True(r.Red.ActiveSelf);
        r.Run.Step(10);
        r.Notify("PlayerWasHit");
        // 24 frames (0.4 s) after the first hit but 14 (0.23 s) after the second, so the flash
        // still shows only if the second hit restarted its 0.25 s timer.
        r.Run.Step(14);
        Assert.True(r.Red.ActiveSelf);
        r.Run.Step(2);
        Assert.False(r.Red.ActiveSelf);
    }

    [Fact]
    public void The_cover_is_off_in_spectator_views_and_the_rematch_screen_fades_it_out()
    {
        var r = new Rig();
        r.Notify("SpectatorCameraView");
        Assert.False(r.Overlay.Enabled);
        r.Notify("ActionCameraView");
        Assert.True(r.Overlay.Enabled);

        r.Notify("WarnAboutNewRound");
        r.Notify("WarnAboutNewRound");
        r.Run.Step(30);
        // A false payload must not start the fade-out. The 10 frames that follow lie inside the
        // one-second hold, so the alpha should stay full.
        r.Notify("ShowingRematchUI", false);
        r.Run.Step(10);
        Assert.Equal(0.67f, r.Overlay.Color.A, 3);
        r.Notify("ShowingRematchUI", true);
        // 32 frames just cover the half-second fade-out, while about 50 of the hold were left, so
        // the cover can be gone only if the message cut the hold short.
        r.Run.Step(32);
        Assert.False(r.Cover.ActiveSelf);
        Assert.Equal(0f, r.Overlay.Color.A, 3);
    }
}
