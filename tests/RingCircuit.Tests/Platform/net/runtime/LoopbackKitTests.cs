/*
 * Exercises the network runtime end to end in one process. NetPeers holds the server, its clients
 * and the loopback network between them; a test starts the server, adds clients, acts on one peer
 * and then reads entities, recorders and the log on the others. Nothing travels by itself: Step
 * moves all peers on, and Until steps until a condition holds or its limit runs out. An event is
 * sent inside World.MakeCurrent, which selects the peer it leaves from. Each client has its own
 * mirror of an entity, so tests look entities up per peer.
 */
using System.Numerics;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>A server and two clients over the loopback transport, stepped together.</summary>
public class LoopbackKitTests
{
    /// <summary>
    /// xUnit runs the tests of one class one after another, and each builds and disposes its own
    /// NetPeers, so they can share this number.
    /// </summary>
    private const int Port = 7000;

    /// <summary>
    /// The clients join one after the other, so on the server a is Connections[0] and b is
    /// Connections[1]; many tests rely on that order. The caller must dispose the result.
    /// </summary>
    private static NetPeers TwoClients(out NetRuntime a, out NetRuntime b)
    {
        var p = new NetPeers();
        p.StartServer(Port);
        a = p.AddClient(Port, new SpawnToken(1, "ann"));
        b = p.AddClient(Port, new SpawnToken(2, "bob"));
        return p;
    }

    [Fact]
    public void Start_done_comes_at_the_next_poll_and_the_game_listeners_live_until_shutdown()
    {
        using var p = new NetPeers();
        // Starts the runtime directly and without a step, so the state between the call and the
        // first poll can be seen: running, but not yet started and with no callback made.
        Assert.True(p.Server.StartServer(Port));
        Assert.True(p.Server.IsRunning);
        Assert.False(p.Server.IsStarted);
        Assert.DoesNotContain("started", p.ServerRecorder.Calls);
        p.Step();
        Assert.Equal("started", p.ServerRecorder.Calls[0]);
        // A second start while the server runs returns false.
        Assert.False(p.Server.StartServer(Port));

        Assert.NotNull(p.Server.World.FindFirst<HostOnlyListener>());
        var client = p.AddClient(Port);
        Assert.Null(client.World.FindFirst<HostOnlyListener>());
        Assert.NotNull(client.World.FindFirst<Recorder>());
        // Kept in a local before the shutdown, because the listener can no longer be found in the
        // world after the next step, while its recorded calls are still wanted.
        var recorder = p.ServerRecorder;
        p.Server.Shutdown();
        Assert.False(p.Server.IsRunning);
        Assert.Contains("shutdown", recorder.Calls);
        p.Step();
        Assert.Null(p.Server.World.FindFirst<Recorder>());
    }

    [Fact]
    public void Entities_spawned_before_and_after_a_client_joins_reach_both_clients_with_their_tokens()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        // Client a is connected before the first entity exists and b joins after it. So the first
        // entity reaches a as a new spawn and b as part of joining, and the second reaches both as
        // a new spawn.
        var a = p.AddClient(Port);
        var first = p.Server.Instantiate(NetPeers.CompetitorTemplate, new SpawnToken(11, "first"), new Vector3(1, 2, 3));
        Assert.NotNull(first);
        // attached on the server before Instantiate returned
        Assert.True(first!.IsAttached && first.IsOwner);
        Assert.Equal(new[] { "attached" }, NetPeers.CompetitorOf(first).Calls);

        var b = p.AddClient(Port);
        var second = p.Server.Instantiate(NetPeers.CompetitorTemplate, new SpawnToken(12, "second"), new Vector3(4, 5, 6), Quaternion.CreateFromYawPitchRoll(1, 0, 0))!;
        p.Until(() => a.Entities.Count == 2 && b.Entities.Count == 2, 50);

