namespace ka;

/// <summary>
/// Two cascaded one-pole low-pass stages with one factor per second. The per-update fraction
/// (factor times step) is clamped to [0, 1], so a long frame settles on the input instead of
/// overshooting or diverging.
/// </summary>
[Serializable]
public class SmoothFloat
{
    public float raw;
    public float intermediate;
    public float smooth;
    public float smoothingFactor = 20f;

    public float Update(float newRawValue, float timeStep)
    {
        raw = newRawValue;
        Helpers.OnePoleLowPassFilter(smoothingFactor * timeStep, newRawValue, ref intermediate, ref smooth);
        return smooth;
    }

    public float GetValue() => smooth;
}
