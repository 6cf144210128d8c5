using System.Numerics;
using Engine = RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Net;

/// <summary>
/// Base of every schema data object: value storage shared with its root, the typed accessors the
/// definitions' properties use, and the changed-property marks the kit sends from.
/// </summary>
public abstract class NetObject
{
    private const float VectorTolerance = 1e-10f;
    private const float QuaternionTolerance = 1e-6f;

    internal NetValue[] Storage;
    private ulong changed;
    private NetTransform?[]? transforms;

    protected NetObject(NetMeta meta)
    {
        Meta = meta;
        Root = this;
        Path = "";
        Storage = new NetValue[meta.SlotCount];
        SetInitialValues(Storage, meta, 0);
        meta.InitObject(this);
    }

    public NetMeta Meta { get; }
    public NetObject Root { get; private set; }
    public NetObject? Parent { get; private set; }
    public string Path { get; private set; }
    public int FirstSlot { get; private set; }
    public int FirstObjectIndex { get; private set; }
    public int FirstPropertyIndex { get; private set; }

    /// <summary>Changed marks by absolute property index (kept on the root).</summary>
    public ulong ChangedMask => Root.changed;
    public bool IsChanged(int propertyIndex) => (Root.changed & (1UL << propertyIndex)) != 0;
    public void ClearChanged() => Root.changed = 0;

    internal void AttachTo(NetObject parent, string path, int firstSlot, int firstObject, int firstProperty)
    {
        Parent = parent;
        Root = parent.Root;
        Path = parent.Path.Length == 0 ? path : parent.Path + "." + path;
        FirstSlot = firstSlot;
        FirstObjectIndex = firstObject;
        FirstPropertyIndex = firstProperty;
        Storage = Root.Storage;
    }

    /// <summary>The kit's first values: identity rotations, empty strings, range-restricted integers in their range, all else zero.</summary>
    private static void SetInitialValues(NetValue[] storage, NetMeta meta, int firstSlot)
    {
        foreach (var p in meta.Properties)
        {
            int s = firstSlot + p.Slot;
            switch (p.Kind)
            {
                case PropertyKind.Quaternion: storage[s].Vec = AsVec(Quaternion.Identity); break;
                case PropertyKind.Transform: storage[s + 1].Vec = AsVec(Quaternion.Identity); break;
                case PropertyKind.String: storage[s].Ref = ""; break;
                // a range that excludes zero starts at its nearest end, so the first value is one the wire carries
                case PropertyKind.Integer when p.IntCompression.Restricts:
                    storage[s].Int = Math.Clamp(0, p.IntCompression.Min, p.IntCompression.Max);
                    break;
            }
        }
    }

