using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// A world's microphone: records one device at a time, looping, into a writable clip of a given
/// length and rate, and tells where it writes next. The captured samples are moved into the clip
/// in the devices phase of each frame, so the frame's components read the frame's sound. A device
/// that cannot be opened is told of once; the game goes on without recording.
/// </summary>
public sealed class Microphone : IFrameService
{
    private readonly GameWorld world;
    private float[] captured = [];
    private bool refusalTold;

    private Microphone(GameWorld world, IMicrophoneSource source)
    {
        this.world = world;
        Source = source;
    }

    /// <summary>Gives the world its microphone, in place of any it had (which stops recording).</summary>
    public static Microphone Install(GameWorld world, IMicrophoneSource source)
    {
        var old = Of(world);
        if (old != null)
        {
            old.Stop();
            world.RemoveService(old);
        }
        var mic = new Microphone(world, source);
        world.AddService(mic);
        return mic;
    }

    /// <summary>The world's microphone; none when the world was given none (a dedicated host, most tests).</summary>
    public static Microphone? Of(GameWorld world) => world.GetService<Microphone>();

    public IMicrophoneSource Source { get; }

    public IReadOnlyList<string> DeviceNames => Source.DeviceNames;

    /// <summary>The device's lowest and highest rate; both 0 when it records at any rate.</summary>
    public (int Min, int Max) Capabilities(string? device) => Source.Capabilities(device);

    /// <summary>The desktop asks nobody for leave to record: always granted.</summary>
    public bool RequestPermission() => true;

    public bool IsRecording { get; private set; }
    public string? Device { get; private set; }
    /// <summary>The clip being recorded into, kept after a stop with what it holds.</summary>
    public AudioClip? Clip { get; private set; }
    /// <summary>Where the next captured sample goes in the clip; 0 while not recording.</summary>
    public int Position { get; private set; }

    /// <summary>
    /// Starts the device recording into a new clip of that many seconds at the rate, starting over at
    /// the clip's start when it is full. None when the device cannot be opened: the first refusal is
    /// logged. A recording already running is stopped first.
    /// </summary>
    public AudioClip? StartLooping(string? device, int seconds, int frequency)
    {
        if (seconds < 1 || frequency < 1 || frequency > 192000 || (long)seconds * frequency > 192000L * 60)
        {
            Log.Warning($"Microphone: no recording of {seconds} s at {frequency} Hz");
            return null;
        }
        Stop();
        var why = Source.Open(device, frequency);
        if (why != null)
        {
            if (!refusalTold) Log.Warning($"Microphone: {why}; nothing is recorded");
            refusalTold = true;
            return null;
        }
        Clip = AudioClip.CreateWritable("Microphone", seconds * frequency, frequency);
        if (captured.Length != Clip.SampleCount) captured = new float[Clip.SampleCount];
        Device = device;
        Position = 0;
        IsRecording = true;
        return Clip;
    }

    /// <summary>Stops recording and lets the device go; the clip keeps what it holds.</summary>
    public void Stop()
    {
        if (!IsRecording) return;
        IsRecording = false;
        Position = 0;
        Device = null;
        Source.Close();
    }

    void IFrameService.Devices() => Capture(world.Time.UnscaledDeltaTime);

    /// <summary>Moves what the device captured since the last frame into the clip.</summary>
    internal void Capture(float elapsed)
    {
        if (!IsRecording || Clip == null) return;
        int n = Source.Read(captured, elapsed);
        if (n <= 0) return;
        Clip.SetData(captured.AsSpan(0, n), Position);
        Position = (Position + n) % Clip.SampleCount;
    }
}
