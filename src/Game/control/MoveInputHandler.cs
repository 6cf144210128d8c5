using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Control;

/// <summary>
/// The local device's sticks, facing and aim target as the system "MoveInput". A stick is read as
/// the two input actions named after it with "X" and "Y"; the right stick goes through a response
/// curve and a two-stage filter that advances once per frame, whoever asks first.
/// </summary>
public class MoveInputHandler : Component
{
    public const string RightStick = "RightStick";

    public MsgSys? msgSys;
    [NotCopied] public bool vrMode;
    [NotCopied] public bool controllerInitialized;
    [NotCopied] public InputPlayer? playerInput;
    public Transform? facingTransform;
    public Transform? targetTransform;
    public bool forceRightStickLookOn;
    [NotCopied] public Vector2 rightStickRaw;
    [NotCopied] public Vector2 rightStickIntermediate;
    [NotCopied] public Vector2 rightStickSmooth;
    public float rightStickSmoothingFraction = 20f;
    /// <summary>Response of one axis's magnitude; without one the response is linear.</summary>
    public AnimationCurve? rightStickInputCurve;
    [NotCopied] public Dictionary<string, string> axisXNameDict = new(StringComparer.Ordinal);
    [NotCopied] public Dictionary<string, string> axisYNameDict = new(StringComparer.Ordinal);
    public readonly MsgProc msgProc = new("MoveInput");

    private int rightStickFrame = -1;
    private bool joined;

    /// <summary>The right stick has been computed in this frame.</summary>
    public bool rightStickCached => IsAttached && rightStickFrame == World.Time.FrameCount;

    public MoveInputHandler()
    {
        msgProc.AddQueryInOut("Get2DAxisSmooth", (object? n, ref Vector2 o) => { o = n is string s ? Get2DAxisSmooth(s) : Vector2.Zero; return true; });
        msgProc.AddQueryInOut("Get2DAxisRaw", (object? n, ref Vector2 o) => { o = n is string s ? Get2DAxisRaw(s) : Vector2.Zero; return true; });
        msgProc.AddQuery("IsRightStickLookEnabled", (ref bool o) => { o = IsRightStickLookEnabled(); return true; });
        msgProc.AddActionDescBool("IsRightStickLookEnabled", (ref bool o) => { o = IsRightStickLookEnabled(); return true; });
        msgProc.AddActionDesc("GetFacingTrans", (ref object? o) => { o = facingTransform; return true; });
        // no facing answers the all-zero rotation, which consumers take as "no facing"
        msgProc.AddQuery("GetFacingQuat", (ref Quaternion o) => { o = facingTransform?.Rotation ?? MsgSys.ZeroQuaternion; return true; });
        msgProc.AddQuery("GetTargetLoc", (ref Vector3 o) => { o = targetTransform?.Position ?? Vector3.Zero; return true; });
    }

    protected override void OnCreated()
    {
        if (msgSys != null) RegisterMsgSys(msgSys);
        vrMode = World.GetService<VrRuntime>()?.VrMode ?? false;
    }

    /// <summary>Joins the bus as "MoveInput" (once).</summary>
    public void RegisterMsgSys(MsgSys bus)
    {
        msgSys = bus;
        if (joined) return;
        msgProc.Register(bus);
        joined = true;
    }

    public bool IsRightStickLookEnabled() => !vrMode || forceRightStickLookOn;

    public string GetAxisXName(string axisName)
    {
        if (!axisXNameDict.TryGetValue(axisName, out var n)) axisXNameDict[axisName] = n = axisName + "X";
        return n;
    }

    public string GetAxisYName(string axisName)
    {
        if (!axisYNameDict.TryGetValue(axisName, out var n)) axisYNameDict[axisName] = n = axisName + "Y";
        return n;
    }

    public Vector2 Get2DAxisRaw(string axisName)
    {
        var p = playerInput;
        if (p == null) return Vector2.Zero;
        return new Vector2(p.GetAxis(GetAxisXName(axisName)), p.GetAxis(GetAxisYName(axisName)));
    }

    public Vector2 Get2DAxisSmooth(string axisName)
    {
        if (!string.Equals(axisName, RightStick, StringComparison.Ordinal)) return Get2DAxisRaw(axisName);
        int frame = World.Time.FrameCount;
        if (rightStickFrame == frame) return rightStickSmooth;

        var raw = Get2DAxisRaw(RightStick);
        rightStickRaw = new Vector2(Shape(raw.X), Shape(raw.Y));
        // the step of the first caller of the frame: the fixed step in a physics step, else the frame time
        float f = MathEx.Clamp01(rightStickSmoothingFraction * World.Time.DeltaTime);
        rightStickIntermediate += (rightStickRaw - rightStickIntermediate) * f;
        rightStickSmooth += (rightStickIntermediate - rightStickSmooth) * f;
        rightStickFrame = frame;
        return rightStickSmooth;
    }

    private float Shape(float v)
    {
        float m = MathF.Abs(v);
        float shaped = rightStickInputCurve?.Evaluate(m) ?? m;
        return v < 0f ? -shaped : shaped;
    }

    protected override void FrameUpdate()
    {
        if (controllerInitialized) return;
        playerInput = World.GetService<InputSystem>()?.GetPlayer(0);
        controllerInitialized = playerInput != null;
    }

    protected override void OnDestroyed() => msgProc.Dispose();
}
