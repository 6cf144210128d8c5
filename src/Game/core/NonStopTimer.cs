namespace RingCircuit.Game.Core;

/// <summary>A timer that wraps around instead of stopping; its done callback never runs.</summary>
[Serializable]
public class NonStopTimer : CurveTimer
{
    public bool isKilled;

    public new void Start()
    {
        isKilled = false;
        base.Start();
    }

    public new void Kill() => isKilled = true;

    public new void Update(float deltaTime)
    {
        if (isKilled) return;
        // a period of 0 could never wrap back above 0
        if (!(duration > 0f)) return;
        timer -= deltaTime;
        while (timer <= 0f) timer += duration;
        updateFunc?.Invoke(Eval());
    }
}
