using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Vr;
using RingCircuit.Tests.Game.Gameplay;
using VoiceChat;

namespace RingCircuit.Tests.Game.Session;

/// <summary>
/// One peer as the boot makes it for voice: the VR runtime (headphones on), a microphone, the
/// voice-chat object of the scene data and a kit with the game's set-up, started as a single-player
/// host so what the recorder sends comes back to this peer's probe.
/// </summary>
internal sealed class RecorderPeer : IDisposable
{
    public readonly HeadlessRunner Runner = new(seed: 21, frameDelta: 0.02f);
    public readonly LogCapture Log = RingCircuit.Platform.Engine.Log.Capture(silent: true);
    public readonly NetRuntime Kit;
    public readonly EventProbe Probe;
    public readonly VChatRecorder Recorder;
    public readonly Microphone? Mic;

    public RecorderPeer(IMicrophoneSource? source, Action<VChatRecorder>? setUp = null, bool startKit = true)
    {
        ThreadWorld.Keep();
        World.RethrowComponentExceptions = true;
        using var _ = World.MakeCurrent();
        VrRuntime.Install(World);
        if (source != null) Mic = Microphone.Install(World, source);
        Kit = GameKit.Attach(World, listeners: GameKit.Listeners.Events);
        if (startKit) Assert.True(Kit.StartSinglePlayer());
        Probe = EventProbe.On(World);
        Recorder = VoiceChatContent.Build(World).GetComponent<VChatRecorder>()!;
        // scene data, set before the recorder starts
        setUp?.Invoke(Recorder);
    }

    public GameWorld World => Runner.World;

    public List<VChatTransfer> Sent => Probe.Of<VChatTransfer>();

    public void Step(int frames = 1) => Runner.Step(frames);

    /// <summary>Frames until the microphone's write position has gone round its clip once more.</summary>
    public void StepPastWrap()
    {
        int before = Mic!.Position;
        Assert.True(Runner.StepUntil(() => Mic.Position < before || (before = Mic.Position) < 0, 100), "the microphone wraps");
    }

    public void Dispose()
    {
        Kit.Shutdown();
        Log.Dispose();
    }
}

/// <summary>The recorder: chunks, detection with its pre-roll and hold, the toggle, and the microphone's use.</summary>
public class VoiceRecorderTests
{
    private const int Rate = 44100;
    private const int Chunk = 1378;

    /// <summary>A recording laid out chunk by chunk at 44100 Hz: the function gives chunk k's sample j.</summary>
    private static SampleMicrophone Recording(int chunks, Func<int, int, float> sample)
    {
        var s = new float[chunks * Chunk];
        for (int i = 0; i < s.Length; i++) s[i] = sample(i / Chunk, i % Chunk);
        return new SampleMicrophone(new AudioClip("recording", s, Rate));
    }

    private static byte[] Payload(VChatTransfer e) => e.BinaryData!;

    [Fact]
    public void At_44100_a_chunk_is_1378_samples_and_a_pass_reads_33_the_last_only_up_to_the_clips_end()
    {
        // every microphone sample 0.5: a chunk read past the end would find the next pass's 0.5s there
        using var peer = new RecorderPeer(Recording(40, (_, _) => 0.5f), r => r.transmitToggled = true);
        var r = peer.Recorder;
        peer.Step();
        Assert.Equal((Rate, Chunk, 128), (r.recordFrequency, r.recordSampleSize, r.fftBuffer.Length));
        Assert.True(r.IsRecording());
        Assert.True(r.IsTransmitting());

        peer.StepPastWrap();
        int afterWrap = peer.Mic!.Position / Chunk;
        Assert.Equal(33 + afterWrap, r.packetId);
        // what is sent comes back at the next frame's dispatch
        peer.Step(3);
        var sent = peer.Sent;
        Assert.Equal(Enumerable.Range(1, sent.Count), sent.Select(e => e.PacketId));
        Assert.All(sent, e => Assert.Equal(r.NetworkId, e.NetworkId));
        Assert.InRange(r.NetworkId, 1, 32766);
        byte half = Helpers.ALawEncode(0.5f), silence = Helpers.ALawEncode(0f);
        // the 33rd starts at 44096: its first target sample is one of the 4 left in the clip, the rest silence
        Assert.Equal(half, Payload(sent[32])[0]);
        Assert.All(Payload(sent[32])[1..], b => Assert.Equal(silence, b));
        Assert.All(new[] { sent[0], sent[31], sent[33] }, e => Assert.All(Payload(e), b => Assert.Equal(half, b)));
    }

