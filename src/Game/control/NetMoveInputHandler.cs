using System.Numerics;
using RingCircuit.Platform.Engine;

/// <summary>Replay handler "MoveInput" on a competitor's bus: replayed sticks, aim target and facing.</summary>
public class NetMoveInputHandler : Component
{
    [NotCopied] public MsgProc msgProc = new("MoveInput");
    public Transform? targetTransform;
    public Transform? facingTransform;
    [NotCopied] public Dictionary<string, Vector2> axisDict = new(StringComparer.Ordinal)
    {
        ["MoveStick"] = Vector2.Zero,
        ["RightStick"] = Vector2.Zero,
    };

    protected override void OnCreated()
    {
        msgProc.AddActionDescInOut("Get2DAxisSmooth", GetAxis);
        msgProc.AddActionDescInOut("Get2DAxisRaw", GetAxis);
        msgProc.AddActionDesc("GetFacingTransform", (ref object? d) => { d = facingTransform; return true; });
        msgProc.AddActionDesc("GetFacingQuat", (ref object? d) => { d = facingTransform?.Rotation ?? Quaternion.Identity; return true; });
        msgProc.AddActionDesc("GetTargetTransform", (ref object? d) => { d = targetTransform; return true; });
        msgProc.AddActionDesc("GetTargetLoc", (ref object? d) => { d = targetTransform?.Position ?? Vector3.Zero; return true; });
        msgProc.AddActionDesc("IsRightStickLookEnabled", (ref object? d) => { d = false; return true; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    private bool GetAxis(object? inData, ref object? outData)
    {
        outData = inData is string axis && axisDict.TryGetValue(axis, out var v) ? v : Vector2.Zero;
        return true;
    }
}
