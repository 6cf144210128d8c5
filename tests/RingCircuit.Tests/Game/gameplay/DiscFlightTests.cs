/*
 * Checks a disc's flight from release to catch: release point, curve, bounces, return, blocking,
 * the owner's death and pausing. Thrower builds the common start, a disc resting in its owner's
 * holster, and the tests then throw it or set its state by hand and step the peers frame by frame.
 * Status, timers and velocity are read between steps, so many expected values are plain sums of
 * speed and step length. Where a bounce or curve is under test, the thrower stands 300 units away
 * to keep the return home out of the result.
 */
using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Gameplay;

public class DiscFlightTests
{
    /// <summary>
    /// Throw takes velocity multiplied by mass, so 60 * M leaves the body flying at 60.
    /// </summary>
    private const float M = DiscWorld.DiscMass;

    /// <summary>A thrower whose disc rests in its holster, standing at the point.</summary>
    private static (DiscPeers p, Competitor owner, Disc disc) Thrower(Vector3 at, Vector3? holsterAt = null, bool actionController = false, float frameDelta = DiscWorld.Dt)
    {
        var p = new DiscPeers(frameDelta: frameDelta);
        var owner = p.Host.AddCompetitor(11, p.Host.Blue, at, holsterAt, actionController);
        var disc = p.Host.AddDisc(owner);
        // The disc needs steps to settle; the assertion after them stops a test at once if its
        // starting state is wrong.
        p.Step(2);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
        return (p, owner, disc);
    }

    /// <summary>
    /// The count runs on for as long as the audio source lives, so callers note it first and
    /// compare the difference.
    /// </summary>
    private static int PlayCount(DiscHolster h) => h.soundClipMgr!.audioSource!.PlayCount;

    /// <summary>
    /// Both cases start from (0, 1, 0). Type 0 adds the holster's offset of (4, -4, 4) and gives
    /// (4, -3, 4), while type 1 uses the start position as it is.
    /// </summary>
    [Theory]
    [InlineData(0, 4f, -3f, 4f)]  // a normal throw leaves at the holster's offset point
    [InlineData(1, 0f, 1f, 0f)]   // an instant throw leaves at the hand
    public void A_received_throw_starts_at_its_release_point_and_a_second_one_restarts_the_disc(int throwType, float x, float y, float z)
    {
        var (p, owner, disc) = Thrower(Vector3.Zero, new Vector3(0, 1, 0), actionController: true);
        var holster = owner.discHolster!;
        var evnt = new ThrowDiscEvent { CompID = 11, StartPos = new Vector3(0, 1, 0), StartRot = Quaternion.Identity, ThrowVel = new Vector3(0, 0, 60 * M), ThrowType = throwType };
        int ready = PlayCount(holster);
        // the receipt: the network controller hands the throw to the thrower's action controller
        void Receive()
        {
            using var _ = p.Host.World.MakeCurrent();
            p.Host.Net.HandleEvent(evnt);
        }

        Receive();
        Assert.Equal(new Vector3(x, y, z), disc.Transform.Position);
        Assert.Equal(Disc.DiscStatus.Thrown, disc.discStatus);
        Assert.Equal(new Vector3(0, 0, 60), disc.rb!.Velocity);
        Assert.Equal(ready, PlayCount(holster)); // it left from the holster: no ready cue
        p.Step(10);
        // Ten steps of 0.02 s at speed 60 carry the disc 12 units, so a normal throw is at z = 16.
        Assert.Equal(z + 60 * 10 * DiscWorld.Dt, disc.Transform.Position.Z, 0.01f);

        // The same event arrives while the disc is in flight, and it must leave from the same
        // point wherever the disc had got to.
        Receive();
        Assert.Equal(new Vector3(x, y, z), disc.Transform.Position);
        Assert.Equal(ready + 1, PlayCount(holster)); // caught back into the holster for an instant
    }