    internal static Vector4 AsVec(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion AsQuat(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    // ---- rules a kind of definition sets ---------------------------------------------------------

    /// <summary>Whether the local peer may write the property; a refusal logs its own line.</summary>
    protected virtual bool MayWrite(NetProperty p) => true;

    /// <summary>Events store without marking anything.</summary>
    protected virtual bool MarksChanges => true;

    private void MarkChanged(NetProperty p)
    {
        if (MarksChanges) Root.changed |= 1UL << (FirstPropertyIndex + p.Index);
    }

    private ref NetValue SlotOf(NetProperty p) => ref Storage[FirstSlot + p.Slot];
    protected NetProperty Property(int index) => Meta.Properties[index];

    // ---- getters ----------------------------------------------------------------------------------

    protected bool GetBool(int index) => SlotOf(Property(index)).Int != 0;
    protected int GetInt(int index) => (int)SlotOf(Property(index)).Int;
    protected float GetFloat(int index) => SlotOf(Property(index)).Vec.X;
    protected string GetString(int index) => SlotOf(Property(index)).Ref as string ?? "";
    protected Vector3 GetVector(int index) { var v = SlotOf(Property(index)).Vec; return new Vector3(v.X, v.Y, v.Z); }
    protected Quaternion GetQuaternion(int index) => AsQuat(SlotOf(Property(index)).Vec);
    protected NetworkId GetEntityId(int index) => NetworkId.FromPacked((ulong)SlotOf(Property(index)).Int);
    protected INetToken? GetToken(int index) => SlotOf(Property(index)).Ref as INetToken;

    protected NetTransform GetTransform(int index)
    {
        transforms ??= new NetTransform?[Meta.PropertyCount];
        return transforms[index] ??= new NetTransform(this, FirstSlot + Property(index).Slot, FirstPropertyIndex + index, Property(index));
    }

    /// <summary>Each bound transform property: the owner writes it from its transform, other peers move theirs toward it.</summary>
    internal void SyncBoundTransforms(bool owner, float dt)
    {
        if (transforms == null) return;
        foreach (var t in transforms)
        {
            if (t?.Simulate == null) continue;
            if (owner) t.Capture(dt);
            else t.Follow(dt);
        }
    }

    internal void MarkChangedAt(int absolutePropertyIndex)
    {
        if (MarksChanges) Root.changed |= 1UL << absolutePropertyIndex;
    }

    /// <summary>Marks every property of the mask (absolute indices) changed again.</summary>
    internal void MarkChangedAt(ulong mask)
    {
        if (MarksChanges) Root.changed |= mask;
    }

    // ---- setters ----------------------------------------------------------------------------------

    protected void SetBool(int index, bool value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        ref var s = ref SlotOf(p);
        long v = value ? 1 : 0;
        bool differs = s.Int != v;
        s.Int = v;
        if (differs) MarkChanged(p);
    }

    protected void SetInt(int index, int value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        var c = p.IntCompression;
        if (c.Restricts && (value < c.Min || value > c.Max))
        {
            NetLog.Warning($"Property '{p.Name}' is being set to a value larger than the compression settings, it will be clamped to [{NetCoding.Signed(c.Min)}, {NetCoding.Signed(c.Max)}]");
            value = Math.Clamp(value, c.Min, c.Max);
        }
        ref var s = ref SlotOf(p);
        bool differs = s.Int != value;
        s.Int = value;
        if (differs) MarkChanged(p);
    }

    protected void SetFloat(int index, float value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        value = NetCoding.Clamp(p, value, p.FloatCompression);
        ref var s = ref SlotOf(p);
        bool differs = s.Vec.X != value;
        s.Vec.X = value;
        if (differs) MarkChanged(p);
    }

    protected void SetString(int index, string? value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        value ??= "";
        ref var s = ref SlotOf(p);
        // Strings compare by object, as the kit's difference test for them does.
        bool differs = !ReferenceEquals(s.Ref, value);
        s.Ref = value;
        if (differs) MarkChanged(p);
    }

    protected void SetVector(int index, Vector3 value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        var c = p.VectorCompression;
        value = new Vector3(NetCoding.Clamp(p, value.X, c.X, "x"), NetCoding.Clamp(p, value.Y, c.Y, "y"), NetCoding.Clamp(p, value.Z, c.Z, "z"));
        ref var s = ref SlotOf(p);
        var old = new Vector3(s.Vec.X, s.Vec.Y, s.Vec.Z);
        bool differs = !SameVector(old, value, p.Strict);
        s.Vec = new Vector4(value, 0f);
        if (differs) MarkChanged(p);
    }

    protected void SetQuaternion(int index, Quaternion value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        ref var s = ref SlotOf(p);
        bool differs = !SameQuaternion(AsQuat(s.Vec), value, p.Strict);
        s.Vec = AsVec(value);
        if (differs) MarkChanged(p);
    }

    protected void SetEntityId(int index, NetworkId value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        ref var s = ref SlotOf(p);
        long v = (long)value.Packed;
        bool differs = s.Int != v;
        s.Int = v;
        if (differs) MarkChanged(p);
    }

    protected void SetToken(int index, INetToken? value)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        ref var s = ref SlotOf(p);
        bool differs = !ReferenceEquals(s.Ref, value);
        s.Ref = value;
        if (differs) MarkChanged(p);
    }

    /// <summary>Fires a trigger for the entity's current simulation frame.</summary>
    protected void FireTrigger(int index, int frame)
    {
        var p = Property(index);
        if (!MayWrite(p)) return;
        SlotOf(p).Int = frame;
        MarkChanged(p);
    }

    internal static bool SameVector(Vector3 a, Vector3 b, bool strict) =>
        a == b || (!strict && Vector3.DistanceSquared(a, b) < VectorTolerance);

    // Exact equality first: the all-zero quaternion has a dot product of 0 with itself. The lengths
    // scale the test, so that a quaternion not of unit length is not taken for one it merely leans toward.
    internal static bool SameQuaternion(Quaternion a, Quaternion b, bool strict) =>
        a == b || (!strict && Quaternion.Dot(a, b) > (1f - QuaternionTolerance) * a.Length() * b.Length());

    /// <summary>Copies every value of another object of the same definition (a whole root's storage).</summary>
    internal void CopyValuesFrom(NetObject other)
    {
        if (other.Meta != Meta) throw new ArgumentException("different definitions", nameof(other));
        Array.Copy(other.Storage, other.FirstSlot, Storage, FirstSlot, Meta.SlotCount);
    }

    public override string ToString() => $"[{Meta.Name}]";
}

/// <summary>The kit's transform record of a state: position, rotation and velocity in three slots,
/// and the engine transform the runtime binds to it.</summary>
public sealed class NetTransform
{
    /// <summary>A proxy's transform closes this share of its distance to the received pose per second of steps, until it snaps.</summary>
    private const float FollowRate = 15f;

