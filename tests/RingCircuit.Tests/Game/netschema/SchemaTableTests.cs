/*
 * Holds the expected table of every network definition and compares the live Meta instances with
 * it: ids, keys, property order, slots and object counts. Further tests cover the registry that
 * EnvironmentSetup fills, the serializer's separate list of state keys, and the fixed scene and
 * template numbers. Peers identify types by these ids and keys, so a change here is a change of
 * protocol. The registry is shared by the whole process, and the tests that use it call the setup
 * themselves rather than rely on running order.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

public class SchemaTableTests
{
    /// <summary>
    /// One expected definition. Key is the type key in lower-case hex, Properties the property
    /// paths joined by single spaces in table order, and IdBits is compared for states alone, so
    /// other kinds carry 0.
    /// </summary>
    public record Row(NetMeta Meta, int Id, DefinitionKind Kind, string Key, string Properties, int Slots, int Objects, int IdBits)
    {
        /// <summary>
        /// Gives the test runner a short row name; the text a record generates would include the
        /// long property list.
        /// </summary>
        public override string ToString() => Meta.Name;
    }

    /// <summary>
    /// Paths as the full command shows them. The row of the input object alone reuses this list
    /// with "Input." removed, which keeps the two in step.
    /// </summary>
    private const string CompetitorInput = "Input.MoveStick Input.TargetLoc Input.FacingQuat Input.CameraChange Input.Throw Input.Block Input.Kick Input.Jump Input.RightStick Input.ReadyToThrow Input.CompID Input.InputType Input.HandQuat Input.HandIndex";
    private const string PlayerInput = "forward backward left right jump yaw pitch aiming fire weapon";
    private const string PlayerResult = "position velocity jumpFrames isGrounded";

    /// <summary>
    /// Puts the prefix and a dot before each name: "Input" with "yaw pitch" gives "Input.yaw
    /// Input.pitch". An empty list would still yield one entry, "Input.", so it must not be used
    /// for an object without properties.
    /// </summary>
    private static string Prefixed(string prefix, string names) => string.Join(' ', names.Split(' ').Select(n => prefix + "." + n));

    /// <summary>
    /// Rows run in id order from 1 to 33. Slots can exceed the number of properties, since a
    /// transform takes three: PlayerState has 16 properties in 19 slots, with two extra for
    /// transform and one for pitch. Objects counts the root as well, so a command has 3 with its
    /// input and result, and StateTest has 7: root, tasdf, the array and its four elements. The id
    /// widths match the bits needed to write the property count, at least 1: 6 gives 3, 12 gives 4,
    /// 16 gives 5.
    /// </summary>
    public static readonly Row[] Rows =
    [
        new(PlayerCommand_Meta.Instance, 1, DefinitionKind.Command, "b79fbab608948142821f88772beb18a1", Prefixed("Input", PlayerInput) + " " + Prefixed("Result", PlayerResult), 14, 3, 0),
        new(PhysicsObjCommand_Meta.Instance, 2, DefinitionKind.Command, "3364d78816d14b49897618636a295369", "Input.MoveStick Result.Accel", 2, 3, 0),
        new(CompetitorCommand_Meta.Instance, 3, DefinitionKind.Command, "10226de8a7122848b25f0ee3250dd6a8", CompetitorInput, 14, 3, 0),
        new(LogEvent_Meta.Instance, 4, DefinitionKind.Event, "6f4a0f0158f1b445a28ea5e85b4ee04d", "message NewProperty", 2, 1, 0),
        new(RefreshPlayerList_Meta.Instance, 5, DefinitionKind.Event, "c3c83a304319644e99d946c6ef1e40d1", "Player1 Player2 Player3 Player4", 4, 1, 0),
        new(PlayerJoined_Meta.Instance, 6, DefinitionKind.Event, "73f7776060fbf348be49c480648893a2", "PlayerName CompID", 2, 1, 0),
        new(PlayerLeft_Meta.Instance, 7, DefinitionKind.Event, "ce06ef50a5f18e43a96dffaa9f7ae5fc", "PlayerName CompID", 2, 1, 0),
        new(GameInfoUpdateEvent_Meta.Instance, 8, DefinitionKind.Event, "6e2d0e92e9a50b4ea973b4423cb8bbc2", "ArenaIndex", 1, 1, 0),
        new(DiscHitEvent_Meta.Instance, 9, DefinitionKind.Event, "b4aff322a9d0d547af3fac350b201936", "DiscID CompID TriggerName", 3, 1, 0),
        new(CompInfoUpdateEvent_Meta.Instance, 10, DefinitionKind.Event, "3a2dc135523f54479a5a1d1a2f57c77b", "puppetIndex helmetIndex discIndex controlType teamIndex spawnIndex moverID competitorID compName readyToStart aiType", 11, 1, 0),
        new(MatchEvent_Meta.Instance, 11, DefinitionKind.Event, "63336ff84e76b44cb96d1aaac836a1a5", "CompID EventName", 2, 1, 0),
        new(CompActionEvent_Meta.Instance, 12, DefinitionKind.Event, "dd7a074b03093c42a9a32945ff7c46c7", "Action CompID IsOwner", 3, 1, 0),
        new(RequestGameInfo_Meta.Instance, 13, DefinitionKind.Event, "b1e70dbaed12e843b2edd3a584d42826", "CompID", 1, 1, 0),
        new(CompHitEvent_Meta.Instance, 14, DefinitionKind.Event, "5786b2c80f868b4795959dfbf5ddb02f", "AttackerID VictimID TriggerName Damage Points", 5, 1, 0),
        new(AssignIDEvent_Meta.Instance, 15, DefinitionKind.Event, "54ae3427a0baed41b293b33ce1120932", "CompID", 1, 1, 0),
        new(VChatTransfer_Meta.Instance, 16, DefinitionKind.Event, "6445479bb734cc4fa9e1ea3e5558934b", "NetworkId PacketId", 2, 1, 0),
        new(ThrowDiscEvent_Meta.Instance, 17, DefinitionKind.Event, "d81cb5f31153da49981653eb454d3196", "CompID StartPos StartRot ThrowVel ThrowCurve ThrowSpeed ThrowType", 7, 1, 0),
        new(BuildingState_Meta.Instance, 18, DefinitionKind.State, "9a445790399b744ca4679798e650ff20", "Transform", 3, 1, 1),
        new(VChatBoltEntity_Meta.Instance, 19, DefinitionKind.State, "6c688591362d0a4185c975d5de271479", "NetworkId", 1, 1, 1),
        new(PlayerState_Meta.Instance, 20, DefinitionKind.State, "88e7c5d919311f43a329d0cf9b074721", "transform team name pitch weapon kills deaths Dead respawnFrame health MoveZ MoveX Jump Aiming Fire tokenTest", 19, 1, 5),
        new(MoverState_Meta.Instance, 21, DefinitionKind.State, "a5f59bf9bbf84b49981f5bb367a33f29", "pos rot vel angVel serverTime serverFrame", 6, 1, 3),
        new(StateTest_Meta.Instance, 22, DefinitionKind.State, "35688526d5b5724ab0722e430c527276",
            "tasdf.NewProperty tasdf.NewProperty2" + string.Concat(Enumerable.Repeat(" NewProperty[].NewProperty NewProperty[].NewProperty2", 4)), 10, 7, 4),
        new(CompetitorState_Meta.Instance, 23, DefinitionKind.State, "2181af28bf1c404797cfb1f02081485f", "Throw Kick Block TargetLoc RightStick Jump FacingQuat ControllerReadyToThrow OwnerReadyToThrow InputType HandQuat HandIndex", 12, 1, 4),
        new(ElevatorState_Meta.Instance, 24, DefinitionKind.State, "b655332f0dafa14198e8a125b330bc8b", "NewProperty", 1, 1, 1),
        new(PhysicsObjState_Meta.Instance, 25, DefinitionKind.State, "46fbd9426e5413429a01c4bfb0b70763", "HostTransform", 3, 1, 1),
        new(DiscState_Meta.Instance, 26, DefinitionKind.State, "609a7b5547e38a4682b22c98a8cf51c0", "", 0, 1, 1),
        new(ObjectTest_Meta.Instance, 27, DefinitionKind.NestedObject, "d71f153c1254f141b31185d99c56cf2f", "NewProperty NewProperty2", 2, 1, 0),
        new(PlayerCommandInput_Meta.Instance, 28, DefinitionKind.CommandInput, "105f2b030d7dd647a9965c910b724bef", PlayerInput, 10, 1, 0),
        new(PlayerCommandResult_Meta.Instance, 29, DefinitionKind.CommandResult, "39052c9191df7f4fa78ebd50afb1b741", PlayerResult, 4, 1, 0),
        new(PhysicsObjCommandInput_Meta.Instance, 30, DefinitionKind.CommandInput, "be988a0e8f3bb242b918f5b5a0ec6c23", "MoveStick", 1, 1, 0),
        new(PhysicsObjCommandResult_Meta.Instance, 31, DefinitionKind.CommandResult, "e0d803b03d5c7a4d95f8eb11c77e08be", "Accel", 1, 1, 0),
        new(CompetitorCommandInput_Meta.Instance, 32, DefinitionKind.CommandInput, "0dd90d8547480d4094dd465f17a06930", CompetitorInput.Replace("Input.", ""), 14, 1, 0),
        new(CompetitorCommandResult_Meta.Instance, 33, DefinitionKind.CommandResult, "6046c6a534fd3847a199c1128912d6a7", "", 0, 1, 0),
    ];

    public static TheoryData<Row> AllRows() => new(Rows);

    [Theory]
    [MemberData(nameof(AllRows))]
    public void Every_definition_has_its_id_key_kind_properties_and_counts(Row row)
    {
        var m = row.Meta;
        Assert.Equal(row.Id, m.TypeId);
        Assert.Equal(row.Kind, m.Kind);
        Assert.Equal(row.Key, Convert.ToHexStringLower(m.TypeKey));
        // Joining the paths checks names, order and number in one comparison. A definition without
        // properties, such as DiscState, gives the empty text.
        Assert.Equal(row.Properties, string.Join(' ', m.Properties.Select(p => p.Path)));
        Assert.Equal(row.Slots, m.SlotCount);
        Assert.Equal(row.Objects, m.ObjectCount);
        // The property id width and the packet limits belong to StateMeta; the three limits are
        // the same for every state, so they are not columns of the table.
        if (m is StateMeta s)
        {
            Assert.Equal(row.IdBits, s.PropertyIdBits);
            Assert.Equal((512, 16, 5), (s.PacketMaxBits, s.PacketMaxProperties, s.PacketMaxPropertiesBits));
        }
        // Property index is the position in the table, slots follow one another.
        int slot = 0;
        for (int i = 0; i < m.PropertyCount; i++)
        {
            Assert.Equal(i, m.Properties[i].Index);
            // The expected slot is the sum of the slot counts before it. In PlayerState transform
            // fills slots 0 to 2, so team is at 3, name at 4, pitch at 5 and 6, and weapon at 7.
            // An overlap would let two properties overwrite each other's values.
            Assert.Equal(slot, m.Properties[i].Slot);
            slot += m.Properties[i].SlotCount;
        }
    }

    [Fact]
    public void The_type_key_is_a_fresh_copy_on_every_request()
    {
        var key = CompetitorState_Meta.Instance.TypeKey;
        // Spoils the returned array. The next request must still start with 0x21, the first byte
        // of the key in the table; a shared array would let any caller corrupt the key for
        // everyone.
        key[0] = 0;
        Assert.Equal(0x21, CompetitorState_Meta.Instance.TypeKey[0]);
    }

    [Fact]
    public void Metas_answer_the_interface_of_states_and_data_and_the_class_of_events_and_commands()
    {
        // States and command data are known by their interface, commands and events by their
        // class. Create still has to return the concrete class, as the last assertion shows for
        // DiscState.
        Assert.Equal(typeof(ICompetitorState), CompetitorState_Meta.Instance.TypeObject);
        Assert.Equal(typeof(ICompetitorCommandInput), CompetitorCommandInput_Meta.Instance.TypeObject);
        Assert.Equal(typeof(ICompetitorCommandResult), CompetitorCommandResult_Meta.Instance.TypeObject);
        Assert.Equal(typeof(CompetitorCommand), CompetitorCommand_Meta.Instance.TypeObject);
        Assert.Equal(typeof(ThrowDiscEvent), ThrowDiscEvent_Meta.Instance.TypeObject);
        Assert.IsType<DiscState>(DiscState_Meta.Instance.Create());
    }

    [Fact]
    public void Setup_registers_27_factories_in_protocol_order_and_a_second_start_changes_nothing()
    {
        BoltNetworkInternal_User.EnvironmentSetup();
        // Copied to an array so that the second setup cannot alter what is compared. Another test
        // may already have run the setup, which does not matter, because repeating it must leave
        // the list as it is.
        var first = NetFactoryRegistry.All.Select(m => m.Name).ToArray();
        using (var log = NetLog.Capture())
        {
            BoltNetworkInternal_User.EnvironmentSetup();
            // The second setup must also be silent: registering the same factories again is not
            // treated as a clash.
            Assert.Empty(log.Lines);
        }
        var second = NetFactoryRegistry.All.Select(m => m.Name).ToArray();

        // Order is part of the check and is not plain id order: the nested object comes first,
        // then commands and events by rising id, then the states in an order of their own.
        string[] expected =
        [
            "ObjectTest", "PlayerCommand", "PhysicsObjCommand", "CompetitorCommand",
            "LogEvent", "RefreshPlayerList", "PlayerJoined", "PlayerLeft", "GameInfoUpdateEvent", "DiscHitEvent",
            "CompInfoUpdateEvent", "MatchEvent", "CompActionEvent", "RequestGameInfo", "CompHitEvent", "AssignIDEvent",
            "VChatTransfer", "ThrowDiscEvent",
            "PlayerState", "ElevatorState", "BuildingState", "CompetitorState", "StateTest", "PhysicsObjState",
            "MoverState", "DiscState", "VChatBoltEntity",
        ];
        Assert.Equal(expected, first);
        Assert.Equal(first, second);
        // Accounts for the difference between 33 definitions and 27 factories: the six command
        // inputs and results are parts of their commands and are not registered.
        Assert.DoesNotContain(NetFactoryRegistry.All, m => m.Kind is DefinitionKind.CommandInput or DefinitionKind.CommandResult);
        // The registry can be searched by number and by key, and both ways must return the shared
        // Instance rather than an equal copy.
        Assert.Same(DiscHitEvent_Meta.Instance, NetFactoryRegistry.Find(9));
        Assert.Same(DiscState_Meta.Instance, NetFactoryRegistry.Find(DiscState_Meta.Instance.TypeKey));
    }

    [Fact]
    public void A_different_factory_claiming_a_registered_id_is_refused()
    {
        // Id 17 has to be taken by ThrowDiscEvent before the clash can occur. The log is captured
        // after the setup, so that the single line expected comes from the refused registration.
        BoltNetworkInternal_User.EnvironmentSetup();
        using var log = NetLog.Capture();
        Assert.False(NetFactoryRegistry.Register(new ClashingMeta()));
        Assert.Single(log.Lines);
        // A refusal must leave the first owner of the id in place, or incoming events with id 17
        // would be built by the wrong factory.
        Assert.Same(ThrowDiscEvent_Meta.Instance, NetFactoryRegistry.Find(17));
    }

    private sealed class ClashingMeta : EventMeta
    {
        /// <summary>
        /// Claims the id of ThrowDiscEvent under another name. InitMeta runs in the constructor, so
        /// the definition is complete, though without properties, when it is handed to Register.
        /// </summary>
        public ClashingMeta() : base("Clash", 17, new byte[16], typeof(ThrowDiscEvent)) => InitMeta();
        protected override void Define() { }
        public override NetObject Create() => new ThrowDiscEvent();
        public override void Dispatch(NetEvent ev, object target) { }
    }

    [Fact]
    public void State_keys_of_the_serializer_table_equal_the_state_metas_keys()
    {
        // The serializer's list states the same keys a second time. Both sides are compared byte
        // by byte as arrays, so a key changed in one place alone fails here.
        Assert.Equal(DiscState_Meta.Instance.TypeKey, StateSerializerTypeIds.IDiscState.ToArray());
        Assert.Equal(CompetitorState_Meta.Instance.TypeKey, StateSerializerTypeIds.ICompetitorState.ToArray());
        Assert.Equal(BuildingState_Meta.Instance.TypeKey, StateSerializerTypeIds.IBuildingState.ToArray());
        Assert.Equal(VChatBoltEntity_Meta.Instance.TypeKey, StateSerializerTypeIds.IVChatBoltEntity.ToArray());
        Assert.Equal(PlayerState_Meta.Instance.TypeKey, StateSerializerTypeIds.IPlayerState.ToArray());
        Assert.Equal(MoverState_Meta.Instance.TypeKey, StateSerializerTypeIds.IMoverState.ToArray());
        Assert.Equal(StateTest_Meta.Instance.TypeKey, StateSerializerTypeIds.IStateTest.ToArray());
        Assert.Equal(ElevatorState_Meta.Instance.TypeKey, StateSerializerTypeIds.IElevatorState.ToArray());
        Assert.Equal(PhysicsObjState_Meta.Instance.TypeKey, StateSerializerTypeIds.IPhysicsObjState.ToArray());
    }

    [Fact]
    public void Scenes_and_templates_have_their_fixed_numbers()
    {
        Assert.Equal(2, BoltScenes_Internal.GetSceneIndex("main"));
        Assert.Equal("mainmenu", BoltScenes_Internal.GetSceneName(1));
        // A scene's number is its position in this list, from 0 for "intro" to 2 for "main"; that
        // makes 3 the first number without a scene.
        Assert.Equal(["intro", "mainmenu", "main"], BoltScenes.AllScenes);
        // The first argument goes into the upper 16 bits and the second into the lower: 1 * 65536
        // + 2 = 65538.
        Assert.Equal(65538, BoltScenes.SceneIndex(1, 2));
        // GetSceneName throws for an unknown number, while TryGetSceneName reports it with false,
        // even for a negative one.
        Assert.Throws<KeyNotFoundException>(() => BoltScenes_Internal.GetSceneName(3));
        Assert.False(BoltScenes_Internal.TryGetSceneName(-1, out _));
        Assert.Equal((1, 2, 3, 4, 5), (BoltPrefabs.Mover, BoltPrefabs.Competitor, BoltPrefabs.Disc, BoltPrefabs.PhysicsObj, BoltPrefabs.VChatPlayer));
    }

    [Fact]
    public void StateTest_holds_one_nested_object_and_an_array_of_four_over_its_own_storage()
    {
        var state = new StateTest();
        Assert.Equal(4, state.NewProperty.Length);
        // Object 0 is the state, 1 is tasdf and 2 is the array itself, so the elements are objects
        // 3 to 6.
        Assert.Equal(2, state.NewProperty.ObjectIndex);
        Assert.Equal((0, 1), (state.tasdf.FirstSlot, state.tasdf.FirstObjectIndex));
        // Elements take two slots each, after the two of tasdf: 2 + 3 * 2 = 8 for the last one.
        // Its object index is 3 + 3 = 6.
        Assert.Equal((8, 6), (state.NewProperty[3].FirstSlot, state.NewProperty[3].FirstObjectIndex));
        // Writing needs the rights of a bound entity, and binding the root is enough for the
        // nested objects.
        state.BindEntity(FakeEntity.Owner());
        state.NewProperty[3].NewProperty2 = 9;
        // NewProperty2 is the second property of the element that starts at 8, so its write must
        // mark bit 9 of the root state and no other.
        Assert.True(state.IsChanged(9));
        Assert.Equal(1UL << 9, state.ChangedMask);
    }
}
