/*
 * Pins what happens when a property of a state, command or event is written. For a state, the
 * bound entity's role decides: a refused write logs an error and keeps the old value, while an
 * accepted one is compared with the stored value and sets the property's bit in ChangedMask if it
 * differs. Command data and events are written without such a check. The tests capture the log
 * before writing, because a refusal shows up there and not as an exception.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

public class StateWriteTests
{
    /// <summary>
    /// Binds the entity and returns the same state, so that a test can create, bind and write in
    /// one expression. The entity must be set first, as its role decides whether the write is
    /// accepted.
    /// </summary>
    private static T Bound<T>(T state, INetEntity entity) where T : NetState
    {
        state.BindEntity(entity);
        return state;
    }

    [Fact]
    public void A_proxy_writing_an_owner_only_property_logs_and_keeps_the_value()
    {
        var state = Bound(new CompetitorState(), FakeEntity.Proxy());
        using var log = NetLog.Capture();
        state.Throw = true;
        Assert.False(state.Throw);
        Assert.Equal(0UL, state.ChangedMask);
        var line = Assert.Single(log.Lines);
        Assert.Equal(new LogLine(LogLevel.Error, "Only the owner can modify: 'Throw'"), line);
    }

    [Theory]
    [InlineData("InputType", "Only the owner can modify: 'InputType'")]
    [InlineData("pos", "Only the owner can modify: 'pos'")]
    [InlineData("NetworkId", "Only the owner can modify: 'NetworkId'")]
    public void The_controller_may_not_write_properties_sent_to_it(string property, string message)
    {
        var controller = FakeEntity.Controller();
        using var log = NetLog.Capture();
        // Attribute data cannot carry a setter, so the property name selects the write. A
        // controller is refused here just like a proxy, because these properties are not among
        // those it may change.
        switch (property)
        {
            case "InputType": Bound(new CompetitorState(), controller).InputType = 1; break;
            case "pos": Bound(new MoverState(), controller).pos = Vector3.One; break;
            case "NetworkId": Bound(new VChatBoltEntity(), controller).NetworkId = 4; break;
        }
        Assert.Equal([message], log.Texts);
    }

    [Fact]
    public void Properties_not_sent_to_the_controller_accept_its_writes_and_refuse_proxies()
    {
        var fromController = Bound(new ElevatorState(), FakeEntity.Controller());
        var fromProxy = Bound(new ElevatorState(), FakeEntity.Proxy());
        using var log = NetLog.Capture();
        fromController.NewProperty = new Vector3(1, 2, 3);
        fromProxy.NewProperty = new Vector3(1, 2, 3);
        Bound(new PlayerState(), FakeEntity.Proxy()).MoveX = 1f;
        // Fire is a trigger, raised by a method rather than a setter, yet it goes through the same
        // role check and logs the same message.
        Bound(new PlayerState(), FakeEntity.Proxy()).Fire();

        Assert.Equal(new Vector3(1, 2, 3), fromController.NewProperty);
        Assert.True(fromController.IsChanged(0));
        Assert.Equal(Vector3.Zero, fromProxy.NewProperty);
        Assert.Equal(
            ["Only the owner and controller can modify: 'NewProperty'", "Only the owner and controller can modify: 'MoveX'",
             "Only the owner and controller can modify: 'Fire'"],
            log.Texts);
    }

    [Fact]
    public void An_equal_write_marks_nothing_and_a_changed_one_marks_exactly_that_property()
    {
        var state = Bound(new CompetitorState(), FakeEntity.Owner());
        // TargetLoc is property 3, so bit 3 is set. The mask is then cleared, otherwise the bit
        // would hide whether the equal writes mark anything.
        state.TargetLoc = new Vector3(1, 2, 3);
        Assert.Equal(1UL << 3, state.ChangedMask);

        state.ClearChanged();
        state.TargetLoc = new Vector3(1, 2, 3);
        // Identity and 0 are the values a new state starts with, so these first writes are equal
        // ones as well.
        state.FacingQuat = Quaternion.Identity;
        state.HandIndex = 0;
        Assert.Equal(0UL, state.ChangedMask);

        state.HandIndex = 1;
        Assert.Equal(1UL << 11, state.ChangedMask);
    }

    [Fact]
    public void The_all_zero_quaternion_written_twice_counts_as_equal()
    {
        var state = Bound(new MoverState(), FakeEntity.Owner());
        // The first write changes the initial identity, so its mark is cleared. The second must
        // compare equal component by component; a test by dot product would give 0 and mark the
        // property on every write.
        state.rot = default;
        state.ClearChanged();
        state.rot = default;
        Assert.Equal(0UL, state.ChangedMask);
    }

    [Fact]
    public void A_new_string_object_with_the_same_text_counts_as_a_change()
    {
        var state = Bound(new PlayerState(), FakeEntity.Owner());
        state.name = "ann";
        state.ClearChanged();
        // Builds a separate string object, because two equal literals would share one. The mark
        // shows that texts are compared by reference, not by content.
        state.name = new string("ann".AsSpan());
        Assert.True(state.IsChanged(2));
    }

    /// <summary>
    /// The range comes from the property's compression settings. The same warning is given below
    /// and above it: team 0 is stored as 1 and team 3 as 2. A null warning means the value fits and
    /// nothing may be logged.
    /// </summary>
    [Theory]
    [InlineData("team", 0, 1, "Property 'team' is being set to a value larger than the compression settings, it will be clamped to [+1, +2]")]
    [InlineData("team", 3, 2, "Property 'team' is being set to a value larger than the compression settings, it will be clamped to [+1, +2]")]
    [InlineData("team", 2, 2, null)]
    [InlineData("health", 101, 100, "Property 'health' is being set to a value larger than the compression settings, it will be clamped to [+0, +100]")]
    [InlineData("health", -5, 0, "Property 'health' is being set to a value larger than the compression settings, it will be clamped to [+0, +100]")]
    public void Compressed_integers_are_clamped_with_a_warning(string property, int written, int stored, string? warning)
    {
        var state = Bound(new PlayerState(), FakeEntity.Owner());
        using var log = NetLog.Capture();
        if (property == "team") state.team = written; else state.health = written;
        Assert.Equal(stored, property == "team" ? state.team : state.health);
        if (warning == null) Assert.Empty(log.Lines);
        else Assert.Equal(new LogLine(LogLevel.Warning, warning), Assert.Single(log.Lines));
    }

    [Fact]
    public void A_trigger_fires_for_the_current_frame_and_its_callback_runs_when_the_kit_says()
    {
        var entity = new FakeEntity { HasControl = true, Frame = 42 };
        var state = Bound(new PlayerState(), entity);
        int calls = 0;
        state.OnJump = () => calls++;
        state.Jump();
        Assert.True(state.IsChanged(12));
        // Firing stores the entity's frame, 42, in the trigger's slot. Jump is property 12 but
        // sits in slot 15, as transform and pitch take three extra slots before it, so the slot is
        // looked up.
        Assert.Equal(42, state.Storage[PlayerState_Meta.Instance.Properties[12].Slot].Int);
        Assert.Equal(0, calls);
        // Firing just records the frame; the callback waits for InvokeTrigger, so game code must
        // not expect it to run inside Jump().
        state.InvokeTrigger(12);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Nested_objects_follow_the_root_entity_and_command_data_and_events_never_refuse()
    {
        var test = Bound(new StateTest(), FakeEntity.Proxy());
        using var log = NetLog.Capture();
        // The nested object has no entity of its own: the write is refused because the root was
        // bound to a proxy.
        test.tasdf.NewProperty2 = 5;
        Assert.Equal(0, test.tasdf.NewProperty2);

        var input = CompetitorCommand.Create();
        input.CompID = 11;
        input.Throw = true;
        var ev = ThrowDiscEvent.Create();
        ev.CompID = 11;

        Assert.Equal(["Only the owner can modify: 'NewProperty2'"], log.Texts);
        Assert.Equal(11, input.CompID);
        // Input data is bound to no entity, and its writes mark the command that owns it: bit 10
        // for CompID and bit 4 for Throw. Events accept writes too but keep no marks.
        Assert.Equal((1UL << 10) | (1UL << 4), input.Command!.ChangedMask);
        Assert.Equal(0UL, ev.ChangedMask);
    }

    [Fact]
    public void A_command_gives_its_input_and_result_over_one_storage()
    {
        // Create returns the input rather than the command; the command is reached through its
        // Command property.
        var input = PlayerCommand.Create();
        var cmd = (PlayerCommand)input.Command!;
        Assert.Same(input, cmd.Input);
        cmd.Result.jumpFrames = 3;
        // The ten input properties fill slots 0 to 9, so the result starts at 10. That makes
        // jumpFrames, the third result property, number 12 in the command's mask.
        Assert.Equal((0, 1, 10, 2), (cmd.InputData.FirstSlot, cmd.InputData.FirstObjectIndex, cmd.ResultData.FirstSlot, cmd.ResultData.FirstObjectIndex));
        Assert.True(cmd.IsChanged(12));
    }
}