    private readonly NetObject owner;
    private readonly int slot;
    private readonly int propertyIndex;
    private readonly NetProperty property;
    private Vector3 lastPosition;
    private bool captured;
    private bool followed;

    internal NetTransform(NetObject owner, int slot, int propertyIndex, NetProperty property)
    {
        this.owner = owner;
        this.slot = slot;
        this.propertyIndex = propertyIndex;
        this.property = property;
    }

    public Vector3 Position
    {
        get { var v = owner.Storage[slot].Vec; return new Vector3(v.X, v.Y, v.Z); }
        internal set => owner.Storage[slot].Vec = new Vector4(value, 0f);
    }

    public Quaternion Rotation
    {
        get => NetObject.AsQuat(owner.Storage[slot + 1].Vec);
        internal set => owner.Storage[slot + 1].Vec = NetObject.AsVec(value);
    }

    public Vector3 Velocity
    {
        get { var v = owner.Storage[slot + 2].Vec; return new Vector3(v.X, v.Y, v.Z); }
        internal set => owner.Storage[slot + 2].Vec = new Vector4(value, 0f);
    }

    /// <summary>The engine transform that feeds the property on the owner and follows it elsewhere.</summary>
    public Engine.Transform? Simulate { get; private set; }

    /// <summary>
    /// Binds the engine transform. The owner writes its pose into the property every simulation step
    /// (and at once, so the entity's creation carries it); every other peer's transform follows the
    /// received pose, snapping when it is further off than the property's snap distance.
    /// </summary>
    public void SetTransforms(Engine.Transform? simulate)
    {
        Simulate = simulate;
        captured = followed = false;
        if (simulate != null && (owner.Root as NetState)?.Entity?.IsOwner == true) Capture(0f);
    }

    internal void Capture(float dt)
    {
        var t = Simulate;
        if (t == null || t.Object.IsDestroyed) return;
        var p = t.Position;
        var r = t.Rotation;
        var v = captured && dt > 0f ? (p - lastPosition) / dt : Vector3.Zero;
        lastPosition = p;
        captured = true;
        bool differs = !NetObject.SameVector(Position, p, property.Strict) || !NetObject.SameQuaternion(Rotation, r, property.Strict)
            || !NetObject.SameVector(Velocity, v, property.Strict);
        Position = p;
        Rotation = r;
        Velocity = v;
        if (differs) owner.MarkChangedAt(propertyIndex);
    }

    internal void Follow(float dt)
    {
        var t = Simulate;
        if (t == null || t.Object.IsDestroyed) return;
        var target = Position;
        var rot = Rotation;
        if (rot.LengthSquared() < 1e-6f) rot = Quaternion.Identity;
        float snap = property.Interpolation is { Enabled: true } i ? i.SnapMagnitude : 0f;
        if (!followed || snap <= 0f || Vector3.Distance(t.Position, target) > snap)
        {
            t.Position = target;
            t.Rotation = Quaternion.Normalize(rot);
            followed = true;
            return;
        }
        float k = Math.Clamp(dt * FollowRate, 0f, 1f);
        t.Position = Vector3.Lerp(t.Position, target, k);
        t.Rotation = Quaternion.Normalize(Quaternion.Slerp(t.Rotation, Quaternion.Normalize(rot), k));
    }
}
