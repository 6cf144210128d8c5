using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace ka;

/// <summary>
/// The headset-only action forwarder, "INPUT" of the input-handling bus: every question goes to the
/// device's handler on the controller bus, and the raw latch adds the context actions of the move
/// manager (its throw button, a held block, a kick).
/// </summary>
public class ActionInputMgr : Component
{
    public MsgSys? outgoingMsgSys;
    [NotCopied] public readonly MsgProc msgProc = new("INPUT");
    public MsgSys? controllerMsgSys;
    [NotCopied] public InputPlayer? playerInput;
    public MoveInputMgr? moveInputMgr;

    private bool joined;

    public ActionInputMgr()
    {
        msgProc.AddActionDesc("RefreshActionActiveDict", (ref object? _) => { controllerMsgSys?.doThis("INPUT", "RefreshActionActiveDict"); return true; });
        msgProc.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool o) => { o = GetActionActiveRaw(a); return true; });
        msgProc.AddActionDescInOutBool("GetActionStart", (string a, ref bool o) => { o = Forward("GetActionStart", a); return true; });
        msgProc.AddActionDescInOutBool("GetActionActive", (string a, ref bool o) => { o = Forward("GetActionActive", a); return true; });
        msgProc.AddActionDescInOutBool("GetActionEnd", (string a, ref bool o) => { o = Forward("GetActionEnd", a); return true; });
    }

    protected override void OnCreated()
    {
        if (outgoingMsgSys != null && !joined)
        {
            msgProc.Register(outgoingMsgSys);
            joined = true;
        }
        playerInput = World.GetService<InputSystem>()?.GetPlayer(0);
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    private bool Forward(string cmd, string action) =>
        controllerMsgSys != null && action != null && controllerMsgSys.getBoolT("INPUT", cmd, action);

    /// <summary>The device's latch, with the context action that stands for the same button.</summary>
    public bool GetActionActiveRaw(string action)
    {
        bool raw = Forward("GetActionActiveRaw", action);
        var m = moveInputMgr;
        if (m == null || action == null) return raw;
        return action switch
        {
            "Throw" => raw || m.throwPressed,
            "Block" => raw || m.contextActionType == MoveInputMgr.ContextActionType.Block,
            "Kick" => raw || m.contextActionType == MoveInputMgr.ContextActionType.Melee,
            _ => raw,
        };
    }
}
