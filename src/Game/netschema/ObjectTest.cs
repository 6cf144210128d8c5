/*
 * Defines a small object, a float and an integer, that is meant to be nested in a state.
 * ObjectTest reads slots 0 and 1, which ObjectTest_Meta defines.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered nested object type without game use; <see cref="StateTest"/> holds five of them.</summary>
public sealed class ObjectTest : NetNestedObject
{
    public ObjectTest() : base(ObjectTest_Meta.Instance) { }

    public float NewProperty { get => GetFloat(0); set => SetFloat(0, value); }
    public int NewProperty2 { get => GetInt(1); set => SetInt(1, value); }
}

public sealed class ObjectTest_Meta : ObjectMeta
{
    public static readonly ObjectTest_Meta Instance;

    static ObjectTest_Meta()
    {
        Instance = new ObjectTest_Meta();
        Instance.InitMeta();
    }

    /// <summary>
    /// The kind NestedObject sets this meta apart from the command data metas, and it registers the
    /// class itself because there is no interface.
    /// </summary>
    private ObjectTest_Meta() : base(DefinitionKind.NestedObject, "ObjectTest", 27, new byte[] { 0xd7, 0x1f, 0x15, 0x3c, 0x12, 0x54, 0xf1, 0x41, 0xb3, 0x11, 0x85, 0xd9, 0x9c, 0x56, 0xcf, 0x2f }, typeof(ObjectTest)) { }

    protected override void Define()
    {
        Add("NewProperty", PropertyKind.Float);
        Add("NewProperty2", PropertyKind.Integer);
    }

    public override NetObject Create() => new ObjectTest();
}