    [Fact]
    public void The_first_loud_chunk_after_quiet_ones_sends_the_five_before_it_oldest_first_then_holds_for_half_a_second()
    {
        // chunks 0..4 silent, 5..9 faint levels a step apart (far under the threshold), 10 a loud tone, then silence
        static float Level(int k) => k is >= 5 and <= 9 ? 0.0005f * (k - 4) : 0f;
        var mic = Recording(3 * 32, (k, j) => k == 10 ? 0.5f * MathF.Sin(2 * MathF.PI * 1000f * j / Rate) : Level(k));
        using var peer = new RecorderPeer(mic);
        var r = peer.Recorder;
        Assert.True(peer.Runner.StepUntil(() => r.packetId > 0, 100), "the loud chunk is detected");
        peer.Step(1);
        var first = peer.Sent;
        Assert.Equal(6, first.Count);
        Assert.Equal(Enumerable.Range(1, 6), first.Select(e => e.PacketId));
        for (int k = 5; k <= 9; k++) Assert.All(Payload(first[k - 5]), b => Assert.Equal(Helpers.ALawEncode(Level(k)), b));
        Assert.Contains(Payload(first[5]), b => Helpers.ALawDecode(b) > 0.3f);
        Assert.Empty(r.previousSampleBuffer);

        // silence goes on being sent for the hold time: 0.5 s is 16 chunks, give or take the frame that reads one
        Assert.True(peer.Runner.StepUntil(() => !r.IsTransmitting(), 100), "the hold time runs out");
        peer.Step(60);
        var all = peer.Sent;
        Assert.InRange(all.Count - 6, 15, 17);
        Assert.All(all.Skip(6), e => Assert.All(Payload(e), b => Assert.Equal(Helpers.ALawEncode(0f), b)));
        Assert.Equal(Enumerable.Range(1, all.Count), all.Select(e => e.PacketId));
        Assert.Equal(VChatRecorder.MAX_PREV_EVENTS, r.previousSampleBuffer.Count);
    }

    [Theory]
    [InlineData(false, false, 0)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, -1)]
    public void Who_sends_a_loud_tone_auto_detection_or_the_toggle(bool autoDetect, bool toggle, int expected)
    {
        // a steady quiet tone (peak under 0.3) and a loud one
        using var quiet = new RecorderPeer(SampleMicrophone.Tone(300f, 0.002f), r => { r.autoDetectSpeaking = autoDetect; r.transmitToggled = toggle; });
        using var loud = new RecorderPeer(SampleMicrophone.Tone(300f, 0.5f), r => { r.autoDetectSpeaking = autoDetect; r.transmitToggled = toggle; });
        quiet.Step(100);
        loud.Step(100);
        int chunksRead = (int)(2f * Rate / Chunk);
        // -1: every chunk read is sent
        int Expected(bool isLoud) => expected < 0 ? chunksRead : (autoDetect && isLoud ? chunksRead : expected);
        Assert.InRange(quiet.Sent.Count, Expected(false) - 2, Expected(false));
        Assert.InRange(loud.Sent.Count, Expected(true) - 2, Expected(true));
        if (!toggle && !autoDetect) Assert.Equal(VChatRecorder.MAX_PREV_EVENTS, loud.Recorder.previousSampleBuffer.Count);
    }

    [Fact]
    public void Recording_starts_once_and_a_stop_lets_the_device_go()
    {
        var tone = SampleMicrophone.Tone();
        using var peer = new RecorderPeer(tone);
        var r = peer.Recorder;
        peer.Step();
        Assert.True(r.IsRecording());
        Assert.True(tone.IsOpen);
        Assert.Equal(["tone 440 Hz"], r.AvailableDevices());

        Assert.False(r.StartRecording());
        Assert.Single(peer.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "Already recording");
        Assert.True(tone.IsOpen);

        r.StopRecording();
        Assert.False(r.IsRecording());
        Assert.Null(r.clip);
        Assert.False(tone.IsOpen);
        Assert.False(peer.Mic!.IsRecording);
        Assert.True(r.StartRecording());
        Assert.True(tone.IsOpen);
        // the voice-chat object's end lets the device go too
        peer.World.Destroy(r.Object);
        peer.Step();
        Assert.False(tone.IsOpen);
    }

    [Fact]
    public void The_microphone_is_read_only_while_voice_chat_is_on_and_headphones_are_connected()
    {
        using var peer = new RecorderPeer(SampleMicrophone.Tone(300f, 0.5f), r => r.transmitToggled = true);
        var r = peer.Recorder;
        var vr = peer.World.GetService<VrRuntime>()!;
        peer.Step(10);
        Assert.True(r.allowMic);
        int sent = r.packetId;
        Assert.True(sent > 0);

        vr.HeadphonesPresent = false;
        // noticed at the end of the check's period
        peer.Step(60);
        Assert.False(r.allowMic);
        int whileUnplugged = r.packetId;
        peer.Step(100);
        Assert.Equal(whileUnplugged, r.packetId);

        vr.HeadphonesPresent = true;
        peer.Step(60);
        Assert.True(r.allowMic);
        // what was heard while unplugged is not sent afterwards: about a chunk a frame and a half from here on
        int resumed = r.packetId;
        peer.Step(50);
        Assert.InRange(r.packetId - resumed, 30, 33);

        r.vChatEnabled = false;
        peer.Step(60);
        Assert.False(r.allowMic);
        int off = r.packetId;
        peer.Step(60);
        Assert.Equal(off, r.packetId);
    }

    [Fact]
    public void Without_a_microphone_or_a_session_nothing_is_sent_and_the_game_says_so_once()
    {
        using (var none = new RecorderPeer(source: null))
        {
            none.Step(30);
            Assert.False(none.Recorder.IsRecording());
            Assert.False(none.Recorder.StartRecording());
            Assert.Empty(none.Sent);
            Assert.Single(none.Log.Lines, l => l.Text.Contains("no microphone", StringComparison.Ordinal));
        }
        // before any session (the menu): chunks are cut, nobody is sent anything, nothing is logged
        using var menu = new RecorderPeer(SampleMicrophone.Tone(300f, 0.5f), startKit: false);
        menu.Step(30);
        Assert.True(menu.Recorder.IsRecording());
        Assert.Equal(0, menu.Recorder.packetId);
        Assert.DoesNotContain(menu.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
