using RingCircuit.Platform.Audio;

namespace RingCircuit.Tests.Platform.Audio;

/// <summary>The FFT and the A-law codec the voice chat stands on.</summary>
public class VoiceCodecTests
{
    [Fact]
    public void The_fft_is_unscaled_with_the_negative_kernel_over_interleaved_pairs()
    {
        var fft = new ComplexFft(64);
        // a constant 0.01 + 0.01i over 64 points: all of it in bin 0, 64 times over
        var data = Enumerable.Repeat(0.01f, 128).ToArray();
        fft.ForwardInterleaved(data);
        Assert.Equal(0.64f, data[0], 5);
        Assert.Equal(0.64f, data[1], 5);
        Assert.All(data[2..], v => Assert.Equal(0f, v, 5));

        // e^(+i2πn/64) lands in bin 1 with the e^(-i...) kernel (bin 63 with the other sign)
        for (int n = 0; n < 64; n++)
        {
            data[2 * n] = MathF.Cos(2 * MathF.PI * n / 64);
            data[2 * n + 1] = MathF.Sin(2 * MathF.PI * n / 64);
        }
        fft.ForwardInterleaved(data);
        Assert.Equal(64f, data[2], 3);
        Assert.Equal(0f, data[126], 3);
        Assert.Throws<ArgumentException>(() => fft.ForwardInterleaved(new float[64]));
        Assert.Throws<ArgumentOutOfRangeException>(() => new ComplexFft(100));
    }

    [Theory]
    [InlineData(32767, 0xAA)]
    [InlineData(-32767, 0x2A)]
    [InlineData(0, 0xD5)]
    [InlineData(16383, 0xBA)]
    [InlineData(-1, 0x55)]
    [InlineData(256, 0xC5)]
    public void A_law_codes_are_those_of_g711(short sample, int code)
    {
        Assert.Equal((byte)code, ALawCodec.Encode(sample));
        // decoding gives the middle of the code's step, within one step of the sample
        int back = ALawCodec.Decode((byte)code);
        int step = Math.Abs(sample) < 512 ? 16 : 1 << (int)Math.Floor(Math.Log2(Math.Abs(sample)) - 4);
        Assert.InRange(back, sample - step, sample + step);
    }
}
