/*
 * Checks reading and encoding of WAV data through the clips that pass in and out. Good data, an
 * encoded synth clip or a stereo file built byte by byte, must come back as the expected samples.
 * Damaged or missing files must give null and a warning, read from a log capture opened before the
 * call. The last test loads the announcer's recordings from their asset directory, so it needs
 * them on disk.
 */
using System.Buffers.Binary;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Audio;

public class WavFileTests
{
    [Fact]
    public void A_clip_written_and_read_back_keeps_its_samples_rate_and_length()
    {
        var clip = SoundSynth.Bounce();
        var back = WavFile.Read(WavFile.Encode(clip), "bounce");

        Assert.NotNull(back);
        Assert.Equal(clip.SampleRate, back!.SampleRate);
        Assert.Equal(clip.Length, back.Length, 5);
        Assert.Equal(clip.Samples!.Length, back.Samples!.Length);
        // Samples are stored as 16-bit integers, so each may come back off by up to one step,
        // 1/32767.
        for (int i = 0; i < clip.Samples.Length; i++)
            Assert.True(MathF.Abs(clip.Samples[i] - back.Samples[i]) <= 1f / 32767f, $"sample {i}");
    }

    [Fact]
    public void Stereo_is_mixed_to_mono_and_unknown_chunks_are_skipped()
    {
        var wav = new List<byte>();
        void Tag(string t) => wav.AddRange(System.Text.Encoding.ASCII.GetBytes(t));
        void I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); wav.AddRange(b); }
        void I16(int v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, (short)v); wav.AddRange(b); }
        // The RIFF size is left at 0, so a clip must come back even when that field is wrong.
        Tag("RIFF"); I32(0); Tag("WAVE");
        Tag("fmt "); I32(16); I16(1); I16(2); I32(8000); I32(32000); I16(4); I16(16);
        // A reader that moved on by 3 bytes and not 4 would look for the data tag one byte early.
        Tag("LIST"); I32(3); wav.AddRange(new byte[] { 1, 2, 3, 0 }); // odd size, padded
        // Two stereo frames, each averaged: (16384 + 0) / 2 = 8192, over 32768 is 0.25; twice
        // -16384 gives -0.5.
        Tag("data"); I32(8); I16(16384); I16(0); I16(-16384); I16(-16384);

        var clip = WavFile.Read(wav.ToArray(), "stereo");

        Assert.NotNull(clip);
        Assert.Equal(8000, clip!.SampleRate);
        Assert.Equal(new[] { 0.25f, -0.5f }, clip.Samples);
    }

    public static TheoryData<string, byte[]> Damaged()
    {
        var good = WavFile.Encode(SoundSynth.Tone("t", 440f, 0.05f));
        // Each case changes its own copy, so no damage carries over. Byte 20 holds the format
        // code, 22 the channel count and 34 the bits per sample; the first 36 bytes end just
        // before the data chunk.
        byte[] With(Action<byte[]> change) { var b = (byte[])good.Clone(); change(b); return b; }
        return new TheoryData<string, byte[]>
        {
            { "empty", Array.Empty<byte>() },
            { "cut inside the header", good[..20] },
            { "cut inside the samples", good[..(good.Length / 2)] },
            { "not RIFF", With(b => b[0] = (byte)'X') },
            { "8-bit samples", With(b => b[34] = 8) },
            { "compressed format", With(b => b[20] = 3) },
            { "no channels", With(b => b[22] = 0) },
            { "no data chunk", good[..36] },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_a_warning_and_no_throw(string what, byte[] data)
    {
        using var log = Log.Capture();
        Assert.Null(WavFile.Read(data, what));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(what));
    }

    [Fact]
    public void A_missing_file_is_refused_with_a_warning()
    {
        using var log = Log.Capture();
        Assert.Null(WavFile.Load(Path.Combine(Path.GetTempPath(), "no-such-sound-" + Guid.NewGuid() + ".wav")));
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_announcer_recordings_ship_as_small_16_kHz_clips()
    {
        using var log = Log.Capture();
        var files = Directory.GetFiles(AnnouncerContent.AssetDirectory(), "*.wav");
        Assert.True(files.Length >= 8 + AnnouncerContent.SpokenNumbers, string.Join(", ", files));
        foreach (var f in files)
        {
            var clip = WavFile.Load(f);
            Assert.NotNull(clip);
            Assert.Equal(16000, clip!.SampleRate);
            Assert.InRange(clip.Length, 0.2f, 2f);
        }
        Assert.Empty(log.Lines);
    }
}
