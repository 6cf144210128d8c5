namespace RingCircuit.Game.Control;

/// <summary>Run once when an agent enters an activity.</summary>
public delegate void StartFunc();

/// <summary>Run every frame while the activity is current, after sensing.</summary>
public delegate void ThinkFunc();

/// <summary>Run every frame after thinking.</summary>
public delegate void DecideFunc();

/// <summary>Run every frame before thinking, whatever the activity.</summary>
public delegate void SenseFunc();

/// <summary>One named behaviour of an agent: its start, think and decide callbacks, any of them none.</summary>
public readonly struct AIActivity
{
    public readonly StartFunc? startFunc;
    public readonly ThinkFunc? thinkFunc;
    public readonly DecideFunc? decideFunc;

    public AIActivity(StartFunc? startFunc, ThinkFunc? thinkFunc, DecideFunc? decideFunc)
    {
        this.startFunc = startFunc;
        this.thinkFunc = thinkFunc;
        this.decideFunc = decideFunc;
    }
}
