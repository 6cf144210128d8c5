/*
 * Tests motion on two benches. In the single-world tests, StreamScene moves one body at constant
 * speed under a fake server clock, and its CompetitorMover is compared with a hand-filled master
 * mover. The last test spawns a PhysicsObj on a host, gives control of it to a client, and follows
 * one key press from the client's devices into both simulations. Frame number and server time must
 * advance together, since the comparer finds its own past motion by the master's time.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Tests.Game.Gameplay;
using MovePacket = ka.MovePacket;

namespace RingCircuit.Tests.Game.Control;

/// <summary>The networked-physics test bench: the move-stream comparer and the physics object with its movers.</summary>
public class TestMoverTests
{
    /// <summary>A body moving at 1 m/s along x whose stream records every step, the server clock 0.02 s a step.</summary>
    private sealed class StreamScene
    {
        /// <summary>
        /// The frame length equals the 0.02 s that Step adds to the clock, so simulated motion and
        /// server time stay in proportion.
        /// </summary>
        public readonly HeadlessRunner Runner = new(seed: 2, frameDelta: 0.02f);
        public readonly FakeNetworkClock Clock = new() { ServerRoundTripTime = 0.1f };
        public readonly CompetitorMover Mover;
        public readonly ka.MoveStream Stream;

        public StreamScene()
        {
            // Gravity is off and the body starts at 1 m/s along x, so its x in metres tracks the
            // seconds run.
            var w = Runner.World;
            w.AddService(Clock);
            var body = w.CreateObject("Body");
            var rb = body.AddComponent<RigidBody>();
            rb.UseGravity = false;
            rb.Velocity = Vector3.UnitX;
            body.AddComponent<SphereCollider>().Radius = 0.3f;
            Stream = body.AddComponent<ka.MoveStream>();
            Mover = body.AddComponent<CompetitorMover>();
        }

        public void Step(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The clock advances before the runner, so the frame is simulated under its own
                // number. Time is computed from the frame count instead of being summed, which
                // keeps rounding from building up: frame 30 gives 0.6 s.
                Clock.ServerFrame++;
                Clock.ServerTime = Clock.ServerFrame * 0.02f;
                Clock.LocalFrame++;
                Clock.LocalTime = Clock.ServerTime;
                Runner.Step();
            }
        }
    }

    [Fact]
    public void Without_a_master_the_comparer_does_nothing()
    {
        var s = new StreamScene();
        s.Step(20);
        // With no masterCompMover set, all four results must still hold default values. The stream
        // is checked separately, because an empty stream would also leave them at zero: 20 steps
        // at 1 m/s cover about 0.4 m, above the 0.3 m limit.
        foreach (var p in new[] { s.Mover.movePacketFromPast, s.Mover.moveDeltas, s.Mover.masterMoveInfo, s.Mover.projectedMasterMoveInfo })
        {
            Assert.Equal(Vector3.Zero, p.pos);
            Assert.Equal(0f, p.serverTime);
        }
        Assert.True(s.Stream.CurrentPacket().pos.X > 0.3f, "the stream itself records");
    }

    [Fact]
    public void The_comparer_takes_its_own_past_motion_at_the_masters_time_less_the_master_and_projects_the_master()
    {
        var s = new StreamScene();
        // The master's velocity, frame and time are set by hand, with frame 30 and 0.6 s agreeing
        // with the clock's 0.02 s a frame.
        var master = s.Runner.World.CreateObject("Master", new Vector3(10, 0, 2)).AddComponent<CompetitorMover>();
        master.hostRBVel = new Vector3(2, 0, 0);
        master.hostServerFrame = 30;
        master.hostServerTime = 0.6f;
        s.Mover.masterCompMover = master;
        // Forty steps take the server time to 0.8 s, past the master's 0.6 s, so the stream has
        // already recorded the moment that is looked up.
        s.Step(40);

        // The expected sample comes from the same stream lookup, so this checks how the comparer
        // uses the past packet and not the lookup itself.
        var past = s.Stream.GetPacketInPast(new MovePacket(), 0.6f);
        var m = s.Mover;
        Assert.Equal(past.pos, m.movePacketFromPast.pos);
        Assert.Equal(new Vector3(10, 0, 2), m.masterMoveInfo.pos);
        Assert.Equal(30, m.masterMoveInfo.serverFrame);
        Assert.True(Vector3.Distance(past.pos - new Vector3(10, 0, 2), m.moveDeltas.pos) < 1e-5f);
        Assert.True(Vector3.Distance(past.vel - new Vector3(2, 0, 0), m.moveDeltas.vel) < 1e-5f);
        // the master's sample, dated at the matched own sample and projected to the master's time
        Assert.Equal(0.6f, m.projectedMasterMoveInfo.serverTime, 5);
        Assert.Equal(past.serverFrame, m.projectedMasterMoveInfo.serverFrame);
        // Projection covers only the gap between the matched sample and the master's time. A
        // sample at 0.58 s would give d = 0.02 and an expected x of 10.04; one exactly at 0.6 s
        // leaves x at 10.
        float d = 0.6f - past.serverTime;
        Assert.Equal(10f + 2f * d, m.projectedMasterMoveInfo.pos.X, 4);
    }

    [Fact]
    public void Disabling_a_comparers_physics_leaves_a_body_that_only_shows_where_it_is_put()
    {
        using var _ = Log.Capture(silent: true);
        var a = new ArenaFixture();
        var obj = a.World.Instantiate(a.CompetitorTemplate);
        var mover = obj.AddComponent<CompetitorMover>();
        mover.DisablePhysics();
        Assert.True(mover.rb!.IsKinematic);
        Assert.False(mover.rb.UseGravity);
        Assert.False(mover.col!.Enabled);
        Assert.False(obj.GetComponent<PlayerMoveInput>()!.Enabled);
    }

    [Fact]
    public void On_a_non_owner_the_host_mover_shows_the_hosts_pose_and_the_client_mover_runs_the_commands()
    {
        using var peers = new GamePeers(clients: 1);
        var client = peers.Clients[0];
        var devices = new ScriptedInputDevices();
        // Each world has its own devices and only the client's are pressed later, so motion on the
        // host has to come from the client's commands.
        InputSystem.Install(client.World, devices);
        InputSystem.Install(peers.Host.World, new ScriptedInputDevices());

        RingCircuit.Platform.Net.NetEntity entity;
        using (peers.Host.World.MakeCurrent())
        {
            entity = peers.Host.Kit.Instantiate(BoltPrefabs.PhysicsObj, null, new Vector3(0, 0.25f, 0), Quaternion.Identity)!;
            // Control goes to the client's connection while the host remains the owner; the two
            // roles decide which movers each peer has.
            entity.AssignControl(peers.Host.Kit.Connections[0]);
        }
        var onHost = entity.Object.GetComponent<PhysicsObj>()!;
        // The client's copy arrives by replication, so the lookup below must wait until it exists
        // and has control.
        peers.Until(() => client.Kit.FindEntity(entity.NetworkId)?.HasControl == true, 100, "the client gets the object");
        var onClient = client.Kit.FindEntity(entity.NetworkId)!.Object.GetComponent<PhysicsObj>()!;

        // the owner simulates the host mover and has no client mover
        Assert.Null(onHost.clientMover);
        Assert.False(onHost.hostMover!.rb!.IsKinematic);
        Assert.Same(onHost.Transform, onHost.hostMover.Transform.Parent);
        Assert.Same(onHost.hostMover.Transform, onHost.gamingInst!.Transform.Parent);
        // elsewhere the host mover only shows the replicated pose, and the client mover simulates
        var shown = onClient.hostMover!;
        Assert.True(shown.rb!.IsKinematic);
        Assert.False(shown.rb.UseGravity);
        Assert.False(shown.col!.Enabled);
        Assert.Null(shown.Transform.Parent);
        Assert.Same(shown.Transform, onClient.visualDebugInst!.Transform.Parent);
        var simulated = onClient.clientMover!;
        Assert.False(simulated.rb!.IsKinematic);
        Assert.Same(simulated.Transform, onClient.gamingInst!.Transform.Parent);

        // Starting positions are taken per peer just before the press, so the ranges below judge
        // distance moved and not absolute place.
        float hostStart = onHost.hostMover.Transform.Position.X, clientStart = simulated.Transform.Position.X;
        devices.Press(Key.Right);
        peers.Step(50);
        Assert.Equal(new Vector3(5, 0, 0), simulated.latestAccelAdded);
        Assert.Equal(new Vector3(5, 0, 0), onHost.hostMover.latestAccelAdded);
        devices.Release(Key.Right);
        // The key is up for these steps, so the client's last push returns to zero while both
        // bodies coast. Without drag, 1 s at 5 m/s² gives 2.5 m, and 0.6 s of coasting at 5 m/s
        // adds 3 m: 5.5 m, inside the range of 2 to 6.
        peers.Step(30);
        // a second of 5 m/s² pushes (less a little drag) on each peer's own simulation, from the same commands
        float hostMoved = onHost.hostMover.Transform.Position.X - hostStart;
        float clientMoved = simulated.Transform.Position.X - clientStart;
        Assert.InRange(clientMoved, 2f, 6f);
        Assert.InRange(hostMoved, 2f, 6f);
        Assert.Equal(Vector3.Zero, simulated.latestAccelAdded);
        Assert.True(MathF.Abs(simulated.Transform.Position.Z) < 1e-3f, "no Vertical input, no motion along z");
        // the shown host mover follows the host's pose
        Assert.True(Vector3.Distance(shown.Transform.Position, onHost.hostMover.Transform.Position) < 0.3f,
            $"shown at {shown.Transform.Position}, the host's at {onHost.hostMover.Transform.Position}");
    }
}
