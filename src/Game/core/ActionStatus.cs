namespace RingCircuit.Game.Core;

/// <summary>Outcome of a pending bus command, as its check function reports it.</summary>
public enum ActionStatus
{
    NOT_SET = 0,
    ALIVE = 1,
    DONE = 2,
    UH_OH = 3,
    KILL_ME = 4,
}
