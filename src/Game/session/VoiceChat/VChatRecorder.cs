using RingCircuit.Game.NetSchema;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Vr;

namespace VoiceChat;

/// <summary>
/// Captures the local player's microphone into a looping one-second clip, cuts it into chunks of
/// 128 samples at 4096 samples a second and sends each chunk worth sending, A-law coded, to every
/// peer: all of them while the transmit toggle is on, or those around detected speech (an FFT peak
/// over the threshold, the five quiet chunks before it and a hold time after). The microphone is
/// read only while voice chat is on and headphones are connected.
/// </summary>
public class VChatRecorder : Bolt.GlobalEventListener
{
    public bool autoDetectSpeaking = true;
    public float autoDetectVolume = 0.3f;
    public float minimumTransmitTime = 0.5f;
    [NotCopied] public int NetworkId;
    /// <summary>The microphone device by name; none for the default one.</summary>
    public string? Device;
    [NotCopied] public int packetId;
    [NotCopied] public int previousPosition;
    [NotCopied] public int sampleIndex;
    [NotCopied] public AudioClip? clip;
    [NotCopied] public bool transmitToggled;
    [NotCopied] public bool recording;
    [NotCopied] public float forcedTransmitTimeRemaining;
    [NotCopied] public int recordFrequency;
    [NotCopied] public int recordSampleSize;
    public int targetFrequency = 4096;
    public int targetSampleSize = 128;
    [NotCopied] public float[] fftBuffer = [];
    [NotCopied] public float[] sampleBuffer = [];

    public const int MAX_VCHAT_EVENTS = 16;
    public const int MAX_PREV_EVENTS = 5;
    public const int AUDIO_BUFFER_SIZE = 128;
    /// <summary>Speaker ids are drawn from 1 on: a playback takes an id of 0 or less for "not known yet".</summary>
    public const int MinNetworkId = 1;
    public const int MaxNetworkId = 32766;

    [NotCopied] public CircleBuffer<VChatTransfer> VChatEvents = new();
    [NotCopied] public Queue<float[]> previousSampleBuffer = new(MAX_PREV_EVENTS);
    [NotCopied] public ArrayPool<float> sampleBufferPool = new(AUDIO_BUFFER_SIZE);
    [NotCopied] public bool allowMic;
    /// <summary>Voice chat is on (the option, and not in party play); the menu sets it.</summary>
    [NotCopied] public bool vChatEnabled = true;
    public CurveTimer checkMicPresentTimer = new() { duration = 1f };

    private ComplexFft? fft;
    private bool noMicrophoneTold;
    private bool readLastFrame;

    public bool IsTransmitting() => transmitToggled || forcedTransmitTimeRemaining > 0f;

    public bool IsRecording() => recording;

    public string[] AvailableDevices() => Microphone.Of(World)?.DeviceNames.ToArray() ?? [];

    /// <summary>The microphone is used only while headphones are connected, so the speakers' sound is not sent back.</summary>
    public static bool OkToUseMicrophone() => VrRuntime.Current?.HeadphonesPresent == true;

    public void UpdateMicStatus()
    {
        allowMic = vChatEnabled && OkToUseMicrophone();
        checkMicPresentTimer.Start();
    }

    protected override void Start()
    {
        // a second voice-chat object goes at the end of this frame; it must not take the microphone first
        if (Object.IsDestroyPending) return;
        SetupMicrophone();
    }

    protected override void OnDestroyed() => StopRecording();

    protected override void FrameUpdate() => UpdateRecording();

    public void SetupMicrophone()
    {
        NetworkId = World.Random.Range(MinNetworkId, MaxNetworkId + 1);
        VChatEvents.Init(MAX_VCHAT_EVENTS, () =>
        {
            var evnt = VChatTransfer.Create(GlobalTargets.Everyone, ReliabilityModes.ReliableOrdered);
            evnt.BinaryData = new byte[AUDIO_BUFFER_SIZE];
            return evnt;
        });
        checkMicPresentTimer.Set(null, UpdateMicStatus);
        UpdateMicStatus();
        var mic = Microphone.Of(World);
        mic?.RequestPermission();
        var (min, max) = mic?.Capabilities(Device) ?? (0, 0);
        recordFrequency = min == 0 && max == 0 ? 44100 : max;
        recordSampleSize = recordFrequency / (targetFrequency / targetSampleSize);
        sampleBuffer = new float[recordSampleSize];
        fftBuffer = new float[Helpers.ClosestPowerOfTwo(targetSampleSize)];
        fft = new ComplexFft(fftBuffer.Length / 2);
        StartRecording();
    }

