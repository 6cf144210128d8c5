using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Control;

/// <summary>
/// The local device's button actions as the system "INPUT": edges of the mapped input actions of
/// player 0, and a raw latch per action that holds every press since the last refresh, so a press
/// shorter than the gap between two simulation steps still reaches the next command.
/// </summary>
public class InputHandler : Component
{
    public MsgSys? msgSys;
    [NotCopied] public bool vrMode;
    [NotCopied] public bool controllerInitialized;
    [NotCopied] public InputPlayer? playerInput;
    public ActionButtonPair[] actionButtonPairs = Array.Empty<ActionButtonPair>();
    public bool refreshActionButtonPairs;
    public ActionAxisDictList actionAxisPairs = new();
    [NotCopied] public Dictionary<string, string> actionButtonDict = new(StringComparer.Ordinal);
    [NotCopied] public Dictionary<string, bool> actionActiveDict = new(StringComparer.Ordinal);
    public readonly MsgProc msgProc = new("INPUT");

    private bool joined;

    public InputHandler()
    {
        msgProc.AddActionDescInOut("GetActionActiveRaw", (object? a, ref object? o) => { o = a is string s && GetActionActive(s); return true; });
        msgProc.AddActionDescInOut("GetActionStart", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.JustPressed); return true; });
        msgProc.AddActionDescInOut("GetActionActive", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.HeldDown); return true; });
        msgProc.AddActionDescInOut("GetActionEnd", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.JustReleased); return true; });
        msgProc.AddActionDesc("RefreshActionActiveDict", (ref object? _) => { UpdateActionDict(false); return true; });
        msgProc.AddActionDescInOutBool("GetActionActiveRaw", (string a, ref bool o) => { o = GetActionActive(a); return true; });
        msgProc.AddActionDescInOutBool("GetActionStart", (string a, ref bool o) => { o = GetAction(a, ButtonState.JustPressed); return true; });
        msgProc.AddActionDescInOutBool("GetActionActive", (string a, ref bool o) => { o = GetAction(a, ButtonState.HeldDown); return true; });
        msgProc.AddActionDescInOutBool("GetActionEnd", (string a, ref bool o) => { o = GetAction(a, ButtonState.JustReleased); return true; });
    }

    protected override void OnCreated()
    {
        if (msgSys != null) RegisterMsgSys(msgSys);
        vrMode = World.GetService<VrRuntime>()?.VrMode ?? false;
        RefreshActionButtonPairs();
        actionAxisPairs.SetListToDictFunc(static (kvp, dict) => dict.Add(kvp.action, kvp));
        actionAxisPairs.UpdateDictionary();
    }

    /// <summary>Joins the bus as "INPUT" (once).</summary>
    public void RegisterMsgSys(MsgSys bus)
    {
        msgSys = bus;
        if (joined) return;
        msgProc.Register(bus);
        joined = true;
    }

    /// <summary>Rebuilds the action and latch tables from the list; a repeated action name is refused by the table.</summary>
    public void RefreshActionButtonPairs()
    {
        actionButtonDict.Clear();
        actionActiveDict.Clear();
        foreach (var pair in actionButtonPairs)
        {
            actionButtonDict.Add(pair.action, pair.button);
            actionActiveDict.Add(pair.action, false);
        }
    }

    public bool GetAction(string action, ButtonState buttonState)
    {
        var p = playerInput;
        if (p == null) return false;
        string button = actionButtonDict.TryGetValue(action, out var b) ? b : "";
        return buttonState switch
        {
            ButtonState.JustPressed => p.GetButtonDown(button),
            ButtonState.JustReleased => p.GetButtonUp(button),
            ButtonState.HeldDown => p.GetButton(button),
            ButtonState.NotPressed => !p.GetButton(button),
            _ => false,
        };
    }

    /// <summary>The latch: held at any moment since the last refresh. An unlisted action reads false.</summary>
    public bool GetActionActive(string action) => actionActiveDict.TryGetValue(action, out bool v) && v;

    /// <summary>
    /// Samples every mapped action into the latch. A refresh (preserve false) sets the latch to the
    /// present held state, not to false, so a button still held stays latched.
    /// </summary>
    public void UpdateActionDict(bool preserveButtonPresses)
    {
        if (playerInput == null) return;
        foreach (var (action, _) in actionButtonDict)
        {
            bool held = GetAction(action, ButtonState.HeldDown);
            actionActiveDict[action] = preserveButtonPresses ? actionActiveDict[action] || held : held;
        }
    }

    protected override void FrameUpdate()
    {
        if (!controllerInitialized)
        {
            playerInput = World.GetService<InputSystem>()?.GetPlayer(0);
            controllerInitialized = playerInput != null;
        }
        UpdateActionDict(true);
    }

    protected override void OnDestroyed() => msgProc.Dispose();
}
