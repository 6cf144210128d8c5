using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Navigation;
using RingCircuit.Platform.Physics;

namespace RingCircuit.Tests.Platform.Navigation;

/// <summary>
/// A 20 by 20 floor (top at y = 0) with a wall across its middle, 8 long (x from -4 to 4) and 1
/// thick, baked with a 0.25 cell and an agent radius of 0.5; stepped at one 0.02 s physics step a frame.
/// </summary>
internal sealed class NavScene : IDisposable
{
    public const float Dt = 0.02f;
    public readonly HeadlessRunner Runner = new(seed: 3, frameDelta: Dt);
    public readonly NavSurface Surface;

    public NavScene(bool withWall = true)
    {
        World.RethrowComponentExceptions = true;
        using var _ = World.MakeCurrent();
        Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        if (withWall) Box("Wall", new Vector3(0, 1, 0), new Vector3(8, 2, 1));
        Surface = World.CreateObject("Navigation").AddComponent<NavSurface>();
        Surface.AgentRadius = 0.5f;
        Surface.AgentHeight = 1.8f;
        Surface.BoundsMin = new Vector3(-10, -1, -10);
        Surface.BoundsMax = new Vector3(10, 1.5f, 10);
    }

    public GameWorld World => Runner.World;
    public NavMesh Mesh => Surface.Mesh ?? Surface.Bake();

    public BoxCollider Box(string name, Vector3 at, Vector3 size)
    {
        var box = World.CreateObject(name, at).AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public NavAgent Agent(Vector3 at, float speed = 3.5f)
    {
        using var _ = World.MakeCurrent();
        var agent = World.CreateObject("Agent", at).AddComponent<NavAgent>();
        agent.Speed = speed;
        return agent;
    }

    public void Step(int frames = 1) => Runner.Step(frames);

    public void Dispose() => RingCircuit.Platform.Physics.Physics.WorldOf(World).Dispose();
}
