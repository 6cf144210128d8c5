namespace RingCircuit.Platform.Anim;

/// <summary>
/// A state as it plays on one layer. <see cref="NormalizedTime"/> counts passes: 0.5 is halfway through
/// the first, 2.25 a quarter into the third (a non-looping state keeps counting past 1 while its last
/// pose holds). The default value (no state) has hash 0.
/// </summary>
public readonly struct AnimStateInfo
{
    internal AnimStateInfo(AnimState state, float normalizedTime, float length, float speed)
    {
        State = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    public AnimState? State { get; }
    public bool IsValid => State != null;
    public string Name => State?.Name ?? "";
    public int NameHash => State?.NameHash ?? 0;
    public int FullPathHash => State?.FullPathHash ?? 0;
    public float NormalizedTime { get; }
    /// <summary>Seconds of one pass at speed 1.</summary>
    public float Length { get; }
    public float Speed { get; }
    public bool Loop => State?.Motion?.Loop ?? false;

    /// <summary>Matches the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name) => State != null && (State.Name == name || State.FullPath == name);
}

/// <summary>A cross-fade in progress: how far it is (0..1), its length in seconds and where it leads.</summary>
public readonly record struct AnimTransitionInfo(float NormalizedTime, float Duration, int DestinationFullPathHash);
