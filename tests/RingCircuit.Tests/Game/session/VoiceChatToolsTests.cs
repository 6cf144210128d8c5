/*
 * Checks the voice chat's helpers one by one with fixed inputs, needing neither a microphone nor a
 * session. Sample coding is compared with the platform's ALawCodec and with known G.711 codes. The
 * ring and the pool are checked for the order in which they hand items out, the token through a
 * NetWriter and NetReader round trip, and the resampling by which source index each output takes.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Net;
using VoiceChat;

namespace RingCircuit.Tests.Game.Session;

/// <summary>The voice chat's small tools: sample coding, powers of two, the modulo, pools, the ring, the token and the resampling.</summary>
public class VoiceChatToolsTests
{
    /// <summary>
    /// The sample is multiplied by 32767 and cut toward zero: 0.5 gives 16383.5 and so 16383.
    /// Because of that factor -1 gives -32767, and -32768 appears only when a larger negative value
    /// is limited. NaN counts as silence.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 32767)]
    [InlineData(-1.0f, -32767)]
    [InlineData(0.0f, 0)]
    [InlineData(0.5f, 16383)]
    // beyond ±1 the 16-bit range holds it
    [InlineData(3.0f, 32767)]
    [InlineData(-3.0f, -32768)]
    [InlineData(float.NaN, 0)]
    public void A_sample_is_scaled_to_16_bits_toward_zero_then_a_law_coded(float sample, int linear)
    {
        Assert.Equal(ALawCodec.Encode((short)linear), Helpers.ALawEncode(sample));
    }

    [Fact]
    public void The_a_law_codes_of_full_scale_silence_and_half_are_g711s()
    {
        Assert.Equal(new byte[] { 0xAA, 0x2A, 0xD5, 0xBA }, new[] { 1.0f, -1.0f, 0.0f, 0.5f }.Select(Helpers.ALawEncode).ToArray());
        // A-law has no code for exact zero, so silence decodes to a tiny value and is compared to
        // three decimals.
        Assert.Equal(0.0f, Helpers.ALawDecode(0xD5), 3);
        Assert.Equal(ALawCodec.Decode(0xAA) / 32767f, Helpers.ALawDecode(0xAA));
        Assert.InRange(Helpers.ALawDecode(Helpers.ALawEncode(0.5f)), 0.49f, 0.51f);
        // This is 1 / 32767, the inverse of the encoding factor.
        Assert.Equal(3.0518509e-05f, Helpers.shortMaxInverse);
    }

    /// <summary>
    /// Exact powers stay as they are, 129 goes up to 256, and zero or negative values give 1.
    /// </summary>
    [Theory]
    [InlineData(128, 128)]
    [InlineData(129, 256)]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(-5, 1)]
    [InlineData(1378, 2048)]
    public void The_closest_power_of_two_is_the_smallest_not_below(int value, int power) =>
        Assert.Equal(power, Helpers.ClosestPowerOfTwo(value));

    /// <summary>
    /// The % operator keeps the sign of its left side: -33 % 16 is -1, which has to become 15 to
    /// serve as an index.
    /// </summary>
    [Theory]
    [InlineData(-1, 16, 15)]
    [InlineData(16, 16, 0)]
    [InlineData(-33, 16, 15)]
    [InlineData(5, 16, 5)]
    public void The_modulo_is_never_negative(int k, int n, int result) => Assert.Equal(result, Helpers.mod(k, n));

    [Fact]
    public void A_ring_of_sixteen_hands_out_item_0_first_and_again_at_the_seventeenth_call()
    {
        var ring = new VoiceChat.CircleBuffer<object>();
        Assert.True(ring.NeedsToBeInitialized());
        int made = 0;
        // The counter is returned before it is raised, so the items are 0 to 15 and show their own
        // position.
        ring.Init(16, () => made++);
        Assert.True(ring.IsInitialized());
        var handed = Enumerable.Range(0, 17).Select(_ => (int)ring.GetNext()).ToArray();
        Assert.Equal(Enumerable.Range(0, 16).Append(0), handed);
        var own = new List<object> { "a", "b" };
        // After 17 calls the ring stands at its second place, so "a" coming first shows that Init
        // also starts over. The list is used itself, not copied.
        ring.Init(own);
        Assert.Same(own, ring.theList);
        Assert.Equal(new object[] { "a", "b", "a" }, new[] { ring.GetNext(), ring.GetNext(), ring.GetNext() });
    }

    [Fact]
    public void A_pool_hands_back_the_oldest_returned_array_and_makes_one_when_empty()
    {
        var pool = new VoiceChat.ArrayPool<float>(128);
        var a = pool.Get();
        var b = pool.Get();
        Assert.Equal(128, a.Length);
        Assert.NotSame(a, b);
        // b goes back before a and so must come out first. The null is ignored: once both arrays
        // are out again, the third Get makes a new one.
        pool.Return(b);
        pool.Return(a);
        pool.Return(null);
        Assert.Same(b, pool.Get());
        Assert.Same(a, pool.Get());
        Assert.NotSame(a, pool.Get());
    }

    [Fact]
    public void Map_array_fills_each_index_of_the_input()
    {
        var output = new float[3];
        Helpers.MapArray(new byte[] { 0xD5, 0xAA, 0x2A }, output, Helpers.ALawDecode);
        Assert.Equal(new[] { Helpers.ALawDecode(0xD5), Helpers.ALawDecode(0xAA), Helpers.ALawDecode(0x2A) }, output);
    }

    [Fact]
    public void The_voice_token_travels_as_one_integer()
    {
        Assert.Equal(-1, new VChatToken().networkId);
        var w = new NetWriter();
        new VChatToken { networkId = 4711 }.Write(w);
        // One 32-bit integer and nothing else, so both ends must read and write exactly these four
        // bytes.
        Assert.Equal(4, w.Length);
        var back = new VChatToken();
        var r = new NetReader(w.ToArray());
        back.Read(r);
        Assert.Equal(4711, back.networkId);
        Assert.True(r.AtEnd);
        // a token cut short marks the reader failed
        var cut = new NetReader(w.ToArray()[..2]);
        // Two of the four bytes: Read does not throw, and the failure shows on the reader.
        new VChatToken().Read(cut);
        Assert.True(cut.Failed);
    }

    /// <summary>
    /// Output i takes source index i * from / to, rounded down. For 1378 to 128 the last is 127 *
    /// 1378 / 128 = 1367.2, so 1367.
    /// </summary>
    [Theory]
    [InlineData(1378, 128, 1367)]
    [InlineData(689, 128, 683)]
    [InlineData(128, 128, 127)]
    public void Resampling_picks_the_nearest_lower_sample(int from, int to, int last)
    {
        // Each sample holds its own index, so an output value tells which sample was picked.
        var src = Enumerable.Range(0, from).Select(i => (float)i).ToArray();
        var dst = new float[to];
        VChatRecorder.Resample(src, dst);
        Assert.Equal(0f, dst[0]);
        Assert.Equal(last, dst[^1]);
        // Equal to its own sorted copy, so the picked indexes never step back.
        Assert.Equal(dst.OrderBy(v => v), dst);
    }
}
