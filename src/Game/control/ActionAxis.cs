namespace RingCircuit.Game.Control;

/// <summary>An axis that engages an action past one threshold and lets go below a lower one.</summary>
[Serializable]
public class ActionAxis
{
    public string axis = "";
    public float engageThreshold = 0.4f;
    public float disEngageThreshold = 0.2f;
    public bool engaged;
}

/// <summary>The editor record of an axis action.</summary>
[Serializable]
public class ActionAxisKVP : ActionAxis
{
    public string action = "";

    public ActionAxisKVP()
    {
        engageThreshold = 0.4f;
        disEngageThreshold = 0.2f;
    }
}

/// <summary>The axis actions keyed by action name.</summary>
[Serializable]
public class ActionAxisDictList : ka.DictList<string, ActionAxis, ActionAxisKVP>
{
    public ActionAxisDictList() : base() { }
}
