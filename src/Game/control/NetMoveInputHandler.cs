using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// A competitor's "MoveInput" on every peer: the sticks, facing and target its commands or its
/// replicated state bring. Replayed sticks are not smoothed again.
/// </summary>
public class NetMoveInputHandler : Component
{
    public const string MoveStick = "MoveStick";
    public const string RightStick = "RightStick";

    public readonly MsgProc msgProc = new("MoveInput");
    public Transform? facingTransform;
    public Transform? targetTransform;
    public bool rightStickLookEnabled;
    // the two sticks' replayed values
    private Vector2 moveStick, rightStick;

    public NetMoveInputHandler()
    {
        msgProc.AddActionDesc("GetFacingTransform", (ref object? o) => { o = facingTransform; return true; });
        msgProc.AddQuery("GetFacingQuat", (ref Quaternion o) => { o = facingTransform?.Rotation ?? Quaternion.Identity; return true; });
        msgProc.AddActionDesc("GetTargetTransform", (ref object? o) => { o = targetTransform; return true; });
        msgProc.AddQuery("GetTargetLoc", (ref Vector3 o) => { o = targetTransform?.Position ?? Vector3.Zero; return true; });
        msgProc.AddQuery("IsRightStickLookEnabled", (ref bool o) => { o = false; return true; });
        msgProc.AddActionDescBool("IsRightStickLookEnabled", (ref bool o) => { o = false; return true; });
        msgProc.AddQueryInOut("Get2DAxisSmooth", (object? n, ref Vector2 o) => { o = n is string s ? Get2DAxisSmooth(s) : Vector2.Zero; return true; });
        msgProc.AddQueryInOut("Get2DAxisRaw", (object? n, ref Vector2 o) => { o = n is string s ? Get2DAxisRaw(s) : Vector2.Zero; return true; });
    }

    /// <summary>Joins the competitor's bus as "MoveInput"; the transforms are set first.</summary>
    public void RegisterMsgSys(MsgSys bus) => msgProc.Register(bus);

    /// <summary>(0, 0) for a stick that is not one of the two entries.</summary>
    public Vector2 Get2DAxisRaw(string axis) =>
        IsStick(axis, MoveStick) ? moveStick : IsStick(axis, RightStick) ? rightStick : Vector2.Zero;

    private static bool IsStick(string axis, string name) => string.Equals(axis, name, StringComparison.Ordinal);

    public Vector2 Get2DAxisSmooth(string axis) => Get2DAxisRaw(axis);

    /// <summary>Sets one of the two stick entries; other names are ignored.</summary>
    public void SetAxis(string axis, Vector2 value)
    {
        if (IsStick(axis, MoveStick)) moveStick = value;
        else if (IsStick(axis, RightStick)) rightStick = value;
    }

    public void SetTargetLoc(Vector3 position)
    {
        if (targetTransform != null) targetTransform.Position = position;
    }

    /// <summary>
    /// Turns the facing transform. An all-zero rotation (a facing query nobody answered) carries
    /// no facing and never reaches the transform; the last facing stays.
    /// </summary>
    public void SetFacingQuat(Quaternion rotation)
    {
        if (facingTransform == null || !IsUsableRotation(rotation)) return;
        facingTransform.Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>The sticks, target and facing of an executed command.</summary>
    public void UpdateFromCommand(ICompetitorCommandInput input)
    {
        SetAxis(MoveStick, new Vector2(input.MoveStick.X, input.MoveStick.Y));
        SetAxis(RightStick, new Vector2(input.RightStick.X, input.RightStick.Y));
        SetTargetLoc(input.TargetLoc);
        SetFacingQuat(input.FacingQuat);
    }

    /// <summary>What the replicated state carries: the right stick, target and facing ("MoveStick" keeps its value).</summary>
    public void UpdateFromState(ICompetitorState state)
    {
        SetAxis(RightStick, new Vector2(state.RightStick.X, state.RightStick.Y));
        SetTargetLoc(state.TargetLoc);
        SetFacingQuat(state.FacingQuat);
    }

    /// <summary>Finite and of a length that normalises safely; the all-zero quaternion is not.</summary>
    public static bool IsUsableRotation(Quaternion q)
    {
        float l = q.LengthSquared();
        return l > 1e-6f && float.IsFinite(l);
    }

    protected override void OnDestroyed() => msgProc.Dispose();
}
