/*
 * Checks the computer's movement rules one at a time, mostly by setting the AI's fields and
 * calling single methods instead of running frames. The nine values in directionalUtilityValues
 * are the shared state: a test fills or clears them, lets an influence such as the walls or
 * discomfort change them, then reads them back or has ChooseBest and CalcMoveStick pick from them.
 * Index 8 stands for staying, the others for directions. World positions are computed before the
 * wall check and before the stick. Battle positions form a second, separate path, from a list
 * through PickNewBattlePosition to currBattlePos.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The computer's movement rules: the choice among candidates, the disc dodge, the bounds and the battle positions.</summary>
public class MoveInputAITests
{
    /// <summary>
    /// The constructor makes the world current only until it returns, so a test that needs it
    /// current for longer calls MakeCurrent itself.
    /// </summary>
    private sealed class Rig
    {
        public readonly GameWorld World = new(3, "ai");
        public readonly MoveInputAI Ai;

        public Rig()
        {
            using var _ = World.MakeCurrent();
            Ai = World.CreateObject("AI").AddComponent<MoveInputAI>();
        }

        public Transform Point(Vector3 at) => World.CreateObject("p", at).Transform;

        /// <summary>
        /// Status and motion fields are written by hand and no physics runs, so the disc stays
        /// where it was placed. The velocity must not be zero, because normalizing it would give
        /// NaN; a resting disc is made by clearing actualSpeed afterwards.
        /// </summary>
        public Disc FlyingDisc(Vector3 at, Vector3 velocity)
        {
            using var _ = World.MakeCurrent();
            var disc = World.CreateObject("Disc", at).AddComponent<Disc>();
            disc.discStatus = Disc.DiscStatus.Thrown;
            disc.actualSpeed = velocity.Length();
            disc.actualMoveDir = Vector3.Normalize(velocity);
            disc.actualVel = velocity;
            return disc;
        }
    }

    /// <summary>
    /// Each row holds the nine utilities, the index ChooseBest must return, and whether the
    /// competitor moves. The third and fourth rows bracket the margin of 0.1 over staying.
    /// </summary>
    public static TheoryData<float[], int, bool> Choices => new()
    {
        // nine equal utilities: staying
        { new[] { 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f }, 8, false },
        // two directions tie: the higher index
        { new[] { 1f, 2f, 1f, 1f, 1f, 2f, 1f, 1f, 1f }, 5, true },
        // the best beats staying by exactly the margin: it is chosen but does not move the competitor
        { new[] { 1f, 1f, 1.1f, 1f, 1f, 1f, 1f, 1f, 1f }, 2, false },
        { new[] { 1f, 1f, 1.1001f, 1f, 1f, 1f, 1f, 1f, 1f }, 2, true },
        // staying ruled out: the best direction however poor
        { new[] { -5f, -3f, -4f, -10000f, -9f, -8f, -7f, -6f, -10000f }, 1, true },
    };

    /// <summary>
    /// The returned index and the moving flag are separate answers: with 1.1 against 1, ChooseBest
    /// returns 2 but moving is false. CalcMoveStick must then leave the raw stick at zero and
    /// record 8, not 2, as the last direction.
    /// </summary>
    [Theory, MemberData(nameof(Choices))]
    public void The_best_candidate_wins_later_index_on_ties_and_must_beat_staying_by_more_than_the_margin(float[] utilities, int best, bool moves)
    {
        var r = new Rig();
        Array.Copy(utilities, r.Ai.directionalUtilityValues, 9);
        Assert.Equal(best, r.Ai.ChooseBest(out bool moving));
        Assert.Equal(moves, moving);

        r.Ai.CalcWorldUtilityPositions(Vector3.Zero);
        r.Ai.CalcMoveStick(1f / 60f, Vector3.Zero);
        Assert.Equal(moves, r.Ai.moveStickRaw != Vector2.Zero);
        Assert.Equal(moves ? best : 8, r.Ai.lastDirectionTaken);
    }

    /// <summary>
    /// Index 0 lies on +x and index 2 a quarter turn on at +z, so the eight directions are 45
    /// degrees apart at radius 20. The quarter turn is compared with a tolerance because its cosine
    /// is not exactly zero in floating point.
    /// </summary>
    [Fact]
    public void Candidates_lie_on_a_circle_from_plus_x_toward_plus_z_and_the_last_is_staying()
    {
        var r = new Rig();
        var o = r.Ai.directionalPositionOffsets;
        Assert.Equal(9, o.Length);
        Assert.Equal(new Vector3(20f, 0f, 0f), o[0]);
        Assert.Equal(0f, o[2].X, 4);
        Assert.Equal(20f, o[2].Z, 4);
        Assert.Equal(Vector3.Zero, o[8]);
    }

    /// <summary>
    /// The cost falls linearly with arrival time, 2 * (1 - seconds / 2), so 0.5 s costs 1.5 and 2 s
    /// or more costs nothing. The passing distance only decides whether the disc counts at all.
    /// </summary>
    [Theory]
    [InlineData(9.9f, 1f, 1f)]    // passes 9.9 from the candidate, arrives in 1 s: half of the weight 2
    [InlineData(9.9f, 2f, 0f)]    // arrives at the threshold: nothing
    [InlineData(9.9f, 3f, 0f)]
    [InlineData(10f, 1f, 0f)]     // passes at the threshold: out of danger
    [InlineData(0f, 0.5f, 1.5f)]  // straight at it
    public void A_disc_costs_a_candidate_by_how_soon_it_arrives_on_a_line_that_passes_close(float miss, float seconds, float cost)
    {
        var r = new Rig();
        var candidate = new Vector3(0f, 1f, 0f);
        // the disc flies along +z, passing the candidate at a side distance of miss
        float along = MathF.Sqrt(MathF.Max(0f, 30f * 30f - miss * miss));
        // The start is 30 from the candidate in a straight line whatever the miss: for 9.9, along
        // is about 28.32 and the two sides combine to 30. Distance over a speed of 30 / seconds
        // then gives exactly the row's arrival time.
        var start = candidate + new Vector3(miss, 0f, -along);
        var disc = r.FlyingDisc(start, new Vector3(0f, 0f, 30f / seconds));
        Assert.Equal(cost, r.Ai.DiscDodgePenalty(disc, candidate), 4);
    }

    [Fact]
    public void A_disc_that_has_passed_or_is_at_rest_costs_nothing()
    {
        var r = new Rig();
        // Moving along +z from z = 5, the disc leaves the candidate at z = 0 behind it, although
        // its line runs straight through that point.
        var passed = r.FlyingDisc(new Vector3(0, 1, 5), new Vector3(0, 0, 30));
        Assert.Equal(0f, r.Ai.DiscDodgePenalty(passed, new Vector3(0, 1, 0)));
        var resting = r.FlyingDisc(new Vector3(0, 1, -5), new Vector3(0, 0, 30));
        // Direction and velocity still point at the candidate, so only the zero speed can make
        // this cost nothing.
        resting.actualSpeed = 0f;
        Assert.Equal(0f, r.Ai.DiscDodgePenalty(resting, new Vector3(0, 1, 0)));
    }

    /// <summary>
    /// The box is not symmetric: x runs from -34 to 39. A point exactly on an edge still counts as
    /// inside, unlike a point on a corner plane.
    /// </summary>
    [Theory]
    [InlineData(39f, 0f, false)]
    [InlineData(39.01f, 0f, true)]
    [InlineData(-34f, 0f, false)]
    [InlineData(-34.01f, 0f, true)]
    [InlineData(0f, 94f, false)]
    [InlineData(0f, 94.01f, true)]
    [InlineData(0f, -93.01f, true)]
    public void The_arena_box_holds_its_edges(float x, float z, bool outside)
    {
        var r = new Rig();
        Assert.Equal(outside, r.Ai.IsOutOfBounds(new Vector3(x, 0f, z)));
    }

    [Fact]
    public void A_corner_plane_lies_ten_along_its_objects_up_axis_and_rules_out_the_point_on_it_and_behind()
    {
        var r = new Rig();
        using var _ = r.World.MakeCurrent();
        // up points to -x: the plane is x = 20 - 10 = 10, candidates are allowed where x < 10
        var corner = r.World.CreateObject("Corner", new Vector3(20f, 0f, 0f), MathEx.FromToRotation(Vector3.UnitY, -Vector3.UnitX));
        r.Ai.SetupCorners(new List<SceneObject> { corner });
        // All three points are well inside the box edge at 39, so the corner plane alone decides
        // the answers.
        Assert.False(r.Ai.IsOutOfBounds(new Vector3(9.99f, 0f, 0f)));
        Assert.True(r.Ai.IsOutOfBounds(new Vector3(10f, 0f, 0f)));
        Assert.True(r.Ai.IsOutOfBounds(new Vector3(15f, 0f, 0f)));
    }

    /// <summary>
    /// Forbidden is an ordinary value in the array, not a removal, so later influences still add to
    /// it. The clear has to come before the wall check, since it would overwrite the mark.
    /// </summary>
    [Fact]
    public void Out_of_bounds_candidates_and_those_near_two_teammates_are_forbidden_but_keep_later_influences()
    {
        var r = new Rig();
        r.Ai.CalcWorldUtilityPositions(new Vector3(30f, 0f, 0f)); // candidate 0 lies at x = 50
        r.Ai.ClearUtilityValues(1f);
        r.Ai.CheckWallDistances();
        Assert.Equal(MoveInputAI.Forbidden, r.Ai.directionalUtilityValues[0]);
        // Candidate 4 lies opposite, at x = 30 - 20 = 10, inside the box, and keeps its cleared
        // value.
        Assert.Equal(1f, r.Ai.directionalUtilityValues[4]);
        // The battle position coincides with candidate 0, which earns the full influence of 1 on
        // top of Forbidden.
        r.Ai.currBattlePos = r.Point(new Vector3(50f, 0f, 0f));
        r.Ai.CalcPreferredBattlePositionInfluence();
        Assert.Equal(MoveInputAI.Forbidden + 1f, r.Ai.directionalUtilityValues[0], 3);
    }

    [Fact]
    public void Battle_positions_close_far_and_any()
    {
        var r = new Rig();
        using var _ = r.World.MakeCurrent();
        var at10 = r.Point(new Vector3(10f, 0f, 0f));
        var at50 = r.Point(new Vector3(-50f, 0f, 0f));
        var at90 = r.Point(new Vector3(0f, 0f, 90f));
        // The positions go in unsorted, at distances 50, 90 and 10 from the AI at the origin, so
        // finding 10 at index 0 below shows that picking measures and reorders the list.
        r.Ai.battlePositions.AddRange(new[] { at50, at90, at10 }.Select(t => new MoveInputAI.BattlePositionCache(t)));

        r.Ai.battlePositionPref = MoveInputAI.BattlePositionPref.Close;
        r.Ai.PickNewBattlePosition();
        Assert.Same(at10, r.Ai.currBattlePos);
        Assert.Equal(10f, r.Ai.battlePositions[0].dist, 4);
        Assert.True(r.Ai.battlePosUpdateTimer.StillRunning());

        r.Ai.battlePositionPref = MoveInputAI.BattlePositionPref.Far;
        r.Ai.PickNewBattlePosition();
        Assert.Same(at90, r.Ai.currBattlePos);

        r.Ai.battlePositionPref = MoveInputAI.BattlePositionPref.Any;
        var seen = new Dictionary<Transform, int>();
        // An even choice gives about 300 picks each with a standard deviation near 14, so the
        // accepted 240 to 360 leaves roughly four deviations on either side.
        for (int i = 0; i < 900; i++)
        {
            r.Ai.PickNewBattlePosition();
            seen[r.Ai.currBattlePos!] = seen.GetValueOrDefault(r.Ai.currBattlePos!) + 1;
        }
        Assert.Equal(3, seen.Count);
        Assert.All(seen.Values, n => Assert.InRange(n, 240, 360));
    }

    [Fact]
    public void A_forced_change_takes_the_second_or_third_and_with_fewer_than_three_keeps_the_first()
    {
        var r = new Rig();
        using var _ = r.World.MakeCurrent();
        var near = r.Point(new Vector3(10f, 0f, 0f));
        var mid = r.Point(new Vector3(50f, 0f, 0f));
        var far = r.Point(new Vector3(90f, 0f, 0f));
        r.Ai.battlePositionPref = MoveInputAI.BattlePositionPref.Close;
        // At 1 a change is due at every pick once a position is held, which takes chance out of
        // whether it happens.
        r.Ai.battlePosForcedChangeFreq = 1f;
        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(near));
        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(mid));

        r.Ai.PickNewBattlePosition();
        Assert.Same(near, r.Ai.currBattlePos); // nothing kept yet: no change forced
        for (int i = 0; i < 20; i++)
        {
            r.Ai.PickNewBattlePosition();
            Assert.Same(near, r.Ai.currBattlePos);
        }

        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(far));
        var seen = new HashSet<Transform>();
        for (int i = 0; i < 40; i++)
        {
            // Putting the nearest back before each pick makes every round start alike; otherwise
            // the previous pick would be the one held.
            r.Ai.currBattlePos = near;
            r.Ai.PickNewBattlePosition();
            seen.Add(r.Ai.currBattlePos!);
        }
        Assert.Equal(new HashSet<Transform> { mid, far }, seen);
    }

    /// <summary>
    /// An empty list must still restart the timer, or nothing would ever ask again. After the
    /// position is added the test makes no pick itself: running out the 1 s period has to do it.
    /// </summary>
    [Fact]
    public void An_empty_battle_position_list_is_asked_again_at_the_next_period()
    {
        var r = new Rig();
        r.Ai.battlePosUpdateTimer.duration = 1f;
        r.Ai.battlePosUpdateTimer.Kill();
        r.Ai.PickNewBattlePosition();
        Assert.True(r.Ai.battlePosUpdateTimer.StillRunning());
        Assert.Null(r.Ai.currBattlePos);

        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(r.Point(Vector3.One)));
        r.Ai.battlePosUpdateTimer.Update(1f);
        Assert.NotNull(r.Ai.currBattlePos);
    }

    /// <summary>
    /// At 40.9 and 40.2 the distances are less than one apart and count as equal, so the order
    /// between them is not fixed and the test accepts either.
    /// </summary>
    [Fact]
    public void Near_distances_compare_equal_and_either_may_lead()
    {
        var r = new Rig();
        var a = r.Point(new Vector3(40.9f, 0f, 0f));
        var b = r.Point(new Vector3(40.2f, 0f, 0f));
        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(a));
        r.Ai.battlePositions.Add(new MoveInputAI.BattlePositionCache(b));
        r.Ai.battlePositionPref = MoveInputAI.BattlePositionPref.Close;
        r.Ai.PickNewBattlePosition();
        Assert.Contains(r.Ai.currBattlePos, new[] { a, b });
    }

    /// <summary>
    /// Discomfort is 1 - nearest / 100, giving 0.05 at 95 and 0.15 at 85; the limit that rules out
    /// staying lies between those two.
    /// </summary>
    [Theory]
    [InlineData(95f, false)]
    [InlineData(85f, true)]
    public void Staying_is_ruled_out_while_the_enemies_are_too_close(float nearest, bool ruledOut)
    {
        var r = new Rig();
        r.Ai.ClearUtilityValues(1f);
        r.Ai.actualDistanceToEnemies = nearest;
        r.Ai.ApplyDiscomfort();
        Assert.Equal(1f - nearest / 100f, r.Ai.discomfortFromEnemyProximity, 4);
        Assert.Equal(ruledOut, r.Ai.directionalUtilityValues[8] == MoveInputAI.Forbidden);
    }

    /// <summary>
    /// Each frame closes 1 - 0.65^(60 * dt) of the gap. At 30 fps that is 0.5775 over 5 frames, at
    /// 60 fps 0.35 over 10, and both leave 0.65^10, about 0.0135.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(30f)]
    [InlineData(144f)]
    public void The_stick_smoothing_covers_the_same_share_per_second_at_any_frame_rate(float fps)
    {
        var r = new Rig();
        float dt = 1f / fps;
        // a sixth of a second of frames moving one way (10 frames at 60)
        r.Ai.CalcWorldUtilityPositions(Vector3.Zero);
        float[] right = { 2f, 1f, 1f, 1f, 1f, 1f, 1f, 1f, 1f };
        int frames = (int)MathF.Round(fps / 6f);
        for (int i = 0; i < frames; i++)
        {
            Array.Copy(right, r.Ai.directionalUtilityValues, 9);
            r.Ai.CalcMoveStick(dt, Vector3.Zero);
        }
        // the first stage covers exactly what ten frames of 0.35 cover at 60; the second nearly so
        Assert.Equal(1.0 - Math.Pow(0.65, 10), r.Ai.moveStickIntermediate.X, 3);
        // The second stage chases a first stage that is itself moving, so its result depends
        // slightly on the step: about 0.948 at 30 fps, 0.939 at 60 and 0.933 at 144.
        Assert.InRange(r.Ai.moveStickSmooth.X, 0.925f, 0.955f);
        Assert.Equal(0.35f, r.Ai.SmoothingFractionFor(1f / 60f), 5);
    }

    [Fact]
    public void After_death_each_stage_keeps_sixty_five_hundredths_of_its_distance_per_frame_at_60()
    {
        var r = new Rig();
        r.Ai.moveStickIntermediate = new Vector2(1f, 0f);
        r.Ai.moveStickSmooth = new Vector2(1f, 0f);
        r.Ai.msgProc.doThis("PlayerIsDead", ref Unused);
        Assert.True(r.Ai.dontMove);
        r.Ai.CalcWorldUtilityPositions(Vector3.Zero);
        r.Ai.ClearUtilityValues(1f);
        // A clearly winning direction is offered, so the stick can only decay because dontMove
        // overrides the choice.
        r.Ai.directionalUtilityValues[0] = 5f;
        r.Ai.CalcMoveStick(1f / 60f, Vector3.Zero);
        Assert.Equal(0.65f, r.Ai.moveStickIntermediate.X, 5);
        // The second stage follows the already updated first one: 1 + (0.65 - 1) * 0.35 = 0.8775.
        Assert.Equal(1f - 0.35f * 0.35f, r.Ai.moveStickSmooth.X, 5);
        r.Ai.msgProc.doThis("PlayerIsAlive", ref Unused);
        Assert.False(r.Ai.dontMove);
    }

    /// <summary>
    /// doThis takes its argument by ref, which needs a variable to point to; these messages carry
    /// no data.
    /// </summary>
    private static object? Unused;

    /// <summary>
    /// The AI answers on the bus under the same "MoveInput" name as the local handler, so callers
    /// need not know which one is registered. The move stick is set to a non-zero value to show
    /// that the right stick's zero is a separate answer.
    /// </summary>
    [Fact]
    public void The_move_input_answers_as_a_device_with_no_right_stick_and_no_facing_before_a_target()
    {
        var r = new Rig();
        var bus = r.World.CreateObject("bus").AddComponent<MsgSys>();
        r.Ai.RegisterMsgSys(bus);
        r.Ai.moveStickSmooth = new Vector2(0.5f, 0.25f);
        Assert.Equal(Vector2.Zero, bus.getVector2("MoveInput", "Get2DAxisSmooth", "RightStick"));
        Assert.Equal(new Vector2(0.5f, 0.25f), bus.getVector2("MoveInput", "Get2DAxisSmooth", "MoveStick"));
        Assert.False(bus.getBoolT("MoveInput", "IsRightStickLookEnabled"));
        Assert.False(bus.getBool("MoveInput", "IsRightStickLookEnabled"));
        Assert.Equal(Quaternion.Identity, bus.getQuaternion("MoveInput", "GetFacingQuat"));
        Assert.Equal(Vector3.Zero, bus.getVector3("MoveInput", "GetTargetLoc"));
    }
}
