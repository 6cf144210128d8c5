/*
 * Lays out a state that holds one ObjectTest and an array of four more in a single run of
 * properties. Define copies the properties of ObjectTest_Meta into the layout, and InitObject
 * builds the matching children on a StateTest instance. Both compute the same offsets, so a change
 * in one must be repeated in the other.
 */
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.NetSchema;

/// <summary>A registered state without game use: one nested object and an array of four.</summary>
public interface IStateTest : INetState
{
    ObjectTest tasdf { get; }
    NetArray<ObjectTest> NewProperty { get; }
}

public sealed class StateTest : NetState, IStateTest
{
    private ObjectTest? tasdfObject;
    private NetArray<ObjectTest>? newPropertyArray;

    public StateTest() : base(StateTest_Meta.Instance) { }

    /// <summary>
    /// Null until InitObject has called SetChildren; the ! only quiets the compiler and checks
    /// nothing. The same holds for NewProperty.
    /// </summary>
    public ObjectTest tasdf => tasdfObject!;
    public NetArray<ObjectTest> NewProperty => newPropertyArray!;

    internal void SetChildren(ObjectTest tasdf, NetArray<ObjectTest> array)
    {
        tasdfObject = tasdf;
        newPropertyArray = array;
    }
}

public sealed class StateTest_Meta : StateMeta
{
    public const int ArrayLength = 4;

    public static readonly StateTest_Meta Instance;

    static StateTest_Meta()
    {
        Instance = new StateTest_Meta();
        Instance.InitMeta();
    }

    private StateTest_Meta() : base("StateTest", 22, new byte[] { 0x35, 0x68, 0x85, 0x26, 0xd5, 0xb5, 0x72, 0x4a, 0xb0, 0x72, 0x2e, 0x43, 0x0c, 0x52, 0x72, 0x76 }, typeof(IStateTest)) { }

    protected override void Define()
    {
        var nested = ObjectTest_Meta.Instance;
        CopyProperties(nested, "tasdf", 0, 1, -1);
        AddObjects(1); // the array itself, object 2
        // The layout gives an ObjectTest two properties, and tasdf and the array are objects 1 and
        // 2, so element i starts at property 2 + 2 * i as object 3 + i. For i = 3 that is property
        // 8 and object 6.
        for (int i = 0; i < ArrayLength; i++)
            CopyProperties(nested, "NewProperty[]", 2 + 2 * i, 3 + i, i);
    }

    protected override void InitObject(NetObject obj)
    {
        var state = (StateTest)obj;
        var tasdf = new ObjectTest();
        tasdf.InitChild(state, "tasdf", state.FirstSlot, state.FirstObjectIndex + 1, state.FirstPropertyIndex);
        var items = new ObjectTest[ArrayLength];
        for (int i = 0; i < ArrayLength; i++)
        {
            items[i] = new ObjectTest();
            // Slot and property index advance by two per element, the object index by one, each
            // from the state's own start: with FirstSlot at 10, element 1 gets slot 14.
            items[i].InitChild(state, "NewProperty[]", state.FirstSlot + 2 + 2 * i, state.FirstObjectIndex + 3 + i, state.FirstPropertyIndex + 2 + 2 * i);
        }
        state.SetChildren(tasdf, new NetArray<ObjectTest>(items, state.FirstObjectIndex + 2));
    }

    public override NetObject Create() => new StateTest();
}
