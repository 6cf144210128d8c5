namespace RingCircuit.Platform.Audio;

/// <summary>
/// What captures sound for the <see cref="Microphone"/>: the machine's capture device, or a
/// stand-in that hears a file or a tone. Called on the main thread only.
/// </summary>
public interface IMicrophoneSource
{
    /// <summary>The capture devices by name, the default first; empty when there are none.</summary>
    IReadOnlyList<string> DeviceNames { get; }

    /// <summary>The lowest and highest rate the device records at; both 0 when it takes any rate.</summary>
    (int Min, int Max) Capabilities(string? device);

    /// <summary>Opens the device (none: the default) for mono capture at the rate: null, or why it could not.</summary>
    string? Open(string? device, int frequency);

    /// <summary>
    /// Moves the samples captured since the last read, at most as many as the span holds, into it
    /// (in -1..1) and says how many. The elapsed time is the frame's, for sources with no clock of their own.
    /// </summary>
    int Read(Span<float> destination, float elapsedSeconds);

    /// <summary>Stops capturing and lets the device go.</summary>
    void Close();
}
