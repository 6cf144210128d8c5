using NAudio.Codecs;

namespace RingCircuit.Platform.Audio;

/// <summary>ITU-T G.711 A-law: a 16-bit sample to one byte and back (NAudio's tables).</summary>
public static class ALawCodec
{
    public static byte Encode(short sample) => ALawEncoder.LinearToALawSample(sample);

    public static short Decode(byte aLaw) => ALawDecoder.ALawToLinearSample(aLaw);
}
