using System.Numerics;

namespace ka;

/// <summary>The two-stage smoothing of <see cref="SmoothFloat"/>, per component of a 3-vector.</summary>
[Serializable]
public class SmoothVector3
{
    public Vector3 raw;
    public Vector3 intermediate;
    public Vector3 smooth;
    public float smoothingFactor = 20f;

    public Vector3 Update(Vector3 newRawValue, float timeStep)
    {
        raw = newRawValue;
        Helpers.OnePoleLowPassFilter(smoothingFactor * timeStep, newRawValue, ref intermediate, ref smooth);
        return smooth;
    }

    public Vector3 GetValue() => smooth;
}
