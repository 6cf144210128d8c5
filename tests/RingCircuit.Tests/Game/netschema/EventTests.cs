/*
 * Checks how network events are created, sent, printed and dispatched. Creation forms fix an
 * event's targets, reliability and receiver; Send then passes a copy to whichever INetEventSender
 * is found, either one installed with NetKit.Use or a service of the current world. The tests
 * install such a sender for a scope, call Send inside it, and read the recorded copies afterwards.
 * The dispatch and text tests need no sender, but dispatch walks the factory registry, which
 * EnvironmentSetup has to fill first.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.NetSchema;

public class EventTests
{
    /// <summary>
    /// Shared by the data rows and the assertions. FakeConnection defines no equality of its own,
    /// so comparing against this field proves that the event kept this very object.
    /// </summary>
    private static readonly FakeConnection connection = new(3);
    private static readonly FakeEntity attached = new() { IsAttached = true };

    /// <summary>
    /// The columns are a label, the creation call, and the expected targets number, reliability,
    /// connection flag and entity flag. The calls are wrapped in lambdas so that the event is made
    /// inside the test. Global and connection forms fall back to ReliableOrdered, whereas the
    /// entity forms listed here give Unreliable without being asked.
    /// </summary>
    public static TheoryData<string, Func<VChatTransfer>, byte, ReliabilityModes, bool, bool> Forms() => new()
    {
        { "Create()", () => VChatTransfer.Create(), 2, ReliabilityModes.ReliableOrdered, false, false },
        { "Raise()", () => VChatTransfer.Raise(), 2, ReliabilityModes.ReliableOrdered, false, false },
        { "Create(reliability)", () => VChatTransfer.Create(ReliabilityModes.Unreliable), 2, ReliabilityModes.Unreliable, false, false },
        { "Create(targets)", () => VChatTransfer.Create(GlobalTargets.OnlyServer), 6, ReliabilityModes.ReliableOrdered, false, false },
        { "Create(targets, reliability)", () => VChatTransfer.Create(GlobalTargets.Others, ReliabilityModes.Unreliable), 4, ReliabilityModes.Unreliable, false, false },
        { "Create(connection)", () => VChatTransfer.Create(connection), 10, ReliabilityModes.ReliableOrdered, true, false },
        { "Raise(connection, reliability)", () => VChatTransfer.Raise(connection, ReliabilityModes.Unreliable), 10, ReliabilityModes.Unreliable, true, false },
        { "Create(entity)", () => VChatTransfer.Create(attached), 1, ReliabilityModes.Unreliable, false, true },
        { "Create(entity, targets)", () => VChatTransfer.Create(attached, EntityTargets.OnlyController), 7, ReliabilityModes.Unreliable, false, true },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Each_creation_form_sets_its_targets_and_reliability(string form, Func<VChatTransfer> make, byte targets, ReliabilityModes reliability, bool toConnection, bool toEntity)
    {
        // No sender is installed here, so creating a VChatTransfer must work without a running
        // kit.
        var ev = make();
        // Assert.True is used because it accepts a message, which puts the name of the failing
        // form into the report.
        Assert.True(targets == ev.Targets, form);
        Assert.Equal(reliability, ev.Reliability);
        Assert.Equal(toConnection ? connection : null, ev.TargetConnection);
        Assert.Equal(toEntity ? attached : null, ev.TargetEntity);
        // An event aimed at one connection still counts as global; what makes it non-global is
        // having an entity as its target.
        Assert.Equal(!toEntity, ev.IsGlobal);
        Assert.Null(ev.BinaryData);
    }

    [Fact]
    public void Entity_forms_refuse_a_missing_or_unattached_entity()
    {
        // The cast selects the entity overload, which a bare null would not settle when a
        // connection overload exists as well. A missing entity gives ArgumentNullException, while
        // a detached one gives InvalidOperationException, so callers can tell the two apart.
        var ex = Assert.Throws<ArgumentNullException>(() => DiscHitEvent.Create((INetEntity)null!));
        Assert.Equal("entity", ex.ParamName);
        var detached = new FakeEntity { IsAttached = false };
        var err = Assert.Throws<InvalidOperationException>(() => DiscHitEvent.Create(detached, EntityTargets.Everyone));
        Assert.Equal("You can not raise events on entities which are not attached", err.Message);
    }

    [Fact]
    public void Only_the_server_may_make_an_identifier_assignment_by_its_global_forms()
    {
        // Installs a sender that answers IsServer with false until the block ends; the server
        // check of the creation forms reads that answer.
        using (NetKit.Use(new FakeSender(isServer: false)))
        {
            var err = Assert.Throws<InvalidOperationException>(() => AssignIDEvent.Create(connection));
            Assert.Equal("You are not the server of, you can not raise this event", err.Message);
            Assert.Throws<InvalidOperationException>(() => AssignIDEvent.Raise());
            Assert.Equal(1, AssignIDEvent.Create(attached).Targets); // entity forms do not ask
            // PlayerLeft is marked for host senders in its definition, yet a client may create it:
            // the refusal follows ServerOnlyRaise, not Senders.
            Assert.Equal(2, PlayerLeft.Create().Targets);
        }
        using (NetKit.Use(new FakeSender(isServer: true)))
            Assert.Equal(10, AssignIDEvent.Create(connection).Targets);
        // Both scopes have ended, so no sender is installed, and that is refused just as being a
        // client is.
        Assert.Throws<InvalidOperationException>(() => AssignIDEvent.Create());
    }

    [Fact]
    public void Send_hands_over_a_copy_with_the_values_of_the_call()
    {
        var sender = new FakeSender(isServer: true);
        // Created before the sender is installed: the kit is looked up when Send runs, not when
        // the event is made.
        var ev = VChatTransfer.Create(GlobalTargets.Everyone, ReliabilityModes.ReliableOrdered);
        ev.BinaryData = new byte[128];
        using (NetKit.Use(sender))
        {
            ev.NetworkId = 4711;
            ev.PacketId = 1;
            // The same array is changed in place between the two sends. If the copy shared it,
            // both records would end up reading 10; the expected 9 and 10 show that Send copies
            // the bytes too.
            ev.BinaryData[0] = 9;
            ev.Send();
            ev.PacketId = 2;
            ev.BinaryData[0] = 10;
            ev.Send();
        }
        Assert.Equal([1, 2], sender.Sent.Cast<VChatTransfer>().Select(e => e.PacketId));
        Assert.Equal([9, 10], sender.Sent.Select(e => e.BinaryData![0]));
        Assert.All(sender.Sent, e => Assert.NotSame(ev, e));
        // The copies are marked as raised locally, with no raising connection, and keep the
        // targets number 2 that GlobalTargets.Everyone produced.
        Assert.All(sender.Sent, e => Assert.True(e.IsFromLocal && e.RaisedBy == null && e.Targets == 2));
    }

    [Fact]
    public void Sending_without_a_running_kit_or_without_its_connection_is_logged_and_dropped()
    {
        // Capture has to start before the first Send, since both errors are counted at the end.
        using var log = NetLog.Capture();
        MatchEvent.Create().Send();
        var sender = new FakeSender(isServer: true);
        // Here a sender is present but the event is aimed at a null connection. Creation accepts
        // the null; Send logs an error and hands nothing over. With the send before it, which had
        // no kit at all, that makes two errors.
        using (NetKit.Use(sender))
            VChatTransfer.Create((INetConnection)null!).Send();
        Assert.Empty(sender.Sent);
        Assert.Equal(2, log.Lines.Count(l => l.Level == LogLevel.Error));
    }

    [Fact]
    public void The_kit_is_found_as_a_service_of_the_current_world()
    {
        // No NetKit.Use in this test: the sender is reached through the world, so Send must run
        // while that world is current. The assertion can wait until the service is removed because
        // the test keeps its own reference to it.
        var world = new GameWorld(1, "peer");
        var service = new WorldSender();
        world.AddService(service);
        using (world.MakeCurrent())
            RefreshPlayerList.Create().Send();
        world.RemoveService(service);
        Assert.Single(service.Sent);
    }

    /// <summary>
    /// Needs both interfaces: IFrameService lets the world hold it as a service, and
    /// INetEventSender lets Send recognise it as the kit.
    /// </summary>
    private sealed class WorldSender : IFrameService, INetEventSender
    {
        public List<NetEvent> Sent { get; } = new();
        public bool IsServer => true;
        public void SendEvent(NetEvent copy) => Sent.Add(copy);
    }

    /// <summary>
    /// Pairs an event with its expected text: the type name, then name=value for each property in
    /// table order. Values are not quoted, so an empty TriggerName leaves nothing after the equals
    /// sign. Properties left unset still appear, as ThrowSpeed=0 does, and fractions use a point,
    /// as in 1.5.
    /// </summary>
    public static TheoryData<NetEvent, string> Texts() => new()
    {
        { new VChatTransfer { NetworkId = 4711, PacketId = 3 }, "[VChatTransfer NetworkId=4711 PacketId=3]" },
        { new CompActionEvent { Action = "Throw", CompID = 11, IsOwner = true }, "[CompActionEvent Action=Throw CompID=11 IsOwner=True]" },
        { new CompHitEvent { AttackerID = 11, VictimID = 12, TriggerName = "HitHead", Damage = 1.5f, Points = 0 }, "[CompHitEvent AttackerID=11 VictimID=12 TriggerName=HitHead Damage=1.5 Points=0]" },
        { new MatchEvent { CompID = -1, EventName = "Rematch" }, "[MatchEvent CompID=-1 EventName=Rematch]" },
        { new ThrowDiscEvent { CompID = 11, StartPos = new Vector3(1.5f, 0, -2), StartRot = Quaternion.Identity, ThrowVel = new Vector3(0, 0, 20), ThrowCurve = new Vector3(0.25f, 0, 0), ThrowType = 1 },
          "[ThrowDiscEvent CompID=11 StartPos=<1.5, 0, -2> StartRot={X:0 Y:0 Z:0 W:1} ThrowVel=<0, 0, 20> ThrowCurve=<0.25, 0, 0> ThrowSpeed=0 ThrowType=1]" },
        { new CompInfoUpdateEvent { puppetIndex = 1, helmetIndex = 2, discIndex = 3, controlType = 2, teamIndex = 1, spawnIndex = 0, moverID = 11, competitorID = 11, compName = "ann", readyToStart = false, aiType = 0 },
          "[CompInfoUpdateEvent puppetIndex=1 helmetIndex=2 discIndex=3 controlType=2 teamIndex=1 spawnIndex=0 moverID=11 competitorID=11 compName=ann readyToStart=False aiType=0]" },
        { new RefreshPlayerList { Player1 = "ann", Player2 = "bo", Player3 = "Not Connected", Player4 = "Not Connected" }, "[RefreshPlayerList Player1=ann Player2=bo Player3=Not Connected Player4=Not Connected]" },
        { new RequestGameInfo { CompID = 7264 }, "[RequestGameInfo CompID=7264]" },
        { new PlayerLeft { PlayerName = "bo", CompID = 12 }, "[PlayerLeft PlayerName=bo CompID=12]" },
        { new DiscHitEvent { DiscID = 11, CompID = 12, TriggerName = "" }, "[DiscHitEvent DiscID=11 CompID=12 TriggerName=]" },
        { new GameInfoUpdateEvent { ArenaIndex = 2 }, "[GameInfoUpdateEvent ArenaIndex=2]" },
        { new AssignIDEvent { CompID = 13 }, "[AssignIDEvent CompID=13]" },
        { new PlayerJoined { PlayerName = "cy", CompID = 14 }, "[PlayerJoined PlayerName=cy CompID=14]" },
        { new LogEvent { message = "hi", NewProperty = new NetworkId(1, 2) }, "[LogEvent message=hi NewProperty=[NetworkId 1-2]]" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Events_show_their_properties_in_order_in_the_invariant_culture(NetEvent ev, string text) =>
        Assert.Equal(text, ev.ToString());

    [Fact]
    public void A_listener_that_overrides_nothing_takes_every_event_and_does_nothing()
    {
        // Fills the registry; without it the loop could find no event definitions and the final
        // count would fail.
        BoltNetworkInternal_User.EnvironmentSetup();
        var quiet = new QuietListener();
        var hits = new HitListener();
        foreach (var meta in NetFactoryRegistry.All.OfType<EventMeta>())
        {
            var ev = (NetEvent)meta.Create();
            // Every registered event goes to a global listener, an entity listener and a plain
            // object that is no listener at all. None of these calls may throw, so handlers can
            // override just what they need.
            meta.Dispatch(ev, quiet);
            meta.Dispatch(ev, hits);
            meta.Dispatch(ev, new object());
        }
        // One DiscHitEvent is made in the loop, so a count of 1 shows that the override ran for
        // its own event type and for no other.
        Assert.Equal(1, hits.DiscHits);
    }

    private sealed class QuietListener : Bolt.GlobalEventListener { }

    private sealed class HitListener : Bolt.EntityEventListener<IDiscState>
    {
        public int DiscHits;
        public override void OnEvent(DiscHitEvent evnt) => DiscHits++;
    }
}
