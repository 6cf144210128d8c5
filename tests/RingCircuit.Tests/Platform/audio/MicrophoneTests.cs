/*
 * Checks the Microphone service with three kinds of source, and the clip functions it relies on. A
 * source is installed into a world, StartLooping opens it and returns a writable clip, each world
 * step moves newly captured samples into that clip, and Stop closes the source. SampleMicrophone
 * gives known samples, so positions and values can be worked out in advance, NoDevice always
 * refuses to open, and OpenAlMicrophone uses whatever hardware the machine has.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Audio;

/// <summary>The microphone service on its stand-in and on the machine's device, and the writable clip it records into.</summary>
public class MicrophoneTests
{
    /// <summary>A source that will not open, as a machine without a sound card answers.</summary>
    private sealed class NoDevice : IMicrophoneSource
    {
        public IReadOnlyList<string> DeviceNames => ["Built-in"];
        public (int Min, int Max) Capabilities(string? device) => (0, 0);
        /// <summary>
        /// Open answers with null when it succeeds and with the reason as text when it does not.
        /// </summary>
        public string? Open(string? device, int frequency) => "no capture device could be opened";
        public int Read(Span<float> destination, float elapsedSeconds) => 0;
        public void Close() { }
    }

    [Theory]
    [InlineData(0, 4, new float[] { 0, 1, 2, 3 })]
    [InlineData(8, 4, new float[] { 8, 9, 0, 1 })]
    [InlineData(-1, 3, new float[] { 9, 0, 1 })]
    [InlineData(3, 12, new float[] { 3, 4, 5, 6, 7, 8, 9, 0, 1, 2, 3, 4 })]
    public void A_read_at_an_offset_goes_on_from_the_start_past_the_end(int offset, int count, float[] expected)
    {
        // Each sample's value is its own index, so the expected arrays read as positions. Offset
        // -1 means the last sample, and a count of 12 goes round the ten samples and on into them
        // again.
        var clip = new AudioClip("ten", Enumerable.Range(0, 10).Select(i => (float)i).ToArray(), 10);
        var read = new float[count];
        clip.GetData(read, offset);
        Assert.Equal(expected, read);
    }

    [Fact]
    public void A_writable_clip_takes_data_at_an_offset_with_the_wrap_and_keeps_the_last_clips_worth()
    {
        var clip = AudioClip.CreateWritable("voice", 8, 8);
        Assert.True(clip.Streamed);
        Assert.Equal(1f, clip.Length);
        clip.SetData([1, 2, 3], 6);
        // Offsets 6 and 7 take the 1 and 2, and the 3 wraps round to offset 0.
        Assert.Equal(new float[] { 3, 0, 0, 0, 0, 0, 1, 2 }, clip.Samples);
        // ten samples into eight: the first two are written over by the last two
        clip.SetData(Enumerable.Range(10, 10).Select(i => (float)i).ToArray(), 0);
        Assert.Equal(new float[] { 18, 19, 12, 13, 14, 15, 16, 17 }, clip.Samples);
        // A clip without samples has nowhere to put the data. The call passes by not throwing.
        new AudioClip("length only", 1f).SetData([1], 0);
    }

    [Fact]
    public void A_tone_microphone_loops_into_its_clip_frame_by_frame_and_a_stop_lets_the_device_go()
    {
        var runner = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var source = SampleMicrophone.Tone(400f, 0.5f);
        var mic = Microphone.Install(runner.World, source);
        Assert.Equal((0, 0), mic.Capabilities(null));
        Assert.True(mic.RequestPermission());
        // One second at 8000 samples a second. Each world step of 0.02 s then brings 160 samples.
        var clip = mic.StartLooping(null, 1, 8000);
        Assert.NotNull(clip);
        Assert.Equal(8000, clip!.SampleCount);
        Assert.True(mic.IsRecording);

        runner.Step(10);
        Assert.Equal(1600, mic.Position);
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 400f * 5 / 8000f), clip.Samples![5], 4);
        // past the clip's end the position starts over, and the clip holds the newest second
        runner.Step(45);
        // 55 steps bring 8800 samples, so the position is 800 into the second round.
        Assert.Equal(55 * 160 - 8000, mic.Position);
        // The clip's sample 5 has been overwritten by sample 8005 of the recording.
        Assert.Equal(0.5f * MathF.Sin(2 * MathF.PI * 400f * 8005 / 8000f), clip.Samples[5], 4);

        mic.Stop();
        Assert.False(source.IsOpen);
        Assert.False(mic.IsRecording);
        Assert.Equal(0, mic.Position);
        // After a stop the steps must not go on recording, so the position stays at 0.
        runner.Step(5);
        Assert.Equal(0, mic.Position);
    }

    [Fact]
    public void A_file_microphone_hears_the_file_over_and_over_at_the_rate_asked_for()
    {
        var file = new AudioClip("steps", [0.1f, 0.2f, 0.3f, 0.4f], 4);
        var source = new SampleMicrophone(file);
        Assert.Null(source.Open(null, 8));
        var heard = new float[12];
        Assert.Equal(12, source.Read(heard, 1.5f));
        // The file has 4 samples a second and is read at 8, so each one is heard twice. It lasts 1
        // s, so the last 4 of the 12 samples come from its start again.
        Assert.Equal(new[] { 0.1f, 0.1f, 0.2f, 0.2f, 0.3f, 0.3f, 0.4f, 0.4f, 0.1f, 0.1f, 0.2f, 0.2f }, heard);
        source.Gain = 0f;
        // Gain applies to a source that is already open. Silence still counts as samples read, so
        // the count stays 4.
        Assert.Equal(4, source.Read(heard.AsSpan(0, 4), 0.5f));
        Assert.All(heard[..4], s => Assert.Equal(0f, s));
    }

    [Fact]
    public void A_device_that_will_not_open_is_told_of_once_and_nothing_records()
    {
        using var log = Log.Capture(silent: true);
        var world = new GameWorld(1);
        var mic = Microphone.Install(world, new NoDevice());
        Assert.Null(mic.StartLooping(null, 1, 44100));
        // A second try, this time naming a device, fails too but must not add another warning.
        Assert.Null(mic.StartLooping("Built-in", 1, 44100));
        Assert.False(mic.IsRecording);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no capture device", StringComparison.Ordinal));
        // a recording nobody could make is refused before the device is asked
        Assert.Null(mic.StartLooping(null, 0, 44100));
    }

    /// <summary>
    /// The result depends on the machine, so both outcomes are tested: a failure must be reported
    /// once and leave the world running, and a success must record and then close.
    /// </summary>
    [Fact]
    public void The_machines_capture_device_records_or_says_once_why_it_cannot()
    {
        using var log = Log.Capture(silent: true);
        var runner = new HeadlessRunner(seed: 1, frameDelta: 0.02f);
        var device = new OpenAlMicrophone();
        var mic = Microphone.Install(runner.World, device);
        // Asked for before recording starts, so that on a machine without a device this query is
        // covered by the check for a single warning as well.
        _ = mic.DeviceNames;
        var clip = mic.StartLooping(null, 1, 44100);
        if (clip == null)
        {
            // a machine without a sound card (or without the library): one line, and the game goes on
            Assert.Null(mic.StartLooping(null, 1, 44100));
            Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Microphone: ", StringComparison.Ordinal));
            Assert.False(device.IsOpen);
            runner.Step(3);
            return;
        }
        Assert.True(device.IsOpen);
        runner.Step(3);
        // How much a real device delivers in three steps cannot be known, so only the range of the
        // position is checked.
        Assert.InRange(mic.Position, 0, clip.SampleCount - 1);
        mic.Stop();
        Assert.False(device.IsOpen);
    }
}
