using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Control;

/// <summary>
/// The base of the prototype enemies: a set of named activities and the modules on the agent's own
/// bus ("NAV", "DISC", "TURRET"). Every frame it senses, then thinks and decides by the current
/// activity; a think that enters another activity has that activity's decide run in the same frame.
/// </summary>
public class BaseAgentAI : Component
{
    public MsgSys? msgSys;
    [NotCopied] public Dictionary<string, AIActivity> aiActivities = new(StringComparer.OrdinalIgnoreCase);
    [NotCopied] public SenseFunc? senseFunc;
    [NotCopied] public ThinkFunc? thinkFunc;
    [NotCopied] public DecideFunc? decideFunc;

    /// <summary>The name the last entered activity was registered under; empty before the first.</summary>
    public string CurrentActivity { get; private set; } = "";

    /// <summary>Registers an activity; a name already taken (in any case) is refused, and debug builds say so.</summary>
    public void AddAIActivity(string str, StartFunc? startFunc, ThinkFunc? thinkFunc, DecideFunc? decideFunc)
    {
        if (aiActivities.ContainsKey(str))
        {
            ka.D.AssertPrint1(false, "AIActivity already added: {0}", str);
            return;
        }
        aiActivities.Add(str, new AIActivity(startFunc, thinkFunc, decideFunc));
    }

    /// <summary>Runs the activity's start, then makes its think and decide current; an unknown name changes nothing.</summary>
    public void DoAIActivity(string str)
    {
        if (!aiActivities.TryGetValue(str, out var activity))
        {
            ka.D.AssertPrint1(false, "AIActivity not found: {0})", str);
            return;
        }
        activity.startFunc?.Invoke();
        thinkFunc = activity.thinkFunc;
        decideFunc = activity.decideFunc;
        foreach (var key in aiActivities.Keys)
            if (string.Equals(key, str, StringComparison.OrdinalIgnoreCase)) CurrentActivity = key;
    }

    /// <summary>Makes an activity's think and decide current without running its start (an agent's first activity).</summary>
    protected void BeginWith(string str)
    {
        if (!aiActivities.TryGetValue(str, out var activity)) return;
        thinkFunc = activity.thinkFunc;
        decideFunc = activity.decideFunc;
        CurrentActivity = str;
    }

    protected override void FrameUpdate()
    {
        senseFunc?.Invoke();
        thinkFunc?.Invoke();
        // read again: the think may have entered another activity
        decideFunc?.Invoke();
    }
}
