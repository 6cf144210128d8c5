/*
 * Forwards static calls to the PhysicsWorld held as a service of a GameWorld, keeping no state of
 * its own. Queries, gravity and the layer matrix go to the world of GameWorld.Current, while the
 * pair-ignore calls go to the world of their first collider. Both routes end in WorldOf, which
 * colliders and joints also use to register when enabled.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Physics;

/// <summary>Queries and settings of the current world's physics.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits are set, so a mask test passes for every layer from 0 to 31.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>The current game world's physics (made on first use).</summary>
    public static PhysicsWorld World => WorldOf(GameWorld.Current);

    public static PhysicsWorld WorldOf(GameWorld game)
    {
        var w = game.GetService<PhysicsWorld>();
        if (w == null)
        {
            w = new PhysicsWorld(game);
            // Without this, each call would make another PhysicsWorld, and colliders enabled one
            // after another would register in separate worlds and never meet.
            game.AddService(w);
        }
        return w;
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.Ignore, Func<Collider, bool>? accept = null) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers, accept);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, TriggerHits triggers = TriggerHits.Ignore, Func<Collider, bool>? accept = null) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers, accept);

    /// <summary>
    /// Allocates a list per call; frequent callers can pass their own list to
    /// PhysicsWorld.OverlapSphere instead.
    /// </summary>
    public static List<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers, TriggerHits triggers = TriggerHits.Ignore)
    {
        var list = new List<Collider>();
        World.OverlapSphere(center, radius, list, layerMask, triggers);
        return list;
    }

    /// <summary>Stops (or restarts) contacts between two colliders; a contact they have now ends at once.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => WorldOf(a.World).SetIgnored(a, b, ignore);

    public static bool GetIgnoreCollision(Collider a, Collider b) => WorldOf(a.World).IsIgnored(a, b);

    /// <summary>Sets whether colliders on two layers meet (the layer matrix is symmetric).</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.SetLayersCollide(layerA, layerB, !ignore);

    public static void IgnoreLayerCollision(string layerA, string layerB, bool ignore = true) =>
        IgnoreLayerCollision(Layers.NameToLayer(layerA, create: true), Layers.NameToLayer(layerB, create: true), ignore);

    /// <summary>
    /// The world stores whether layers collide, the opposite of ignore, so the answer is negated
    /// here just as the setter negates its argument.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !World.LayersCollide(layerA, layerB);
}
