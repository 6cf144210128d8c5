/*
 * Walks NavAgent through the scene that NavScene builds, a 20 by 20 floor with an optional wall,
 * and checks position, speed, facing and path status. A test creates an agent, sets its
 * Destination and advances the world with Step, where one step is 0.02 seconds; the expected
 * numbers follow from that step, the agent's limits and the 0.5 radius kept from obstacles. The
 * mesh is baked on first need, so obstacles have to be added before the first step or the first
 * use of s.Mesh.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Navigation;

public class NavAgentTests
{
    [Fact]
    public void An_agent_walks_round_the_wall_to_its_destination_and_stops_there()
    {
        using var s = new NavScene();
        var agent = s.Agent(new Vector3(0, 0, -5));
        agent.Destination = new Vector3(0, 0, 5);
        var trail = new List<Vector3>();
        float topSpeed = 0f;
        // Ends on arrival, or after 400 steps (8 seconds) if the agent never gets there; the
        // distance check below then fails and shows where it stands.
        for (int i = 0; i < 400 && agent.RemainingDistance > 0.001f; i++)
        {
            s.Step();
            trail.Add(agent.Transform.Position);
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(0, 0, 5)) < 0.01f, $"at {agent.Transform.Position}");
        Assert.All(trail, p => Assert.True(s.Mesh.IsOnMesh(p), $"{p} is off the mesh"));
        // The wall ends at x = 4 and the mesh keeps a further 0.5 from it, so a way round must
        // pass near x = 4.5 on one side or the other.
        Assert.Contains(trail, p => MathF.Abs(p.X) > 4.4f); // round the end of the wall, not through it
        // The agent must come close to its default speed of 3.5 and may pass it only by rounding.
        Assert.InRange(topSpeed, 3.4f, 3.5001f);
        s.Step(5);
        Assert.Equal(Vector3.Zero, agent.Velocity);
        // facing the way it last went: from the wall's end toward the destination, so roughly +z
        Assert.True(agent.Transform.Forward.Z > 0.5f);
    }

    [Fact]
    public void Speed_and_turn_are_limited_by_acceleration_and_angular_speed()
    {
        using var s = new NavScene(withWall: false);
        var agent = s.Agent(new Vector3(-6, 0, 0), speed: 4f);
        agent.Acceleration = 2f;
        agent.AngularSpeed = 90f;
        agent.Destination = new Vector3(6, 0, 0);
        s.Step(25); // half a second
        // Half a second at 2 units per second squared gives a speed of 1, well under the limit of
        // 4, so acceleration alone decides the result.
        Assert.Equal(1f, agent.Velocity.Length(), 0.03f);
        // it started facing +z and turns toward +x at 90 degrees a second
        Assert.Equal(45f, MathEx.Angle(Vector3.UnitZ, agent.Transform.Forward), 2f);
    }

    [Fact]
    public void A_stopping_distance_ends_the_walk_short_of_the_destination()
    {
        using var s = new NavScene(withWall: false);
        var agent = s.Agent(new Vector3(-6, 0, 0));
        agent.StoppingDistance = 1.5f;
        agent.Destination = new Vector3(6, 0, 0);
        s.Step(300);
        // The destination is at x = 6 and the stopping distance is 1.5, so the agent halts at 4.5.
        // The 300 steps are 6 seconds, about twice what 10.5 units take at 3.5 a second.
        Assert.Equal(4.5f, agent.Transform.Position.X, 0.1f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void An_unreachable_destination_is_walked_toward_as_far_as_the_mesh_goes()
    {
        using var s = new NavScene(withWall: false);
        // Four overlapping boxes close a pen round (6, 6). The destination itself lies on open
        // floor, but no path leads in.
        s.Box("N", new Vector3(6, 1, 8), new Vector3(5, 2, 0.5f));
        s.Box("S", new Vector3(6, 1, 4), new Vector3(5, 2, 0.5f));
        s.Box("E", new Vector3(8, 1, 6), new Vector3(0.5f, 2, 5));
        s.Box("W", new Vector3(4, 1, 6), new Vector3(0.5f, 2, 5));
        var agent = s.Agent(new Vector3(-5, 0, -5));
        agent.Destination = new Vector3(6, 0, 6);
        s.Step(400);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(6, 0, 6)) < 3.5f);
        Assert.True(s.Mesh.IsOnMesh(agent.Transform.Position));
    }

    [Fact]
    public void An_agent_made_before_the_bake_waits_for_the_mesh_and_one_off_the_mesh_is_put_on_it()
    {
        using var s = new NavScene();
        var agent = s.Agent(new Vector3(0, 0.3f, 0.2f)); // in the wall
        agent.Destination = new Vector3(-6, 0, 6);
        // Reads Surface.Mesh because the scene's own Mesh property would bake the mesh on access
        // and spoil the check.
        Assert.Null(s.Surface.Mesh);
        s.Step(); // the surface bakes as it starts, before the agent's first step
        Assert.NotNull(s.Surface.Mesh);
        Assert.True(s.Mesh.IsOnMesh(agent.Transform.Position));
        Assert.True(agent.HasPath);
        s.Step(400);
        Assert.True(Vector3.Distance(agent.Transform.Position, new Vector3(-6, 0, 6)) < 0.01f);
    }

    [Fact]
    public void A_kinematic_body_on_the_agent_follows_it_in_the_same_step()
    {
        using var s = new NavScene(withWall: false);
        var agent = s.Agent(new Vector3(-6, 0, 0));
        var body = agent.Object.AddComponent<RigidBody>();
        body.IsKinematic = true;
        agent.Object.AddComponent<SphereCollider>().Radius = 0.4f;
        agent.Destination = new Vector3(6, 0, 0);
        s.Step(30);
        // Exact equality, with no tolerance: a body lagging one step behind would be off by up to
        // 0.07 at full speed.
        Assert.Equal(agent.Transform.Position, body.Position);
        Assert.True(body.Velocity.X > 1f, "the body is driven by the agent's motion");
    }
}
