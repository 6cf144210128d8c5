using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Core;

/// <summary>Called on each tick of a running timer with the curve's value.</summary>
public delegate void UpdateFunc(float curveVal);

/// <summary>Called when a timer runs out.</summary>
public delegate void DoneFunc();

/// <summary>
/// A count-down that reports a curve at the elapsed fraction (the remaining one when reversed) on
/// each tick and calls its done callback when it runs out. Its owner ticks it; periodic work
/// restarts it from the done callback.
/// </summary>
[Serializable]
public class CurveTimer
{
    public float duration = 1f;
    /// <summary>Time left; running while above 0.</summary>
    public float timer;
    public bool reverse;
    /// <summary>Start continues from the mirrored position instead of from the top.</summary>
    public bool continuous;
    public AnimationCurve? animCurve;
    public UpdateFunc? updateFunc;
    public DoneFunc? doneFunc;

    public void Set(UpdateFunc? updateFunc = null, DoneFunc? doneFunc = null)
    {
        this.updateFunc = updateFunc;
        this.doneFunc = doneFunc;
    }

    /// <summary>
    /// Starts a run. With continuous set the elapsed time becomes the time left, so a flip of
    /// reverse followed by Start goes on from the same curve value; a finished continuous timer
    /// restarts at duration plus its overshoot.
    /// </summary>
    public void Start() => timer = duration - (continuous ? timer : 0f);

    /// <summary>A plain restart at the full duration, whatever continuous says.</summary>
    public void Reset() => timer = duration;

    /// <summary>Stops at once without calling the done callback.</summary>
    public void Kill() => timer = 0f;

    public void Update(float deltaTime)
    {
        if (!(timer > 0f)) return;
        timer -= deltaTime;
        updateFunc?.Invoke(Eval());
        // the update callback may have restarted or killed the timer
        if (timer <= 0f) doneFunc?.Invoke();
    }

    /// <summary>
    /// The curve at the current fraction, not clamped: on the tick that runs out it lies past
    /// the end by the overshoot. Without a curve the plain fraction is returned.
    /// </summary>
    public float Eval()
    {
        float t = reverse ? timer : duration - timer;
        float f = duration > 0f ? t / duration : 1f;
        return animCurve is null ? f : animCurve.Evaluate(f);
    }

    public bool StillRunning() => timer > 0f;

    public bool isDone() => timer <= 0f;
}