    [Fact]
    public void A_curved_throw_bends_sideways_and_its_curve_force_falls_by_0_7_at_every_bounce()
    {
        // the thrower stands far outside a closed room, so the disc never turns for home
        var (p, owner, disc) = Thrower(new Vector3(0, 0, -300));
        var w = p.Host;
        // With walls 10 thick, the inner faces lie at x = -40 and 40 and at z = -60 and 60.
        w.Wall(new Vector3(-45, 0, 0), new Vector3(10, 200, 200));
        w.Wall(new Vector3(45, 0, 0), new Vector3(10, 200, 200));
        w.Wall(new Vector3(0, 0, 65), new Vector3(200, 200, 10));
        w.Wall(new Vector3(0, 0, -65), new Vector3(200, 200, 10));
        var hits = w.ListenForDiscHits();

        owner.discHolster!.Throw(new Vector3(0, 0, 60 * M), Vector3.Zero, Quaternion.Identity, new Vector2(0.3f, 0), false);
        Assert.Equal(10000f, disc.curveForceCurrent);
        // Twenty steps at 60 cover about 24 units, well short of the face at z = 60, so the bend
        // is measured before any bounce.
        p.Step(20);
        Assert.Empty(hits);
        Assert.True(disc.Transform.Position.X > 2f, $"no sideways bend: {disc.Transform.Position}");

        var seen = new List<float>();
        Assert.True(p.StepUntil(() =>
        {
            // The sample is taken after the step in which the hit count rose, so it holds the
            // force already cut by that bounce.
            if (seen.Count < hits.Count) seen.Add(disc.curveForceCurrent);
            return hits.Count >= 3;
        }, 400));
        seen.Add(disc.curveForceCurrent);
        // 10000 * 0.7 = 7000, then 4900, then 3430: the factor applies to what the previous bounce
        // left.
        Assert.Equal(7000f, seen[0], 0.01f);
        Assert.Equal(4900f, seen[1], 0.01f);
        Assert.Equal(3430f, seen[2], 0.01f);
    }

    /// <summary>
    /// The 120 case is cut to 90 and the 60 case keeps its speed, which shows a ceiling and not a
    /// fixed exit speed.
    /// </summary>
    [Theory]
    [InlineData(120f, 90f)]
    [InlineData(60f, 60f)]
    public void A_bounce_leaves_at_no_more_than_max_speed(float speed, float after)
    {
        var (p, owner, disc) = Thrower(new Vector3(0, 0, -300));
        p.Host.Wall(new Vector3(45, 0, 0), new Vector3(10, 200, 200));
        var hits = p.Host.ListenForDiscHits();
        owner.discHolster!.Throw(new Vector3(speed * M, 0, 0), Vector3.Zero, Quaternion.Identity, Vector2.Zero, false);
        // Still clear of the wall, the disc flies at its full thrown speed even above 90; the
        // limit acts at the bounce.
        p.Step(2);
        Assert.Equal(speed, disc.rb!.Velocity.Length(), 0.01f);

        Assert.True(p.StepUntil(() => hits.Count > 0, 60));
        Assert.Equal(after, disc.rb.Velocity.Length(), 0.01f);
        Assert.True(disc.rb.Velocity.X < 0);
        Assert.True(disc.aligningDisc);
    }

