using RingCircuit.Platform.Engine;

/// <summary>
/// Replay handler "INPUT" on a competitor's bus: the action states replayed from commands or the
/// replicated state, answered as starts, holds and ends. At the end of each frame the updated
/// actions' states become their previous states.
/// </summary>
public class NetActionInputHandler : Component
{
    private sealed class ActionState
    {
        public bool active, previous, updated;
    }

    [NotCopied] public MsgProc msgProc = new("INPUT");
    private readonly Dictionary<string, ActionState> actions = new(StringComparer.Ordinal);

    protected override void OnCreated()
    {
        msgProc.AddActionDescInOut("GetActionStart", (object? i, ref object? o) => { o = i is string a && IsStart(a); return true; });
        msgProc.AddActionDescInOut("GetActionActive", (object? i, ref object? o) => { o = i is string a && IsActive(a); return true; });
        msgProc.AddActionDescInOut("GetActionEnd", (object? i, ref object? o) => { o = i is string a && IsEnd(a); return true; });
        msgProc.AddActionDescInOutBool("GetActionStart", (string a, ref bool o) => { o = IsStart(a); return true; });
        msgProc.AddActionDescInOutBool("GetActionActive", (string a, ref bool o) => { o = IsActive(a); return true; });
        msgProc.AddActionDescInOutBool("GetActionEnd", (string a, ref bool o) => { o = IsEnd(a); return true; });
    }

    protected override void OnDestroyed() => msgProc.Dispose();

    /// <summary>Enters every listed action with all states false; a name given twice fails.</summary>
    public void SetupButtons(ActionButtonPair[] actionButtonPairs)
    {
        foreach (var pair in actionButtonPairs) actions.Add(pair.action, new ActionState());
    }

    /// <summary>Several updates within one frame keep true when any was true. An action not set up fails.</summary>
    public void UpdateActionStatus(string action, bool isActive)
    {
        var s = actions[action];
        s.active = s.updated ? s.active || isActive : isActive;
        s.updated = true;
    }

    public bool IsStart(string action) => actions.TryGetValue(action, out var s) && s.active && !s.previous;
    public bool IsActive(string action) => actions.TryGetValue(action, out var s) && s.active;
    public bool IsEnd(string action) => actions.TryGetValue(action, out var s) && !s.active && s.previous;

    protected override void LateUpdate()
    {
        foreach (var s in actions.Values)
        {
            if (!s.updated) continue;
            s.previous = s.active;
            s.updated = false;
        }
    }
}
