/*
 * Stores a local pose and a parent link, and derives world poses from them on demand. Each change
 * of pose or parent goes through Moved, which stamps this transform with a new number from the
 * world. Position and Rotation keep their last result and reuse it until a transform on the way up
 * to the root has a newer stamp. SetParent also tells the scene object which components became
 * active or inactive through the move.
 */
using System.Numerics;

namespace RingCircuit.Platform.Engine;

/// <summary>Pose of a scene object relative to its parent; children are kept in order.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    private readonly GameWorld world;

    internal Transform(SceneObject owner)
    {
        Object = owner;
        world = owner.World;
    }

    public SceneObject Object { get; }
    public string Name => Object.Name;
    public Transform? Parent { get; private set; }
    public IReadOnlyList<Transform> Children => children;
    internal List<Transform> ChildList => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int i) => children[i];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null) t = t.Parent;
            return t;
        }
    }

    /// <summary>
    /// A write to the local pose must be followed by Moved, or this transform and those below it
    /// would go on returning old world poses.
    /// </summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => localRotation; set { localRotation = value; Moved(); } }
    public Vector3 LocalScale { get => localScale; set { localScale = value; Moved(); } }

    // lets the physics see, without walking every body, that nothing moved since it last looked;
    // the stamp tells a kept world pose below this one that it is out of date
    private void Moved()
    {
        world.TransformVersion++;
        // The new stamp is higher than those handed out before. A child position kept at stamp 10
        // is out of date once its parent moves and gets 11.
        changedAt = ++world.TransformStamp;
    }

    // the world's stamp when this transform's local pose or parent last changed
    private long changedAt;

    // the world pose as last computed, and the world's stamp then: good while no transform up the
    // chain changed after it; computed as it always is, so a kept value is the same float for float
    private Vector3 position;
    private Quaternion rotation;
    /// <summary>
    /// Starting below the 0 of changedAt makes the first check fail, so the pose is computed before
    /// it is used.
    /// </summary>
    private long positionAt = -1, rotationAt = -1;

    /// <summary>
    /// If the world's stamp has not moved, nothing in the world has, and the walk up the chain is
    /// spared.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool Kept(ref long at) => at == world.TransformStamp || KeptUpTheChain(ref at);

    private bool KeptUpTheChain(ref long at)
    {
        for (var t = this; t != null; t = t.Parent)
            if (t.changedAt > at) return false;
        // The value has just been found good, so it is marked as of now and the next check can
        // take the short way.
        at = world.TransformStamp;
        return true;
    }

    private void Reparented()
    {
        Moved();
        // SceneObject keeps its ActiveInHierarchy answer for as long as this number stands, and a
        // new parent can change that answer.
        world.FindVersion++;
    }

    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set { localRotation = MathEx.Euler(value); Moved(); }
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            var parent = Parent;
            // A root's local pose is its world pose, so nothing is computed or kept.
            if (parent == null) return localPosition;
            if (!Kept(ref positionAt))
            {
                position = parent.TransformPoint(localPosition);
                positionAt = world.TransformStamp;
            }
            return position;
        }
        set
        {
            localPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
            Moved();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            var parent = Parent;
            if (parent == null) return localRotation;
            if (!Kept(ref rotationAt))
            {
                // Normalized at each level so that rounding errors do not build up down a deep
                // chain.
                rotation = Quaternion.Normalize(parent.Rotation * localRotation);
                rotationAt = world.TransformStamp;
            }
            return rotation;
        }
        set
        {
            localRotation = Parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
            Moved();
        }
    }

    /// <summary>World scale ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale => Parent == null ? localScale : Parent.LossyScale * localScale;

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // Checked before anything is changed, so a refused call leaves the tree as it was. A loop
        // of parents would make the walks up the chain endless.
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be parented under itself");
        // World pose and active states must be read while the old parent is still linked, as both
        // are worked out through it.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        var activeBefore = Object.CollectActiveStates();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Reparented();
        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            var ps = parent?.LossyScale ?? Vector3.One;
            // A world scale of 2 under a parent scaled by 4 gives a local scale of 0.5.
            localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Moved();
        }
        // Comes last, so components enabled or disabled by the move see the new parent and the
        // final pose.
        Object.NotifyActiveChanges(activeBefore);
    }

    /// <summary>
    /// An axis scaled to zero cannot be undone; the value is passed on undivided instead of
    /// becoming infinite or NaN.
    /// </summary>
    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>
    /// Unlike SetParent, this keeps the local pose, which then reads as the world pose, and
    /// notifies no components.
    /// </summary>
    internal void DetachFromParent()
    {
        Parent?.children.Remove(this);
        Parent = null;
        Reparented();
    }

    public Transform? Find(string childName)
    {
        foreach (var c in children) if (c.Object.Name == childName) return c;
        return null;
    }

    /// <summary>
    /// Goes depth first: a match below the first child is returned before a match that is the
    /// second child itself.
    /// </summary>
    public Transform? FindDeep(string childName)
    {
        foreach (var c in children)
        {
            if (c.Object.Name == childName) return c;
            var d = c.FindDeep(childName);
            if (d != null) return d;
        }
        return null;
    }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent) if (t == other) return true;
        return false;
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        var v = local;
        // Works outwards from this transform. Without rotation, local x 1 at position 1 becomes 2,
        // and a parent at 10 with scale 2 makes it 2 * 2 + 10 = 14.
        for (var t = this; t != null; t = t.Parent) v = Vector3.Transform(v * t.localScale, t.localRotation) + t.localPosition;
        return v;
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        // The recursion undoes the root first and this transform last, the reverse of
        // TransformPoint: 14 becomes (14 - 10) / 2 = 2 in the parent, then 2 - 1 = 1 here.
        var p = Parent == null ? world : Parent.InverseTransformPoint(world);
        var v = Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    /// <summary>Like TransformPoint but without the position: rotation and scale.</summary>
    public Vector3 TransformVector(Vector3 local)
    {
        var v = local;
        for (var t = this; t != null; t = t.Parent) v = Vector3.Transform(v * t.localScale, t.localRotation);
        return v;
    }

    public Vector3 InverseTransformVector(Vector3 world)
    {
        var p = Parent == null ? world : Parent.InverseTransformVector(world);
        var v = Vector3.Transform(p, Quaternion.Inverse(localRotation));
        return new Vector3(Div(v.X, localScale.X), Div(v.Y, localScale.Y), Div(v.Z, localScale.Z));
    }

    /// <summary>The matrix TransformPoint applies (row vectors: scale, then rotation, then position, then the parent's).</summary>
    public Matrix4x4 LocalToWorld()
    {
        // A quaternion of zero length would normalize to NaN and spoil the whole matrix, so it is
        // taken as no rotation.
        var q = localRotation.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(localRotation);
        var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(localPosition);
        return Parent == null ? m : m * Parent.LocalToWorld();
    }

    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        // A target at this very position gives no direction to look in, so the rotation stays as
        // it is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathEx.LookRotation(dir, up);
    }

    public void Translate(Vector3 worldDelta) => Position += worldDelta;

    public void Rotate(Vector3 eulerDegrees)
    {
        // Multiplying on the right turns the transform about its own axes, not its parent's.
        localRotation = Quaternion.Normalize(localRotation * MathEx.Euler(eulerDegrees));
        Moved();
    }
}
