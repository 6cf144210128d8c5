/*
 * Plays block, kick, death and revival on a host without clients, through held or pressed inputs
 * and direct hits, and reads the results from the competitor's components. Each test builds its
 * own Arena, which spawns the player and one computer opponent and waits until both are ready.
 * From there a test aims, acts, steps frames and checks the state in between, so the number of
 * frames stepped is part of what it claims.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Physics;
using RingCircuit.Tests.Game.Gameplay;

namespace RingCircuit.Tests.Game.Control;

/// <summary>Block, kick and death on the host's own player against one opponent, on real frames.</summary>
public class ActionControllerTests
{
    private sealed class Arena : IDisposable
    {
        public readonly GamePeers T = new(clients: 0);
        public readonly CompetitorInfo MeRec, FoeRec;
        public readonly Competitor Me, Foe;
        public readonly PlayerActionInput Pai;

        /// <summary>
        /// The order matters: records first, then the spawns, then the wait, and only then the
        /// lookups, whose results are taken as not null.
        /// </summary>
        public Arena()
        {
            MeRec = T.AddRecord(ControlType.HostUser, "Me");
            FoeRec = T.AddRecord(ControlType.HostAI, "Foe");
            T.Spawn(MeRec, null);
            T.Spawn(FoeRec, null);
            T.UntilReady(MeRec, FoeRec);
            Me = T.Host.CompetitorOf(MeRec.competitorID)!;
            Foe = T.Host.CompetitorOf(FoeRec.competitorID)!;
            Pai = T.Host.ActionsOf(MeRec.competitorID);
        }

        /// <summary>
        /// Each read makes a new probe, and Playing asks the audio source at that moment, so the
        /// value is never a stale one.
        /// </summary>
        public AudioSourceProbe Recall => new(Me.discHolster!);
        public void Dispose() => T.Dispose();
    }

    internal readonly struct AudioSourceProbe
    {
        private readonly DiscHolster holster;
        public AudioSourceProbe(DiscHolster h) => holster = h;
        /// <summary>
        /// Demands the recall clip by name: another sound on the same source counts as not playing,
        /// and so does a holster without a source.
        /// </summary>
        public bool Playing => holster.GetComponent<RingCircuit.Platform.Audio.AudioSource>() is { IsPlaying: true } a && a.Clip?.Name == "disc recall";
    }

    /// <summary>
    /// The same button is tried in both states of the disc: first holstered, where the block must
    /// leave it alone and silent, then in flight, where the block must call it home.
    /// </summary>
    [Fact]
    public void BlockWithTheDiscHolsteredRaisesTheShieldWithoutRecallAndWithTheDiscOutRecallsIt()
    {
        using var a = new Arena();
        var disc = a.Me.discHolster!.discComponent!;
        GamePeers.Aim(a.T.Host, a.Me, a.Foe.CenterOfCompetitor!.Position);
        a.T.Host.Input.Held.Add("Block");
        a.T.Step(10);
        Assert.True(a.Pai.blocking);
        Assert.True(disc.playerIsBlocking);
        Assert.False(a.Recall.Playing);
        Assert.Equal(Disc.DiscStatus.Holstered, disc.discStatus);
        Assert.NotNull(a.Pai.blockingTarget);
        // The first block has to end before the second half, which needs a new press and a free
        // hand to throw.
        a.T.Host.Input.Held.Remove("Block");
        a.T.Step(3);
        Assert.False(a.Pai.blocking);

        // aim away from the foe so the disc is still out when the block comes
        GamePeers.Aim(a.T.Host, a.Me, a.Me.CenterOfCompetitor!.Position + new Vector3(6, 0, 1));
        a.T.Step(3);
        a.T.Press(a.T.Host);
        a.T.Until(() => disc.discStatus == Disc.DiscStatus.Thrown, 40, "the disc leaves");
        // Lets the disc fly a few frames, so the block meets it well out of the holster.
        a.T.Step(5);
        a.T.Host.Input.Held.Add("Block");
        a.T.Until(() => disc.goHomeRequested, 10, "the block recalls the disc in flight");
        Assert.True(a.Recall.Playing);
        a.T.Until(() => disc.discStatus == Disc.DiscStatus.Holstered, 200, "the recalled disc comes home");
    }

    /// <summary>
    /// The kick takes the foe when the cosine of the angle to the aim passes about 0.7: 30° gives
    /// 0.87 and 60° gives 0.5. The row with distance 40 guards the normalising of the aim: an
    /// unscaled product would be 0.5 × 40 = 20 and would pass.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]      // straight at the foe
    [InlineData(30f, 1f, true)]     // well inside the cone
    [InlineData(60f, 1f, false)]    // outside the cone (cos 60° < 0.7)
    [InlineData(60f, 40f, false)]   // a far aim point must not widen the cone
    [InlineData(180f, 1f, false)]   // facing away
    public void AKickPicksTheFoeInsideTheConeOrTheDefaultPlace(float degreesOff, float aimDistance, bool picksFoe)
    {
        using var a = new Arena();
        var origin = a.Me.CenterOfCompetitor!.Position;
        var toFoe = Vector3.Normalize(a.Foe.CenterOfCompetitor!.Position - origin);
        // Turns the direction to the foe about the vertical axis, so the aim is off by the given
        // degrees to the side.
        var dir = Vector3.Transform(toFoe, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degreesOff * MathF.PI / 180f));
        GamePeers.Aim(a.T.Host, a.Me, origin + dir * aimDistance);
        a.T.Step(4);
        // Called directly and without a press, so the choice is tested apart from the kick's clip.
        a.Pai.ChooseKickTarget();
        // Compares the object itself and not its position, since the target has to be the foe's
        // own centre or the default place.
        Assert.Same(picksFoe ? a.Foe.CenterOfCompetitor : a.Pai.kickDefaultPos, a.Pai.kickEnemyTarget);
    }

    /// <summary>
    /// Follows one kick through its stages. Each wait starts where the former one ended, so a stage
    /// that came too early or not at all leaves a later wait to run out.
    /// </summary>
    [Fact]
    public void AKickPressRunsTheKicksEventsInOrder()
    {
        using var a = new Arena();
        GamePeers.Aim(a.T.Host, a.Me, a.Foe.CenterOfCompetitor!.Position);
        a.T.Step(3);
        var foot = a.Me.puppet!.kickFoot!;
        a.T.Press(a.T.Host, "Kick", 2);
        Assert.True(a.Pai.isKicking);
        a.T.Until(() => a.Pai.kickIKTargeting, 20, "the clip begins the foot IK");
        Assert.Same(a.Foe.CenterOfCompetitor, a.Pai.kickEnemyTarget);
        a.T.Until(() => foot.myCollider!.Enabled, 10, "the hit window opens");
        // The collider and the foot's targeting must both be off at the same moment.
        a.T.Until(() => !foot.myCollider!.Enabled && !a.Pai.kickIKTargeting, 30, "the hit window shuts");
        a.T.Until(() => !a.Pai.isKicking, 30, "the kick completes");
    }

    [Fact]
    public void AHitToZeroPlaysDieFadesToGreySwitchesCollidersAndRevivesNextRound()
    {
        using var a = new Arena();
        var puppet = a.Me.puppet!;
        // Added before the hit so that the death finds a solid collider on the body to switch off
        // and, later, to switch on again.
        var solid = a.T.Host.World.CreateObject("Plate", puppet.Transform).AddComponent<BoxCollider>();
        // Read before the hit, as the fade changes the material and the revival has to bring this
        // colour back.
        var colour = puppet.renderers[0].Material.Color;
        var animator = puppet.GetComponent<Animator>()!;
        a.Me.TakeHit(3f);
        Assert.Equal(Competitor.LifeState.Dying, a.Me.lifeState);
        a.T.Step(3);
        // The animator may still be blending into the clip after three frames, so Die counts as
        // the current or the next state.
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Die") || animator.GetNextStateInfo(0).IsName("Die"));
        Assert.True(a.Pai.dontAct);
        // Long enough for the fade to reach its end; the colour is then compared with the final
        // grey.
        a.T.Step(70);
        Near(a.Pai.deadColor, puppet.renderers[0].Material.Color);
        Assert.False(solid.Enabled);

        a.Me.Resurrect();
        a.T.Step(40);
        Near(colour, puppet.renderers[0].Material.Color);
        Assert.True(solid.Enabled);
        Assert.False(a.Pai.dontAct);
        Assert.True(animator.GetCurrentStateInfo(0).IsName("Locomotion"));
        // the revival's end empties the death's lists, so a second death starts from the body as it is then
        Assert.Empty(a.Pai.materials);
        Assert.Empty(a.Pai.gameplayColliders);
    }

    /// <summary>
    /// Compares to three decimals and leaves alpha out.
    /// </summary>
    private static void Near(RingCircuit.Platform.Engine.Color want, RingCircuit.Platform.Engine.Color got)
    {
        Assert.Equal(want.R, got.R, 3);
        Assert.Equal(want.G, got.G, 3);
        Assert.Equal(want.B, got.B, 3);
    }

    /// <summary>
    /// Kills the player between the press and the clip's release frame. The disc must then leave
    /// once, weaker and off its line, and the competitor must be able to throw again after the
    /// revival.
    /// </summary>
    [Fact]
    public void ADeathInTheWindUpReleasesAtHalfSpeedWithScatterOnceAndThrowingGoesOnAfterRevival()
    {
        using var a = new Arena();
        var target = a.Foe.CenterOfCompetitor!.Position;
        GamePeers.Aim(a.T.Host, a.Me, target);
        a.T.Step(3);
        a.T.Press(a.T.Host, "Throw", 2);
        Assert.True(a.Pai.throwWarmup);
        // Taken in the wind-up, to check later that the disc started from near the hand and not
        // from some other place.
        var from = a.Me.discHolster!.Transform.Position;
        a.Me.TakeHit(3f); // the death leaves the throw clip before its release frame
        // Runs past the moments at which the clip's event and the timer could release the disc a
        // second time.
        a.T.Step(40);
        Assert.False(a.Pai.throwWarmup);
        // one release, its own: the clip's late event and the warm-up's timer add none
        var release = Assert.Single(a.T.Host.Probe.Of<ThrowDiscEvent>());
        Assert.Equal((int)PlayerActionInput.ThrowType.Normal, release.ThrowType);
        float m = a.Pai.throwPower;
        // The velocity is split along this line to the last good target: half the power lies along
        // it, and the rest is scatter.
        var dir = Vector3.Normalize(a.Pai.lastGoodTargetPosition - release.StartPos);
        Assert.Equal(m * 0.5f, Vector3.Dot(release.ThrowVel, dir), 2);
        float side = (release.ThrowVel - dir * Vector3.Dot(release.ThrowVel, dir)).Length();
        // The bound is that of two perpendicular parts of at most a quarter of the power each.
        // With a power of 20 that is 10 along the line and at most 5 × √2 ≈ 7.07 to the side.
        Assert.InRange(side, 0f, m / 4f * MathF.Sqrt(2f) + 0.01f);
        Assert.True(Vector3.Distance(from, release.StartPos) < 1f);
        Assert.False(a.Me.discHolster.DiscReadyToThrow());

        a.Me.Resurrect();
        a.T.Step(40);
        // Play is resumed only after the revival has had its frames; the wait that follows also
        // covers the disc's way home.
        a.Me.GameOn();
        a.T.Until(() => a.Pai.IsReadyToThrow(), 400, "a revived competitor may throw again once the disc is home");
    }
}