    [Fact]
    public void When_its_throw_time_runs_out_the_disc_drives_home_at_70_plus_a_shrinking_residual_and_is_caught()
    {
        var (p, owner, disc) = Thrower(Vector3.Zero, new Vector3(0, 1, 0));
        var holster = owner.discHolster!;
        holster.Throw(new Vector3(0, 0, 60 * M), new Vector3(0, 1, 0), Quaternion.Identity, Vector2.Zero, false);

        int frames = 0;
        // The frame limit ends the loop if the disc does not turn, and the status check below then
        // fails.
        while (disc.discStatus == Disc.DiscStatus.Thrown && frames < 400)
        {
            p.Step();
            frames++;
        }
        Assert.Equal(Disc.DiscStatus.GoingHome, disc.discStatus);
        // 3.5 / 0.02 = 175; rounding in the repeated subtraction can cost one more frame.
        Assert.InRange(frames, 175, 176); // 3.5 s counted down by 0.02 a frame
        Assert.Equal(new Vector3(0, 0, 60), disc.residualRBVel);

        // each step: 70 toward the holster plus a residual 2 % smaller than the step before
        for (int n = 1; n <= 20; n++)
        {
            p.Step();
            // The holster lies behind the disc, so the pull is -70 while the residual still points
            // forward. The first step gives -70 + 60 = -10, the second -70 + 58.8 = -11.2. The
            // tolerance absorbs the slight sideways part of the pull.
            Assert.Equal(-70f + 60f * MathF.Pow(0.98f, n - 1), disc.rb!.Velocity.Z, 0.05f);
        }

        float lastDistance = float.MaxValue;
        Assert.True(p.StepUntil(() =>
        {
            if (disc.discStatus == Disc.DiscStatus.GoingHome)
                lastDistance = Vector3.Distance(disc.Transform.Position, holster.Transform.Position);
            return disc.discStatus == Disc.DiscStatus.Holstered;
        }, 600));
        // The distance was last noted while the disc was still homing. It must be 5 or more,
        // because the step that brings the disc within reach also holsters it.
        Assert.True(lastDistance >= 5f, $"caught at {lastDistance}, beyond reach");
        Assert.Equal(holster.Transform.Position, disc.Transform.Position);
        Assert.Equal(Vector3.Zero, disc.rb!.Velocity);
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_throw_time_the_release_time_and_the_turn_toward_the_flight_run_on_the_frame_time_at_any_frame_rate(int fps)
    {
        float dt = 1f / fps;
        var (p, owner, disc) = Thrower(Vector3.Zero, new Vector3(0, 1, 0), frameDelta: dt);
        // thrown sideways while facing ahead: once aligning, it turns toward its flight at 90 degrees a second
        owner.discHolster!.Throw(new Vector3(60 * M, 0, 0), new Vector3(0, 1, 0), Quaternion.Identity, Vector2.Zero, false);
        // A bounce would normally switch this on; there is no wall here, so the test sets it.
        disc.aligningDisc = true;

        // Half a second is 15, 30 or 72 frames at the three rates, and -1 marks a release time
        // that has not run out yet.
        int frames = 0, releaseFrames = -1, halfSecond = (int)MathF.Round(0.5f * fps);
        float yawAtHalfSecond = float.NaN;
        while (disc.discStatus == Disc.DiscStatus.Thrown && frames < 10 * fps)
        {
            p.Step();
            frames++;
            if (releaseFrames < 0 && disc.throwReleaseTimer <= 0f) releaseFrames = frames;
            if (frames == halfSecond) yawAtHalfSecond = MathEx.ToEuler(disc.Transform.Rotation).Y;
        }
        Assert.Equal(Disc.DiscStatus.GoingHome, disc.discStatus);
        // A timer can only run out on a frame boundary, so one frame of error is allowed, plus a
        // little for rounding.
        Assert.Equal(3.5f, frames * dt, dt + 1e-4f);
        Assert.Equal(0.5f, releaseFrames * dt, dt + 1e-4f);
        // 90 degrees a second for half a second gives 45, halfway to the flight direction along
        // +X, so the turn is measured before it can finish.
        Assert.Equal(90f * halfSecond * dt, yawAtHalfSecond, 0.5f);
    }

    [Theory]
    [InlineData(4.9f, Disc.DiscStatus.Holstered)]
    [InlineData(5.1f, Disc.DiscStatus.GoingHome)]
    public void A_homing_disc_is_caught_only_within_close_enough(float distance, Disc.DiscStatus expected)
    {
        var (p, owner, disc) = Thrower(Vector3.Zero);
        // State and position are set by hand and KeepGoingHome is called once without a step, so
        // the distance tested is exactly 4.9 or 5.1, either side of the reach of 5.
        disc.discStatus = Disc.DiscStatus.GoingHome;
        disc.Transform.Position = owner.discHolster!.Transform.Position + new Vector3(0, 0, distance);
        disc.KeepGoingHome();
        Assert.Equal(expected, disc.discStatus);
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(36f, false)]
    [InlineData(50f, false)]
    public void The_early_return_passes_only_nearer_than_half_the_proximity_radius(float sideOffset, bool returns)
    {
        var (p, owner, disc) = Thrower(Vector3.Zero, new Vector3(0, 1, 0));
        var holster = owner.discHolster!;
        // flying past the holster from far off; the release time is over long before it gets near
        holster.Throw(new Vector3(0, 0, -60 * M), new Vector3(sideOffset, 1, 120), Quaternion.Identity, Vector2.Zero, false);
        float switchedAt = float.NaN;
        // At 1.2 units a frame, 150 frames carry the disc past the holster, yet end before frame
        // 175, when the throw time would send it home whatever its distance.
        for (int i = 0; i < 150 && float.IsNaN(switchedAt); i++)
        {
            p.Step();
            if (disc.discStatus != Disc.DiscStatus.Thrown) switchedAt = Vector3.Distance(disc.Transform.Position, holster.Transform.Position);
        }
        if (returns)
        {
            Assert.Equal(Disc.DiscStatus.GoingHome, disc.discStatus);
            // One frame covers 1.2 units, so the first position under 35 is no nearer than about
            // 33.8.
            Assert.InRange(switchedAt, 35f - 1.3f, 35f); // the first frame it is nearer than 35
        }
        else
        {
            Assert.True(float.IsNaN(switchedAt), $"turned home at {switchedAt}");
        }
    }

    [Fact]
    public void Blocking_pulls_a_flying_disc_home_with_recall_cues_and_opens_the_shield_of_a_holstered_one()
    {
        var (p, owner, disc) = Thrower(Vector3.Zero, new Vector3(0, 1, 0));
        var holster = owner.discHolster!;
        var bus = owner.msgSys!;

        bus.NotifyAll("PlayerIsBlocking", true);
        // Counted after the shield has opened, so that a cue from the holstered block cannot be
        // mistaken for a recall.
        int recalls = PlayCount(holster);
        Assert.True(disc.playerIsBlocking);
        Assert.False(disc.col!.Object.ActiveSelf); // the flight collider gives way to the shield
        Assert.False(disc.goHomeRequested);
        bus.NotifyAll("PlayerIsBlocking", false);
        Assert.True(disc.col.Object.ActiveSelf);

        holster.Throw(new Vector3(0, 0, 60 * M), new Vector3(0, 1, 0), Quaternion.Identity, Vector2.Zero, false);
        p.Step(5);
        // Blocking is announced again before every step, and each announcement plays one recall
        // cue, hence the 30 expected below.
        for (int i = 0; i < 30; i++)
        {
            bus.NotifyAll("PlayerIsBlocking", true);
            p.Step();
        }
        Assert.True(disc.goHomeRequested);
        Assert.Equal(recalls + 30, PlayCount(holster));
        Assert.True(disc.rb!.Velocity.Z < 10f, $"not pulled back: {disc.rb.Velocity}");

        bus.NotifyAll("PlayerIsBlocking", false);
        Assert.False(disc.goHomeRequested);
    }

    [Fact]
    public void A_disc_whose_owner_is_down_drops_falls_out_below_minimum_y_and_comes_back_at_height_1()
    {
        var (p, owner, disc) = Thrower(Vector3.Zero);
        owner.Die();
        p.Step();
        Assert.Equal(Disc.DiscStatus.Dead, disc.discStatus);
        Assert.True(disc.rb!.UseGravity);

        float lowest = float.MaxValue;
        bool cameBack = false;
        for (int i = 0; i < 200 && !cameBack; i++)
        {
            float before = disc.Transform.Position.Y;
            p.Step();
            lowest = MathF.Min(lowest, disc.Transform.Position.Y);
            // A falling disc only loses height, so a rise of more than 5 in one step can only be
            // the move back up.
            cameBack = disc.Transform.Position.Y > before + 5f;
        }
        Assert.True(cameBack);
        Assert.True(lowest > -11f);
        Assert.Equal(1f, disc.Transform.Position.Y, 0.5f);
        Assert.Equal(Disc.DiscStatus.Dead, disc.discStatus);

        // The return begins inside Resurrect itself; the status is read before another step runs.
        owner.Resurrect();
        Assert.Equal(Disc.DiscStatus.GoingHome, disc.discStatus);
        Assert.False(disc.rb.UseGravity);
        Assert.True(p.StepUntil(() => disc.discStatus == Disc.DiscStatus.Holstered, 300));
    }

    [Fact]
    public void Pausing_holds_a_flying_disc_still_and_resuming_gives_its_motion_back()
    {
        var (p, owner, disc) = Thrower(Vector3.Zero);
        owner.discHolster!.Throw(new Vector3(0, 0, 60 * M), new Vector3(0, 1, 0), Quaternion.Identity, Vector2.Zero, false);
        p.Step(5);
        var at = disc.Transform.Position;
        float timer = disc.throwTimer;
        disc.SetPause(true);
        p.Step(20);
        Assert.Equal(at, disc.Transform.Position);
        // The throw timer must stop as well, or a long pause would use up the flight.
        Assert.Equal(timer, disc.throwTimer);
        disc.SetPause(false);
        // The velocity is back as soon as the pause is lifted, before the next step moves the
        // disc.
        Assert.Equal(new Vector3(0, 0, 60), disc.rb!.Velocity);
        p.Step();
        Assert.True(disc.Transform.Position.Z > at.Z);
    }
}
