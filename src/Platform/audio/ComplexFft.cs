using System.Numerics;

namespace RingCircuit.Platform.Audio;

/// <summary>
/// A forward FFT of a fixed number of complex points held as interleaved (real, imaginary) floats,
/// worked in place in one buffer of its own: unscaled, with the e^(-i2πkn/N) kernel (FftSharp), so a
/// constant c over N points gives N·c in bin 0.
/// </summary>
public sealed class ComplexFft
{
    private readonly Complex[] points;

    /// <param name="pointCount">A power of two.</param>
    public ComplexFft(int pointCount)
    {
        if (pointCount < 1 || (pointCount & (pointCount - 1)) != 0)
            throw new ArgumentOutOfRangeException(nameof(pointCount), pointCount, "the point count is a power of two");
        points = new Complex[pointCount];
    }

    public int PointCount => points.Length;

    /// <summary>Transforms twice <see cref="PointCount"/> floats, (real, imaginary) pairs, in place.</summary>
    public void ForwardInterleaved(Span<float> data)
    {
        if (data.Length != 2 * points.Length)
            throw new ArgumentException($"{2 * points.Length} floats are {points.Length} points; {data.Length} given", nameof(data));
        for (int i = 0; i < points.Length; i++) points[i] = new Complex(data[2 * i], data[2 * i + 1]);
        FftSharp.FFT.Forward(points);
        for (int i = 0; i < points.Length; i++)
        {
            data[2 * i] = (float)points[i].Real;
            data[2 * i + 1] = (float)points[i].Imaginary;
        }
    }
}
