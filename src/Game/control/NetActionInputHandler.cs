using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// A competitor's "INPUT" on every peer, answered from the values its commands or its replicated
/// state bring. Updates within one frame combine by OR; the edges compare the value with the value
/// at the end of the last frame that brought an update, so a frame without updates has no edges.
/// </summary>
public class NetActionInputHandler : Component
{
    /// <summary>The actions every competitor command carries.</summary>
    public static readonly string[] CommandActions = { "CameraChange", "Throw", "Block", "Jump", "Kick" };

    public readonly MsgProc msgProc = new("INPUT");
    [NotCopied] public List<string> actionList = new();

    // each action's value, its value at the end of the last frame with updates, and whether this
    // frame updated it, by its place in the list: a handful of names, found by a scan (a caller's
    // literal is the very string set up, which compares at once)
    private readonly List<bool> active = new();
    private readonly List<bool> lastKnown = new();
    private readonly List<bool> updated = new();

    // The roll-over into the last known values belongs after the frame's updates; it is done on
    // the first touch of the next frame instead, so no reader of any update phase sees it early.
    private int frameOfUpdates = -1;

    public NetActionInputHandler()
    {
        msgProc.AddActionDescInOut("GetActionStart", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.JustPressed); return true; });
        msgProc.AddActionDescInOut("GetActionActive", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.HeldDown); return true; });
        msgProc.AddActionDescInOut("GetActionEnd", (object? a, ref object? o) => { o = a is string s && GetAction(s, ButtonState.JustReleased); return true; });
        msgProc.AddActionDescInOutBool("GetActionStart", (string a, ref bool o) => { o = GetAction(a, ButtonState.JustPressed); return true; });
        msgProc.AddActionDescInOutBool("GetActionActive", (string a, ref bool o) => { o = GetAction(a, ButtonState.HeldDown); return true; });
        msgProc.AddActionDescInOutBool("GetActionEnd", (string a, ref bool o) => { o = GetAction(a, ButtonState.JustReleased); return true; });
    }

    /// <summary>Joins the competitor's bus as "INPUT".</summary>
    public void RegisterMsgSys(MsgSys bus) => msgProc.Register(bus);

    /// <summary>Takes the action names of the local handler's list; a repeated name is refused by the tables.</summary>
    public void SetupButtons(ActionButtonPair[] actionButtonPairs)
    {
        foreach (var pair in actionButtonPairs)
        {
            ArgumentNullException.ThrowIfNull(pair.action);
            if (IndexOf(pair.action) >= 0) throw new ArgumentException($"An item with the same key has already been added. Key: {pair.action}");
            actionList.Add(pair.action);
            active.Add(false);
            lastKnown.Add(false);
            updated.Add(false);
        }
    }

    /// <summary>The action's place in the list, -1 when it was not set up (names compare ordinally).</summary>
    private int IndexOf(string action)
    {
        for (int i = 0; i < actionList.Count; i++)
            if (string.Equals(actionList[i], action, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>One new value of an action; a name that was not set up is ignored.</summary>
    public void UpdateActionStatus(string action, bool isActive)
    {
        RollOver();
        int i = IndexOf(action);
        if (i < 0) return;
        active[i] = updated[i] ? active[i] || isActive : isActive;
        updated[i] = true;
    }

    /// <summary>The five actions of an executed command.</summary>
    public void UpdateFromCommand(ICompetitorCommandInput input)
    {
        UpdateActionStatus("CameraChange", input.CameraChange);
        UpdateActionStatus("Throw", input.Throw);
        UpdateActionStatus("Block", input.Block);
        UpdateActionStatus("Jump", input.Jump);
        UpdateActionStatus("Kick", input.Kick);
    }

    /// <summary>The actions the replicated state carries ("CameraChange" is not among them).</summary>
    public void UpdateFromState(ICompetitorState state)
    {
        UpdateActionStatus("Throw", state.Throw);
        UpdateActionStatus("Kick", state.Kick);
        UpdateActionStatus("Block", state.Block);
        UpdateActionStatus("Jump", state.Jump);
    }

    /// <summary>An action that was not set up reads as not pressed.</summary>
    public bool GetAction(string action, ButtonState buttonState)
    {
        RollOver();
        int i = IndexOf(action);
        if (i < 0) return buttonState == ButtonState.NotPressed;
        bool value = active[i], last = lastKnown[i];
        return buttonState switch
        {
            ButtonState.JustPressed => value && !last,
            ButtonState.HeldDown => value,
            ButtonState.JustReleased => last && !value,
            ButtonState.NotPressed => !value,
            _ => false,
        };
    }

    public bool IsStart(string action) => GetAction(action, ButtonState.JustPressed);
    public bool IsActive(string action) => GetAction(action, ButtonState.HeldDown);
    public bool IsEnd(string action) => GetAction(action, ButtonState.JustReleased);

    private void RollOver()
    {
        int frame = IsAttached ? World.Time.FrameCount : 0;
        if (frame == frameOfUpdates) return;
        frameOfUpdates = frame;
        for (int i = 0; i < updated.Count; i++)
        {
            if (!updated[i]) continue;
            lastKnown[i] = active[i];
            updated[i] = false;
        }
    }

    protected override void OnDestroyed() => msgProc.Dispose();
}
