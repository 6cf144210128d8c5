/*
 * Pins the per-property settings that the network definitions carry: priority, filters,
 * compression, interpolation, animator bindings and text lengths. The tests read the static Meta
 * instances directly, except those on event senders, which query the factory registry through a
 * helper that runs the setup first. Properties are addressed by their position in the definition,
 * so reordering a definition breaks these indexes.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

public class PropertySettingsTests
{
    /// <summary>
    /// Kept by hand: a new definition is checked for default settings only once it is added here.
    /// Definitions with special settings, such as PlayerState and PlayerCommand, are left out and
    /// have their own test below.
    /// </summary>
    private static IEnumerable<NetMeta> GameDefinitions() =>
    [
        CompetitorState_Meta.Instance, MoverState_Meta.Instance, PhysicsObjState_Meta.Instance, DiscState_Meta.Instance,
        VChatBoltEntity_Meta.Instance, CompetitorCommand_Meta.Instance, PhysicsObjCommand_Meta.Instance,
        ThrowDiscEvent_Meta.Instance, CompActionEvent_Meta.Instance, DiscHitEvent_Meta.Instance, CompHitEvent_Meta.Instance,
        MatchEvent_Meta.Instance, RefreshPlayerList_Meta.Instance, GameInfoUpdateEvent_Meta.Instance,
        CompInfoUpdateEvent_Meta.Instance, RequestGameInfo_Meta.Instance, AssignIDEvent_Meta.Instance,
        PlayerLeft_Meta.Instance, VChatTransfer_Meta.Instance,
    ];

    [Fact]
    public void The_games_definitions_use_the_default_settings_throughout()
    {
        foreach (var m in GameDefinitions())
        foreach (var p in m.Properties)
        {
            // Passed as the message of the assertions, so that a failure names the definition and
            // the property, for example MoverState.pos.
            string where = $"{m.Name}.{p.Path}";
            Assert.True(p.Priority == 1, where);
            Assert.True(p.Filters == ReplicationFilters.Both, where);
            Assert.True(p.IntCompression == IntCompression.None, where);
            Assert.True(p.FloatCompression.IsFull && !p.IsAngle, where);
            Assert.True(p.VectorCompression == VectorCompression.Full && p.QuaternionCompression.IsFull && !p.Strict, where);
            Assert.True(p.Encoding == StringEncoding.Ascii, where);
            Assert.True(p.Extrapolation == null, where);
            Assert.True(p.Space == TransformSpace.Local, where);
            // States bind bools, integers and floats to a disabled animator binding; nothing else gets one.
            bool bound = m.Kind == DefinitionKind.State && p.Kind is PropertyKind.Bool or PropertyKind.Integer or PropertyKind.Float;
            // The three kinds form one pattern after "is", so the State condition applies to all
            // of them: Throw in CompetitorState expects Disabled, while the integer CompID in an
            // event expects null.
            Assert.True(p.Animator == (bound ? AnimatorBinding.Disabled : null), where);
            // PhysicsObjState is exempt because its transform is interpolated; the exact value is
            // checked further down.
            Assert.True(p.Interpolation == null || m == PhysicsObjState_Meta.Instance, where);
        }
    }

    [Fact]
    public void Names_travel_capped_at_32_characters_and_other_texts_at_64()
    {
        // Index 8 is compName. The later indexes are PlayerName at 0, TriggerName at 2 and
        // EventName at 1.
        Assert.Equal(32, CompInfoUpdateEvent_Meta.Instance.Properties[8].MaxLength);
        Assert.Equal(32, PlayerLeft_Meta.Instance.Properties[0].MaxLength);
        Assert.All(RefreshPlayerList_Meta.Instance.Properties, p => Assert.Equal(32, p.MaxLength));
        Assert.Equal(64, DiscHitEvent_Meta.Instance.Properties[2].MaxLength);
        Assert.Equal(64, MatchEvent_Meta.Instance.Properties[1].MaxLength);
    }

    [Fact]
    public void Commands_smooth_nothing_except_PlayerCommand()
    {
        Assert.Equal(0, CompetitorCommand_Meta.Instance.SmoothFrames);
        Assert.Equal(0, PhysicsObjCommand_Meta.Instance.SmoothFrames);
        Assert.Equal(30, PlayerCommand_Meta.Instance.SmoothFrames);
        Assert.False(PlayerCommand_Meta.Instance.CompressZeroValues);
    }

    [Fact]
    public void Unused_definitions_carry_the_settings_they_exercise()
    {
        // By position, the entries checked below are transform 0, team 1, pitch 3, health 9, MoveZ
        // 10, Fire 14 and tokenTest 15.
        var ps = PlayerState_Meta.Instance.Properties;
        var transform = ps[0];
        Assert.Equal((2, ReplicationFilters.Proxies, 3), (transform.Priority, transform.Filters, transform.SlotCount));
        Assert.Equal(new FloatCompression(8, 1f, 100f, 0.01f), transform.QuaternionCompression);
        Assert.Equal(new PropertyExtrapolation(9, 0.25f, 10f, ExtrapolationVelocityMode.CalculateFromPosition), transform.Extrapolation);
        // The last two numbers are the range a written value is clamped to: 1 to 2 for team here,
        // and 0 to 100 for health below.
        Assert.Equal(new IntCompression(1, -1, 1, 2), ps[1].IntCompression);
        Assert.Equal((2, new PropertyInterpolation(0f, true)), (ps[3].SlotCount, ps[3].Interpolation!.Value));
        Assert.Equal(new IntCompression(7, 0, 0, 100), ps[9].IntCompression);
        Assert.Equal(new AnimatorBinding(1, 1, 0.05f, 0), ps[10].Animator);
        Assert.Equal(new AnimatorBinding(1, 1, 0f, 1), ps[14].Animator);
        Assert.Equal(PropertyKind.Token, ps[15].Kind);

        Assert.Equal(new PropertyInterpolation(10f, true), PhysicsObjState_Meta.Instance.Properties[0].Interpolation);
        Assert.Equal(new PropertyInterpolation(1f, true), BuildingState_Meta.Instance.Properties[0].Interpolation);

        // A priority below 1 counts as 1.
        var input = PlayerCommand_Meta.Instance.Properties;
        Assert.Equal(1, input[0].Priority);
        Assert.Equal(ReplicationFilters.Proxies, input[0].Filters);
        Assert.Equal(new PropertyInterpolation(1f, true), input[10].Interpolation);
        // Index counts through the whole command. The ten input properties take 0 to 9, so
        // position, the first result property, is 10; it belongs to object 2, the result, after
        // the command itself and its input.
        Assert.Equal((2, 10), (input[10].ObjectIndex, input[10].Index));
    }

    [Fact]
    public void Only_the_identifier_assignment_is_refused_to_non_servers_and_host_decisions_are_marked()
    {
        var hostOnly = NetFactoryRegistryNames(m => m.Senders == EventSenders.Host);
        // Names are compared in registration order, so moving a factory in the setup changes this
        // list even when no setting changed.
        Assert.Equal(["RefreshPlayerList", "PlayerLeft", "DiscHitEvent", "CompHitEvent", "AssignIDEvent"], hostOnly);
        Assert.Equal(["CompActionEvent", "ThrowDiscEvent"], NetFactoryRegistryNames(m => m.Senders == EventSenders.CompetitorController));
        Assert.Equal(["AssignIDEvent"], NetFactoryRegistryNames(m => m.ServerOnlyRaise));
    }

    private static string[] NetFactoryRegistryNames(Func<EventMeta, bool> which)
    {
        // The registry must be filled before it is queried. Repeating the setup is harmless, so
        // every call of this helper may run it whatever ran before.
        BoltNetworkInternal_User.EnvironmentSetup();
        return NetFactoryRegistry.All.OfType<EventMeta>().Where(which).Select(m => m.Name).ToArray();
    }

    [Fact]
    public void New_objects_start_with_identity_rotations_and_empty_texts()
    {
        var state = new CompetitorState();
        // A default Quaternion is all zeros and is no rotation, so new objects have to set
        // identity themselves. Those starting values must not count as changes, hence the empty
        // mask at the end.
        Assert.Equal(System.Numerics.Quaternion.Identity, state.FacingQuat);
        Assert.Equal(System.Numerics.Quaternion.Identity, new PhysicsObjState().HostTransform.Rotation);
        Assert.Equal("", new DiscHitEvent().TriggerName);
        Assert.Equal(0UL, state.ChangedMask);
    }
}