    public bool StartRecording()
    {
        if (recording)
        {
            Log.Error("Already recording");
            return false;
        }
        var mic = Microphone.Of(World);
        if (mic == null)
        {
            if (!noMicrophoneTold) Log.Info("VChatRecorder: this machine has no microphone; voice chat sends nothing");
            noMicrophoneTold = true;
            return false;
        }
        // the microphone tells of a device it cannot open itself
        clip = mic.StartLooping(Device, 1, recordFrequency);
        if (clip == null) return false;
        recording = true;
        previousPosition = 0;
        sampleIndex = 0;
        // read from the clip's start: nothing was missed yet
        readLastFrame = true;
        return true;
    }

    /// <summary>Forgets the clip and lets the device go, so another program (or a later start) can have it.</summary>
    public void StopRecording()
    {
        if (recording) Microphone.Of(World)?.Stop();
        clip = null;
        recording = false;
    }

    public void ToggleTransmit() => transmitToggled = !transmitToggled;

    public void StartTransmit() => transmitToggled = true;

    public void StopTransmit() => transmitToggled = false;

    public void UpdateRecording()
    {
        // the microphone's clip fills in real time, whatever the game's time scale
        float dt = World.Time.UnscaledDeltaTime;
        checkMicPresentTimer.Update(dt);
        var mic = Microphone.Of(World);
        bool reading = recording && allowMic && clip != null && mic != null;
        bool resumed = reading && !readLastFrame;
        readLastFrame = reading;
        if (!reading) return;
        forcedTransmitTimeRemaining -= dt;
        bool transmit = transmitToggled;
        int pos = mic!.Position;
        if (resumed)
        {
            // what the microphone heard while it was not read (voice chat off, no headphones) stays unsent
            sampleIndex = previousPosition = pos;
            return;
        }
        if (pos < previousPosition)
        {
            while (sampleIndex < recordFrequency) ReadSample(transmit);
            sampleIndex = 0;
        }
        previousPosition = pos;
        while (sampleIndex + recordSampleSize <= pos) ReadSample(transmit);
    }

    /// <summary>Nearest-lower pick of each target sample, no filtering; equal lengths are copied.</summary>
    public static void Resample(float[] src, float[] dst)
    {
        if (src.Length == dst.Length)
        {
            Array.Copy(src, dst, src.Length);
            return;
        }
        float step = 1f / dst.Length;
        for (int i = 0; i < dst.Length; i++) dst[i] = src[(int)(step * i * src.Length)];
    }

    public void ReadSample(bool transmit)
    {
        // a chunk never reads past the clip's end: at 44100 Hz the last of a pass starts 4 samples
        // before it, and is silent after those rather than holding the new pass's first samples
        // (which the next chunk reads again) or, before they are written, the last pass's
        int inClip = Math.Clamp(clip!.SampleCount - sampleIndex, 0, recordSampleSize);
        clip.GetData(sampleBuffer.AsSpan(0, inClip), sampleIndex);
        Array.Clear(sampleBuffer, inClip, recordSampleSize - inClip);
        var chunk = sampleBufferPool.Get();
        Resample(sampleBuffer, chunk);
        sampleIndex += recordSampleSize;

        float peak = float.MinValue;
        if (autoDetectSpeaking && !transmit)
        {
            Array.Clear(fftBuffer);
            Array.Copy(chunk, fftBuffer, Math.Min(chunk.Length, fftBuffer.Length));
            fft!.ForwardInterleaved(fftBuffer);
            foreach (var v in fftBuffer) peak = Math.Max(peak, v);
        }

        if (transmit || forcedTransmitTimeRemaining > 0f || peak > autoDetectVolume)
        {
            if (peak > autoDetectVolume)
            {
                // a new utterance is sent with the quiet chunks just before it, so its start is not cut
                if (forcedTransmitTimeRemaining <= 0f)
                    while (previousSampleBuffer.Count > 0)
                    {
                        var before = previousSampleBuffer.Dequeue();
                        TransmitBuffer(before, VChatEvents.GetNext());
                        sampleBufferPool.Return(before);
                    }
                forcedTransmitTimeRemaining = minimumTransmitTime;
            }
            TransmitBuffer(chunk, VChatEvents.GetNext());
            // the payload holds the chunk's code now, so the array is free again
            sampleBufferPool.Return(chunk);
            return;
        }
        if (previousSampleBuffer.Count >= MAX_PREV_EVENTS) sampleBufferPool.Return(previousSampleBuffer.Dequeue());
        previousSampleBuffer.Enqueue(chunk);
    }

    public void TransmitBuffer(float[] buffer, VChatTransfer evnt)
    {
        // outside a game (the menu before any session) there is nobody to send to
        if (NetRuntime.Of(World) is not { IsRunning: true }) return;
        evnt.NetworkId = NetworkId;
        packetId += 1;
        evnt.PacketId = packetId;
        var payload = evnt.BinaryData!;
        for (int i = 0; i < AUDIO_BUFFER_SIZE; i++) payload[i] = Helpers.ALawEncode(buffer[i]);
        evnt.Send();
    }
}
