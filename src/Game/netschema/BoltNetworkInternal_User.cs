using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>The schema's registration with the kit: handed to the kit, which runs it at every start.</summary>
public static class BoltNetworkInternal_User
{
    /// <summary>Registers the 27 factories in protocol order. A second run registers the same
    /// metas again, which the registry takes as no change.</summary>
    public static void EnvironmentSetup()
    {
        NetFactoryRegistry.Register(ObjectTest_Meta.Instance);

        NetFactoryRegistry.Register(PlayerCommand_Meta.Instance);
        NetFactoryRegistry.Register(PhysicsObjCommand_Meta.Instance);
        NetFactoryRegistry.Register(CompetitorCommand_Meta.Instance);

        NetFactoryRegistry.Register(LogEvent_Meta.Instance);
        NetFactoryRegistry.Register(RefreshPlayerList_Meta.Instance);
        NetFactoryRegistry.Register(PlayerJoined_Meta.Instance);
        NetFactoryRegistry.Register(PlayerLeft_Meta.Instance);
        NetFactoryRegistry.Register(GameInfoUpdateEvent_Meta.Instance);
        NetFactoryRegistry.Register(DiscHitEvent_Meta.Instance);
        NetFactoryRegistry.Register(CompInfoUpdateEvent_Meta.Instance);
        NetFactoryRegistry.Register(MatchEvent_Meta.Instance);
        NetFactoryRegistry.Register(CompActionEvent_Meta.Instance);
        NetFactoryRegistry.Register(RequestGameInfo_Meta.Instance);
        NetFactoryRegistry.Register(CompHitEvent_Meta.Instance);
        NetFactoryRegistry.Register(AssignIDEvent_Meta.Instance);
        NetFactoryRegistry.Register(VChatTransfer_Meta.Instance);
        NetFactoryRegistry.Register(ThrowDiscEvent_Meta.Instance);

        // States in this order, which is not id order; peers must agree on it.
        NetFactoryRegistry.Register(PlayerState_Meta.Instance);
        NetFactoryRegistry.Register(ElevatorState_Meta.Instance);
        NetFactoryRegistry.Register(BuildingState_Meta.Instance);
        NetFactoryRegistry.Register(CompetitorState_Meta.Instance);
        NetFactoryRegistry.Register(StateTest_Meta.Instance);
        NetFactoryRegistry.Register(PhysicsObjState_Meta.Instance);
        NetFactoryRegistry.Register(MoverState_Meta.Instance);
        NetFactoryRegistry.Register(DiscState_Meta.Instance);
        NetFactoryRegistry.Register(VChatBoltEntity_Meta.Instance);
    }

    /// <summary>Handed to the kit beside <see cref="EnvironmentSetup"/> for its reset; there is nothing to undo.</summary>
    public static void EnvironmentReset() { }
}
