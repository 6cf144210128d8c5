/*
 * Follows one entity's pose from the server's object through its state to the client's object.
 * Both peers build the entity from a template whose BoundObject ties the state's transform to the
 * object's own when attached. The test then moves only the server's object and steps the peers,
 * checking the creation pose, steady motion, rest and a long jump.
 */
using System.Numerics;
using Bolt;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Platform.Net.Runtime;

/// <summary>An entity whose state's transform is bound to its own object's transform when attached.</summary>
internal sealed class BoundObject : EntityEventListener<IPhysicsObjState>
{
    public override void Attached() => State!.HostTransform.SetTransforms(Transform);
}

public class BoundTransformTests
{
    private const int Port = 7010;
    private const int Template = 4;

    [Fact]
    public void The_owners_transform_is_written_into_the_state_and_the_proxies_follow_it()
    {
        using var p = new NetPeers();
        p.StartServer(Port);
        var client = p.AddClient(Port);
        // Both peers need the template under the same number before the entity is created, because
        // the client builds its own object from it.
        foreach (var kit in new[] { p.Server, client })
        {
            var t = kit.World.CreateTemplate("Bound");
            t.AddComponent<BoundObject>();
            kit.RegisterTemplate(Template, t);
        }
        var e = p.Server.Instantiate(Template, null, new Vector3(2, 0, 1))!;
        var state = (IPhysicsObjState)e.State;
        // the creation already carries the owner's pose
        Assert.Equal(new Vector3(2, 0, 1), state.HostTransform.Position);
        p.Until(() => client.Entities.Count == 1, 50);
        var mirror = client.Entities[0].Object.Transform;
        Assert.Equal(new Vector3(2, 0, 1), mirror.Position);

        for (int i = 0; i < 100; i++)
        {
            e.Object.Transform.Position += new Vector3(0.04f, 0, 0); // 2 units a second
            e.Object.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0);
            p.Step();
        }
        // 0.04 units in a step of 0.02 s gives 2 units a second.
        Assert.Equal(2f, state.HostTransform.Velocity.X, 0.01f);
        // With the object at rest, these steps let the proxy reach the last pose and the velocity
        // fall to 0.
        p.Step(30);
        Assert.True(Vector3.Distance(e.Object.Transform.Position, mirror.Position) < 0.01f, $"{mirror.Position}");
        Assert.True(Quaternion.Dot(e.Object.Transform.Rotation, mirror.Rotation) > 0.9999f);
        Assert.Equal(0f, state.HostTransform.Velocity.X, 1e-4f);

        // further off than the snap distance (10) the proxy jumps to the pose at once
        e.Object.Transform.Position = new Vector3(40, 0, 0);
        // The object stood near x = 6, so the jump is about 34 units.
        p.Until(() => mirror.Position.X > 39.99f, 20);
        Assert.DoesNotContain(p.NetLog.Texts, t => t.Contains("Only the owner"));
    }
}