        foreach (var client in new[] { a, b })
            foreach (var (entity, id, name) in new[] { (first, 11, "first"), (second, 12, "second") })
            {
                // The server's entity object does not exist on the client, so its counterpart
                // there has to be looked up.
                var mirror = NetPeers.EntityOn(client, entity)!;
                Assert.True(mirror.IsAttached);
                Assert.False(mirror.IsOwner || mirror.HasControl);
                var token = Assert.IsType<SpawnToken>(mirror.AttachToken);
                Assert.Equal((id, name), (token.Id, token.Name));
                Assert.True(Vector3.Distance(entity.Object.Transform.Position, mirror.Object.Transform.Position) < 1e-4f);
                // Exact equality: a second attach, or a gain of control on a mirror that has none,
                // would fail here.
                Assert.Equal(new[] { "attached" }, NetPeers.CompetitorOf(mirror).Calls);
            }
    }

    [Fact]
    public void Owner_state_reaches_the_proxies_in_order_and_a_proxy_write_is_refused()
    {
        using var p = TwoClients(out var a, out var b);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        p.Until(() => a.Entities.Count == 1 && b.Entities.Count == 1, 50);
        var state = (ICompetitorState)e.State;
        var seen = new List<int>();
        var mirror = (ICompetitorState)a.Entities[0].State;
        for (int i = 1; i <= 20; i++)
        {
            state.InputType = i;
            state.TargetLoc = new Vector3(i, 0, 0);
            p.Step();
            // A value is noted only when it differs from the last one noted. If the mirror showed
            // 1, 1, 2, 4 over four steps, the list would hold 1, 2, 4.
            if (seen.Count == 0 || seen[^1] != mirror.InputType) seen.Add(mirror.InputType);
        }
        p.Until(() => mirror.InputType == 20 && ((ICompetitorState)b.Entities[0].State).InputType == 20, 50);
        // Values may be skipped on the way but must not go back: sorting the list must leave it as
        // it was.
        Assert.Equal(seen.OrderBy(x => x), seen);
        Assert.Equal(new Vector3(20, 0, 0), mirror.TargetLoc);

        // The write on a proxy does not throw; the setter keeps the old value and logs a line
        // naming the property.
        mirror.InputType = 99;
        Assert.Equal(20, mirror.InputType);
        Assert.Contains("Only the owner can modify: 'InputType'", p.NetLog.Texts);
    }

    [Fact]
    public void A_controller_writes_the_properties_not_sent_to_it_and_they_reach_the_other_peers()
    {
        using var p = TwoClients(out var a, out var b);
        var e = p.Server.Instantiate(NetPeers.PlayerTemplate)!;
        e.AssignControl(p.Server.Connections[0]);
        // Waits for HasControl as well as for the entity, since the writes below are accepted on a
        // only once it is the controller.
        p.Until(() => a.Entities.Count == 1 && a.Entities[0].HasControl && b.Entities.Count == 1, 50);
        var mine = (IPlayerState)a.Entities[0].State;
        mine.pitch = 12.5f;
        mine.weapon = 3;
        p.Until(() => ((IPlayerState)b.Entities[0].State).pitch == 12.5f && ((IPlayerState)e.State).weapon == 3, 50);
        // The wait above looked at pitch on b and weapon on the server. This adds that b also has
        // the weapon, which was written in the same step as the pitch.
        Assert.Equal(3, ((IPlayerState)b.Entities[0].State).weapon);
        // a range-restricted integer starts inside its range, so the first state crosses the wire
        Assert.Equal(1, ((IPlayerState)b.Entities[0].State).team);

        // a proxy may not, and the server refuses a change from a connection that does not control the entity
        ((IPlayerState)b.Entities[0].State).pitch = 1f;
        // Raising the flag by hand gets b past the check on its own side. The write of 1 before it
        // is stopped on b, while the write of 2 travels and has to be refused by the server, which
        // knows a as the controller.
        b.Entities[0].HasControl = true;
        ((IPlayerState)b.Entities[0].State).pitch = 2f;
        p.Step(10);
        Assert.Equal(12.5f, ((IPlayerState)e.State).pitch);
        Assert.Contains(p.NetLog.Texts, t => t.Contains("change from") && t.Contains("does not control"));
    }

    [Fact]
    public void Commands_execute_at_once_on_the_controller_and_once_in_order_on_the_owner()
    {
        using var p = TwoClients(out var a, out var b);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        e.AssignControl(p.Server.Connections[0]);
        p.Until(() => a.Entities.Count == 1 && a.Entities[0].HasControl, 50);
        var onA = a.Entities[0];
        Assert.Equal(new[] { "attached", "gained" }, NetPeers.CompetitorOf(onA).Calls);
        Assert.False(b.Entities[0].HasControl);

        var controller = NetPeers.CompetitorOf(onA);
        controller.SendCommands = true;
        p.Step(40);
        controller.SendCommands = false;
        // NextCommand is the number the next command would get, counted from 1, so the last one
        // sent is one less. It is read after sending is switched off, so it no longer moves.
        int sent = controller.NextCommand - 1;
        var owner = NetPeers.CompetitorOf(e);
        // Waits for at least the number sent, so a command executed twice ends the wait and then
        // fails the exact comparison below, instead of running into the limit.
        p.Until(() => owner.Executed.Count >= sent, 100);

        Assert.Equal(Enumerable.Range(1, sent), controller.Executed);
        // Equality with 1 to sent rules out a lost, repeated or reordered command in one check.
        Assert.Equal(Enumerable.Range(1, sent), owner.Executed);
        Assert.All(owner.FirstFlags, Assert.True);
        // A peer that neither owns nor controls the entity executes no commands; it learns the
        // outcome from the state alone.
        Assert.Empty(NetPeers.CompetitorOf(b.Entities[0]).Executed);
        // the owner writes the state from the commands; every peer sees the last one
        p.Until(() => ((ICompetitorState)b.Entities[0].State).InputType == sent, 50);
    }

    [Fact]
    public void A_queued_command_must_be_reset_before_it_is_queued_again()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        // The server owns the entity and now controls it too, so it can queue input without a
        // client.
        e.TakeControl();
        var input = CompetitorCommand.Create();
        Assert.True(e.QueueInput(input));
        // The command is still marked as queued, so queueing it again throws. ResetForReuse clears
        // that mark, and the same object is then accepted a second time.
        Assert.Throws<InvalidOperationException>(() => e.QueueInput(input));
        input.Command!.ResetForReuse();
        Assert.True(e.QueueInput(input));
        // One step runs both queued entries. The count is 2 and not 4, although this peer executes
        // as controller and as owner.
        p.Step();
        // owner and controller on one peer: once each
        Assert.Equal(2, NetPeers.CompetitorOf(e).Executed.Count);
    }

    [Fact]
    public void A_client_cannot_command_an_entity_it_does_not_control()
    {
        using var p = TwoClients(out var a, out _);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        p.Until(() => a.Entities.Count == 1, 50);
        var forged = a.Entities[0];
        forged.HasControl = true; // a client that pretends
        // With the flag forged, the client sends commands as a real controller would, so the
        // refusal checked below has to come from the server.
        NetPeers.CompetitorOf(forged).SendCommands = true;
        p.Step(10);
        Assert.Empty(NetPeers.CompetitorOf(e).Executed);
        Assert.Contains(p.NetLog.Texts, t => t.StartsWith("Dropped a command from") && t.Contains("does not control"));
    }

    [Fact]
    public void An_event_to_everyone_reaches_the_sender_at_its_next_dispatch_and_the_others_once()
    {
        using var p = TwoClients(out var a, out var b);
        var ev = LogEvent.Create();
        ev.message = "hello";
        using (p.Server.World.MakeCurrent()) ev.Send();
        // Send takes the event's values at the time of the call, so this later change must not
        // show up on any of the peers.
        ev.message = "changed after the send";
        // Even the sender's own listener is not called inside Send; the event waits for the next
        // dispatch.
        Assert.Empty(p.ServerRecorder.Events);
        p.Step(5);
        foreach (var kit in new[] { p.Server, a, b })
        {
            var got = Assert.Single(NetPeers.RecorderOf(kit).Events);
            Assert.Equal("hello", ((LogEvent)got).message);
        }
        // On its sender an event is marked local and has no raising connection. On a client, an
        // event from the server carries the client's connection to the server.
        var own = NetPeers.RecorderOf(p.Server).Events[0];
        Assert.True(own.IsFromLocal);
        Assert.Null(own.RaisedBy);
        Assert.Same(a.Server, NetPeers.RecorderOf(a).Events[0].RaisedBy);
    }

    [Fact]
    public void A_clients_event_to_everyone_is_relayed_and_carries_its_connection()
    {
        using var p = TwoClients(out var a, out var b);
        var ev = LogEvent.Create();
        ev.message = "from ann";
        ev.BinaryData = new byte[] { 1, 2, 3 };
        using (a.World.MakeCurrent()) ev.Send();
        p.Step(5);
        var atServer = (LogEvent)Assert.Single(p.ServerRecorder.Events);
        Assert.Equal("from ann", atServer.message);
        // The server sees the connection the event came in on, here that of a, and passes the
        // event on to b.
        Assert.Same(p.Server.Connections[0], atServer.RaisedBy);
        Assert.False(atServer.IsFromLocal);
        var atB = (LogEvent)Assert.Single(NetPeers.RecorderOf(b).Events);
        Assert.Equal(new byte[] { 1, 2, 3 }, atB.BinaryData);
        // Client a gets its own event once, from its local dispatch; a copy sent back by the
        // server would make a second entry and fail Single.
        Assert.True(Assert.Single(NetPeers.RecorderOf(a).Events).IsFromLocal);
    }

    [Fact]
    public void A_client_forging_a_host_only_event_is_ignored_and_logged()
    {
        using var p = TwoClients(out var a, out var b);
        var ev = DiscHitEvent.Create();
        ev.CompID = 3;
        // The client can create and send the event without an error; it is dropped on arrival at
        // the server, before it is relayed to b.
        using (a.World.MakeCurrent()) ev.Send();
        p.Step(5);
        Assert.Empty(p.ServerRecorder.Events);
        Assert.Empty(NetPeers.RecorderOf(b).Events);
        Assert.Contains(p.NetLog.Texts, t => t.StartsWith("Dropped DiscHitEvent from") && t.EndsWith("only the host raises it"));

        // The counterpart: the same type of event raised by the server does reach b, so the
        // refusal above depends on who raised it and not on the type.
        var real = DiscHitEvent.Create();
        using (p.Server.World.MakeCurrent()) real.Send();
        p.Step(5);
        Assert.Single(NetPeers.RecorderOf(b).Events);
    }

    [Fact]
    public void Competitor_events_pass_the_games_authority_with_the_raising_connection()
    {
        using var p = TwoClients(out var a, out var b);
        INetConnection? asked = null;
        // The callback gets the event and the connection that raised it, and returns whether that
        // connection may speak for the competitor. Here a may speak for competitor 1 alone.
        p.Server.Settings.EventAuthority = (ev, c) => { asked = c; return ((ThrowDiscEvent)ev).CompID == 1; };
        // The refused event goes first and the allowed one second. Finding only competitor 1 on
        // the server and on b shows that a refused event is neither raised nor relayed, and that
        // it does not hold up the next.
        foreach (int comp in new[] { 2, 1 })
        {
            var ev = ThrowDiscEvent.Create();
            ev.CompID = comp;
            using (a.World.MakeCurrent()) ev.Send();
        }
        p.Step(5);
        Assert.Same(p.Server.Connections[0], asked);
        Assert.Equal(1, ((ThrowDiscEvent)Assert.Single(p.ServerRecorder.Events)).CompID);
        Assert.Equal(1, ((ThrowDiscEvent)Assert.Single(NetPeers.RecorderOf(b).Events)).CompID);
    }

    [Fact]
    public void The_games_event_check_drops_a_clients_event_before_it_is_relayed_or_brings_its_values_into_range()
    {
        using var p = TwoClients(out var a, out var b);
        // The callback returns a reason to drop the event, or null to let it pass. It may also
        // change the event in place, and since it runs before the relay, the others receive the
        // changed values.
        p.Server.Settings.EventRefusal = (ev, c) => ev switch
        {
            MatchEvent { EventName: "GameOn" } => "not a step a client takes",
            MatchEvent m => Clamp(m),
            _ => null,
        };
        // Ready comes in with CompID 99 and leaves with 5; the null result lets it through.
        static string? Clamp(MatchEvent m) { m.CompID = Math.Min(m.CompID, 5); return null; }
        foreach (var (name, comp) in new[] { ("GameOn", 1), ("Ready", 99) })
        {
            var ev = MatchEvent.Create();
            ev.EventName = name;
            ev.CompID = comp;
            using (a.World.MakeCurrent()) ev.Send();
        }
        // the server's own event is not its clients' to check
        var own = MatchEvent.Create();
        own.EventName = "GameOn";
        using (p.Server.World.MakeCurrent()) own.Send();
        p.Step(5);

        // The GameOn in this list is the server's own. The one from a was dropped, or the name
        // would appear twice.
        Assert.Equal(["GameOn", "Ready"], p.ServerRecorder.Events.Cast<MatchEvent>().Select(e => e.EventName).Order());
        var atB = NetPeers.RecorderOf(b).Events.Cast<MatchEvent>().ToList();
        // CompID tells the two GameOn events apart: the server's was left at 0, while the one from
        // a had 1 and must be missing.
        Assert.Equal([("GameOn", 0), ("Ready", 5)], atB.Select(e => (e.EventName, e.CompID)).Order());
        Assert.Equal(5, p.ServerRecorder.Events.Cast<MatchEvent>().Single(e => e.EventName == "Ready").CompID);
        Assert.Single(p.NetLog.Texts, t => t.StartsWith("Dropped MatchEvent from", StringComparison.Ordinal) && t.EndsWith(": not a step a client takes", StringComparison.Ordinal));
    }

    // sender 0 = server, 1 = client a; receivers: server, a, b
    [Theory]
    [InlineData(0, GlobalTargets.Everyone, true, true, true)]
    [InlineData(0, GlobalTargets.Others, false, true, true)]
    [InlineData(0, GlobalTargets.OnlyServer, true, false, false)]
    [InlineData(0, GlobalTargets.AllClients, false, true, true)]
    [InlineData(0, GlobalTargets.OnlySelf, true, false, false)]
    [InlineData(1, GlobalTargets.Everyone, true, true, true)]
    [InlineData(1, GlobalTargets.Others, true, false, true)]
    [InlineData(1, GlobalTargets.OnlyServer, true, false, false)]
    [InlineData(1, GlobalTargets.AllClients, false, true, true)]
    [InlineData(1, GlobalTargets.OnlySelf, false, true, false)]
    public void Global_targets_reach_exactly_their_peers(int sender, GlobalTargets targets, bool server, bool atA, bool atB)
    {
        using var p = TwoClients(out var a, out var b);
        var from = sender == 0 ? p.Server : a;
        // The targets are relative to the sender. Others sent by a reaches the server and b;
        // AllClients sent by a includes a itself but not the server; OnlySelf stays on the peer
        // that sent it.
        var ev = LogEvent.Create(targets);
        using (from.World.MakeCurrent()) ev.Send();
        p.Step(5);
        // Compares with exactly one event, so a peer that gets it twice fails just like one that
        // gets none.
        Assert.Equal(new[] { server, atA, atB }, new[] { p.Server, a, b }.Select(k => NetPeers.RecorderOf(k).Events.Count == 1));
    }

    [Fact]
    public void An_event_to_one_connection_reaches_only_that_client()
    {
        using var p = TwoClients(out var a, out var b);
        // Connections[1] is b. In the other direction a addresses its connection to the server,
        // and the server sees that event come from Connections[0].
        var ev = LogEvent.Create(p.Server.Connections[1]);
        using (p.Server.World.MakeCurrent()) ev.Send();
        var back = LogEvent.Create(a.Server!);
        using (a.World.MakeCurrent()) back.Send();
        p.Step(5);
        Assert.Empty(NetPeers.RecorderOf(a).Events);
        Assert.Single(NetPeers.RecorderOf(b).Events);
        Assert.Same(p.Server.Connections[0], Assert.Single(p.ServerRecorder.Events).RaisedBy);
    }

    // the entity is owned by the server and controlled by client a; receivers: server, a, b
    [Theory]
    [InlineData(0, EntityTargets.Everyone, true, true, true)]
    [InlineData(0, EntityTargets.EveryoneExceptOwner, false, true, true)]
    [InlineData(0, EntityTargets.EveryoneExceptController, true, false, true)]
    [InlineData(0, EntityTargets.OnlyController, false, true, false)]
    [InlineData(0, EntityTargets.OnlyOwner, true, false, false)]
    [InlineData(0, EntityTargets.OnlySelf, true, false, false)]
    [InlineData(0, EntityTargets.EveryoneExceptOwnerAndController, false, false, true)]
    [InlineData(0, EntityTargets.OnlyControllerAndOwner, true, true, false)]
    [InlineData(2, EntityTargets.Everyone, true, true, true)]
    [InlineData(2, EntityTargets.OnlyController, false, true, false)]
    [InlineData(2, EntityTargets.OnlySelf, false, false, true)]
    [InlineData(1, EntityTargets.EveryoneExceptController, true, false, true)]
    public void Entity_targets_reach_exactly_the_peers_of_their_roles(int sender, EntityTargets targets, bool server, bool atA, bool atB)
    {
        using var p = TwoClients(out var a, out var b);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        e.AssignControl(p.Server.Connections[0]);
        p.Until(() => a.Entities.Count == 1 && a.Entities[0].HasControl && b.Entities.Count == 1, 50);
        var kits = new[] { p.Server, a, b };
        // The event is sent through the sender's own copy of the entity, whose roles decide the
        // receivers. For instance, b sending to OnlyController reaches a, although b is neither
        // owner nor controller and has a connection to the server alone.
        var ev = LogEvent.Create(kits[sender].Entities[0], targets);
        using (kits[sender].World.MakeCurrent()) ev.Send();
        p.Step(5);
        // Counts on the entity's own component, not on the global recorder, since the event is
        // addressed to the entity.
        Assert.Equal(new[] { server, atA, atB }, kits.Select(k => NetPeers.CompetitorOf(k.Entities[0]).Events.Count == 1));
    }

    [Fact]
    public void Reliable_events_keep_their_order_across_event_types_under_loss_and_jitter()
    {
        using var p = new NetPeers(new RingCircuit.Platform.Net.Transport.LoopbackSettings { Latency = 0.05f, Jitter = 0.03f, Loss = 0.2f, Seed = 9 });
        p.StartServer(Port);
        var a = p.AddClient(Port);
        using (p.Server.World.MakeCurrent())
            for (int i = 0; i < 30; i++)
            {
                // Even numbers go out as LogEvent and odd ones as MatchEvent, so the order has to
                // hold across both types and not just within each.
                if (i % 2 == 0) { var l = LogEvent.Create(); l.message = i.ToString(); l.Send(); }
                else { var m = MatchEvent.Create(); m.EventName = i.ToString(); m.Send(); }
                // A step after every fifth event spreads the 30 events over six batches, so loss
                // and jitter can hit them separately.
                if (i % 5 == 4) p.Step();
            }
        // The recorder's list is fetched once and keeps filling while the wait below steps the
        // peers.
        var got = NetPeers.RecorderOf(a).Events;
        p.Until(() => got.Count == 30, 300);
        Assert.Equal(Enumerable.Range(0, 30).Select(i => i.ToString()),
            got.Select(e => e is LogEvent l ? l.message : ((MatchEvent)e).EventName));
        Assert.True(a.Server!.RoundTripTime > 0.05f);
    }

    [Fact]
    public void Scene_loads_report_local_done_after_the_scene_started_and_remote_done_after_the_servers_own()
    {
        using var p = TwoClients(out var a, out var b);
        var spawned = new List<NetEntity>();
        Assert.True(p.Server.LoadScene("arena"));
        // Two remote entries mean that the server has heard from both clients that the scene is
        // loaded.
        p.Until(() => p.ServerRecorder.Calls.Count(c => c.StartsWith("remote")) == 2, 100);

        // Skips the start and connection entries recorded before the load, so the indexes below
        // count from the beginning of the scene.
        var calls = p.ServerRecorder.Calls.SkipWhile(c => !c.StartsWith("begin")).ToList();
        Assert.Equal("begin arena", calls[0]);
        Assert.Equal("done arena", calls[1]);
        Assert.All(calls.Skip(2).Take(2), c => Assert.StartsWith("remote", c));
        foreach (var kit in new[] { p.Server, a, b })
        {
            var r = NetPeers.RecorderOf(kit);
            // CallFrames runs parallel to Calls, so the index of a call also gives the frame it
            // came in.
            int done = r.CallFrames[r.Calls.IndexOf("done arena")];
            int started = kit.World.FindFirst<SceneMarker>()!.StartFrame;
            // A negative StartFrame would mean the marker never started. Done must come in a later
            // frame than the start, not in the same one.
            Assert.True(started >= 0 && done > started, $"done at {done}, started at {started}");
            Assert.True(r.Calls.IndexOf("begin arena") < r.Calls.IndexOf("done arena"));
        }

        // a late joiner loads the current scene and gets the entities of it
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate, new SpawnToken(5, "in arena"))!;
        // Nobody calls LoadScene for this client: joining makes it load the arena and then receive
        // the entity already spawned there, with its token and the same network id.
        var c = p.AddClient(Port);
        p.Until(() => c.Entities.Count == 1, 200);
        Assert.Equal("arena", c.World.Scenes.CurrentName);
        Assert.Contains("done arena", NetPeers.RecorderOf(c).Calls);
        Assert.Equal("in arena", ((SpawnToken)c.Entities[0].AttachToken!).Name);
        Assert.Equal(e.NetworkId, c.Entities[0].NetworkId);
    }

    [Fact]
    public void Entities_go_with_their_scene_and_clients_lose_theirs_with_the_server()
    {
        using var p = TwoClients(out var a, out _);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        p.Until(() => a.Entities.Count == 1, 50);
        // The component is fetched before the scene changes, because afterwards the entity is gone
        // from the client's list and its calls could not be reached through it.
        var mirror = NetPeers.CompetitorOf(a.Entities[0]);
        p.Server.LoadScene("menu");
        p.Step(5);
        Assert.False(e.IsAttached);
        Assert.Empty(a.Entities);
        Assert.Contains("detached", mirror.Calls);

        // A fresh entity in the new scene, since the first one went with the old; it shows that
        // the shutdown detaches entities as well.
        var f = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        p.Until(() => a.Entities.Count == 1, 50);
        var recorder = NetPeers.RecorderOf(a);
        p.Server.Shutdown();
        p.Until(() => a.Entities.Count == 0 && recorder.Calls.Contains("disconnected"), 400);
        Assert.False(a.IsConnected);
        Assert.False(f.IsAttached);
    }

    [Fact]
    public void Connections_carry_tokens_ignore_repeats_and_can_be_refused()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        var a = p.AddClient(Port, new SpawnToken(1, "ann"));
        var atServer = p.Server.Connections[0];
        Assert.Equal("ann", ((SpawnToken)atServer.ConnectToken!).Name);
        Assert.Equal(new[] { "started", "request ann", "connected" }, p.ServerRecorder.Calls);
        // Connecting again to the same server returns the connection that exists. The second token
        // is not delivered: the server still has one connection and one connected call.
        Assert.Same(a.Server, a.Connect(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Port), new SpawnToken(1, "again")));
        p.Step(10);
        Assert.Single(p.Server.Connections);
        Assert.Equal(1, p.ServerRecorder.Count("connected"));

        // This client will not get connected, so the helper must not wait for it.
        var refused = p.AddClient(Port, new SpawnToken(3, "refuse me"), waitConnected: false);
        var r = NetPeers.RecorderOf(refused);
        p.Until(() => r.Calls.Any(c => c.StartsWith("refused")), 200);
        Assert.Contains("refused full", r.Calls);
        Assert.Single(p.Server.Connections);

        // No server listens on this port, so the attempt ends as failed, unlike the refusal above,
        // which is an answer from a server.
        var late = p.AddClient(Port + 1, waitConnected: false);
        var lr = NetPeers.RecorderOf(late);
        p.Until(() => lr.Calls.Contains("failed"), 400);
    }

    [Fact]
    public void Server_time_and_frame_follow_the_servers_simulation()
    {
        using var p = new NetPeers(new RingCircuit.Platform.Net.Transport.LoopbackSettings { Latency = 0.04f });
        p.StartServer(Port);
        var a = p.AddClient(Port);
        p.Step(60);
        Assert.Equal(p.Runner.World.Time.FixedDeltaTime, a.FrameDeltaTime);
        Assert.Equal(50, a.FramesPerSecond);
        // The client only estimates the server's frame. With a latency of 0.04 s, two frames of
        // 0.02 s, the estimate may be off by up to three frames either way.
        Assert.InRange(a.ServerFrame - p.Server.ServerFrame, -3, 3);
        Assert.Equal(p.Server.ServerFrame * p.Server.FrameDeltaTime, p.Server.ServerTime, 4);
    }

    [Fact]
    public void Lan_discovery_lists_servers_that_broadcast()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        p.Server.SetHostInfo("Ring Circuit");
        p.Server.LanBroadcastEnabled = true;
        var w = p.Runner.AddWorld("browser");
        // The browser is attached by hand to the same loopback network. It runs as a client but
        // does not connect, as discovery needs no connection.
        var kit = NetRuntime.Attach(w, new NetRuntimeSettings { TransportFactory = s => p.Network!.CreatePeer(s) });
        kit.Settings.DiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Port));
        kit.Settings.DiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Port + 5));
        Assert.True(kit.StartClient());
        p.Step();
        // The result counts the end points asked, not the servers found: two are asked, but only
        // the first has a server behind it.
        Assert.Equal(2, kit.RequestSessions());
        p.Step(3);
        var s = Assert.Single(kit.Sessions);
        Assert.Equal("Ring Circuit", s.HostName);
        Assert.Equal(Port, s.LanEndPoint!.Port);
        Assert.Equal(p.Server.SessionId, s.Id);
        // A repeated answer from the same server refreshes its entry and does not add a second
        // one.
        kit.RequestSessions();
        p.Step(3);
        Assert.Single(kit.Sessions);

        p.Server.LanBroadcastEnabled = false;
        // A step is 0.02 s, so this runs through the whole timeout with five steps to spare;
        // without fresh answers the session is dropped.
        p.Step((int)(kit.Settings.SessionTimeout / 0.02f) + 5);
        Assert.Empty(kit.Sessions);
        kit.Shutdown();
    }

    [Fact]
    public void The_directory_keeps_a_server_listed_and_its_list_merges_with_lan_discovery_by_session_id()
    {
        const int DirectoryPort = 7400;
        var at = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, DirectoryPort);
        using var p = new NetPeers();
        // the directory: a bare transport whose answers the test writes
        var directory = p.Network!.CreatePeer();
        Assert.True(directory.StartServer(DirectoryPort));
        var heard = new List<(System.Net.IPEndPoint From, DirectoryMessage Message)>();
        // The received data is copied out and decoded at once, together with the sender's address,
        // which the test needs for its answers.
        directory.UnconnectedReceived += (from, data) => heard.Add((from, SessionDirectoryWire.Decode(data.ToArray(), out _)!));
        // Hides nothing of NetPeers but adds the directory's own poll, without which its handler
        // would not run. The rest of this test must step through here.
        void Step(int frames = 1)
        {
            for (int i = 0; i < frames; i++)
            {
                p.Step();
                directory.Poll();
            }
        }

        p.Server.Settings.MasterServerEndPoint = at;
        p.StartServer(Port);
        p.Server.SetHostInfo("Ring Circuit");
        p.Server.LanBroadcastEnabled = true;
        Step(3);
        var (hostFrom, registered) = heard.Last(h => h.Message is DirectoryRegister);
        var register = (DirectoryRegister)registered;
        // The test does not know which LAN address the server reports, so that value is taken from
        // the datagram itself, and just its port is checked on its own.
        Assert.Equal(new DirectoryRegister(p.Server.SessionId, "Ring Circuit", p.Server.Settings.MaxConnections, 0, register.LanEndPoint), register);
        Assert.Equal(Port, register.LanEndPoint.Port);
        directory.SendUnconnected(hostFrom, SessionDirectoryWire.Encode(new DirectoryRegistered(register.Id, DirectoryStatus.Listed, hostFrom)));
        // the heartbeat goes on while the server runs
        int before = heard.Count(h => h.Message is DirectoryRegister);
        // One heartbeat interval in steps and two to spare, which must bring exactly one more
        // register.
        Step((int)(SessionDirectoryWire.HeartbeatSeconds / 0.02f) + 2);
        Assert.Equal(before + 1, heard.Count(h => h.Message is DirectoryRegister));
        Assert.Single(p.NetLog.Lines, l => l.Text.Contains("Session listed with the session directory"));

        var w = p.Runner.AddWorld("browser");
        var kit = NetRuntime.Attach(w, new NetRuntimeSettings { TransportFactory = s => p.Network!.CreatePeer(s), MasterServerEndPoint = at });
        kit.Settings.Listeners.Add(NetListenerFactory.Of<Recorder>());
        kit.Settings.DiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Port));
        Assert.True(kit.StartClient());
        Step();
        var other = Guid.NewGuid();
        var wan = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("203.0.113.9"), Port);
        var otherLan = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("192.168.5.5"), 25000);
        var otherWan = new System.Net.IPEndPoint(System.Net.IPAddress.Parse("198.51.100.4"), 25000);
        // The first entry has the id of the real server, which the browser also finds over the
        // LAN, so the two must merge. The second is known to the directory alone.
        DirectoryEntry[] both =
        {
            new(register.Id, "Ring Circuit", 8, 0, register.LanEndPoint, wan),
            new(other, "Ring Circuit Far", 3, 1, otherLan, otherWan),
        };
        // asks the directory and answers its latest request with these entries
        void ListAnswered(DirectoryEntry[] entries)
        {
            Assert.True(kit.RequestMasterServerSessionList());
            Step();
            var (from, request) = heard.Last(h => h.Message is DirectoryListRequest);
            // The pages carry the number of the latest request, so the browser can match them to
            // what it asked.
            foreach (var page in SessionDirectoryWire.EncodeList(((DirectoryListRequest)request).Request, entries)) directory.SendUnconnected(from, page);
            Step(2);
        }
        kit.RequestSessions();
        ListAnswered(both);
        Assert.Equal(2, kit.Sessions.Count);
        var merged = kit.Sessions.Single(s => s.Id == register.Id);
        // The merged session takes its LAN end point from discovery and its internet end point
        // from the directory.
        Assert.Equal(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, Port), merged.LanEndPoint);
        Assert.Equal(wan, merged.WanEndPoint);
        var far = kit.Sessions.Single(s => s.Id == other);
        // No LAN answer came for this session, so LanEndPoint stays null; the address the
        // directory reported is kept apart in ListedLanEndPoint.
        Assert.Null(far.LanEndPoint);
        Assert.Equal((otherWan, otherLan, "Ring Circuit Far", 3, 1), (far.WanEndPoint, far.ListedLanEndPoint, far.HostName, far.MaxConnections, far.ConnectionCount));

        // the same list again changes nothing; a page from elsewhere or a malformed one is not taken
        var recorder = NetPeers.RecorderOf(kit);
        int updates = recorder.Count("sessions");
        Assert.True(updates >= 1);
        ListAnswered(both);
        Assert.Equal(2, kit.Sessions.Count);
        Assert.Equal(updates, recorder.Count("sessions"));
        var stranger = p.Network.CreatePeer();
        Assert.True(stranger.StartServer(7401));
        // A well-formed page, but sent from a transport that is not the configured directory.
        stranger.SendUnconnected(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, kit.LocalPort),
            SessionDirectoryWire.Encode(new DirectoryListPage(0, 0, 1, new[] { new DirectoryEntry(Guid.NewGuid(), "Ring Circuit", 4, 0, otherLan, otherWan) })));
        Step(2);
        var bad = SessionDirectoryWire.Encode(new DirectoryListPage(0, 0, 1, Array.Empty<DirectoryEntry>()));
        // The opposite case: the right sender, but an altered last byte makes the page malformed,
        // and this is logged as refused.
        bad[^1] = 200;
        directory.SendUnconnected(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, kit.LocalPort), bad);
        Step(2);
        Assert.Equal(2, kit.Sessions.Count);
        Assert.Contains(p.NetLog.Lines, l => l.Text.Contains("Refused a directory datagram"));

        // a whole list without a session takes its internet end point at once; a LAN-only one stays
        ListAnswered(new[] { both[0] });
        // The second session had only its internet route, so it goes as soon as a whole list lacks
        // it, without waiting for the timeout.
        Assert.Equal(register.Id, Assert.Single(kit.Sessions).Id);
        Assert.True(recorder.Count("sessions") > updates);

        // each route lapses on its own: the directory stops answering while LAN discovery goes on, then that goes quiet
        for (int second = 0; second <= kit.Settings.SessionTimeout; second++)
        {
            kit.RequestSessions();
            Step(50);
        }
        var lanOnly = Assert.Single(kit.Sessions);
        Assert.False(lanOnly.HasWan);
        p.Server.LanBroadcastEnabled = false;
        Step((int)(kit.Settings.SessionTimeout / 0.02f) + 5);
        Assert.Empty(kit.Sessions);

        // the directory answered the server once, long ago: it says so, once
        Assert.Single(p.NetLog.Lines, l => l.Text.Contains($"The session directory at {at} does not answer"));
        p.Server.Shutdown();
        // No step of the peers is needed: the unregister goes out during Shutdown, and the
        // directory only has to poll to hear it.
        directory.Poll();
        Assert.Equal(new DirectoryUnregister(register.Id), heard.Last().Message);
        kit.Shutdown();
        stranger.Dispose();
        directory.Dispose();
    }

    [Fact]
    public void Single_player_runs_a_host_without_a_transport()
    {
        using var p = new NetPeers();
        Assert.True(p.Server.StartSinglePlayer());
        p.Step();
        Assert.True(p.Server.IsServer && p.Server.IsStarted && p.Server.IsSinglePlayer);
        // With no transport, the entity, event and scene calls below must all complete within the
        // one peer.
        Assert.Null(p.Server.Transport);
        var e = p.Server.Instantiate(NetPeers.CompetitorTemplate)!;
        e.TakeControl();
        NetPeers.CompetitorOf(e).SendCommands = true;
        var ev = MatchEvent.Create();
        using (p.Server.World.MakeCurrent()) ev.Send();
        Assert.True(p.Server.LoadScene("arena"));
        p.Step(5);
        Assert.Single(p.ServerRecorder.Events);
        Assert.Contains("done arena", p.ServerRecorder.Calls);
    }
}
