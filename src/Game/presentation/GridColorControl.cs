/*
 * Each frame advances a phase and writes the blended colour, alpha included, to the material. The
 * phase is in radians, so a pulseRate of 2 gives a full swing about every 3.14 seconds.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Presentation;

/// <summary>Swings a material's colour between two colours along a sine wave.</summary>
public class GridColorControl : Component
{
    public float colorWaveTime;
    public float pulseRate = 2f;
    public Color lowColor = new(0f, 0f, 0f, 1f);
    public Color highColor = new(1f, 1f, 1f, 1f);
    public Material? myMaterial;

    protected override void FrameUpdate()
    {
        colorWaveTime += Time.DeltaTime * pulseRate;
        // Maps the sine's -1..1 to 0..1, so -1 gives lowColor, 0 the midpoint and 1 highColor.
        float t = MathF.Sin(colorWaveTime) * 0.5f + 0.5f;
        if (myMaterial == null) return;
        myMaterial.Color = new Color(
            lowColor.R + (highColor.R - lowColor.R) * t,
            lowColor.G + (highColor.G - lowColor.G) * t,
            lowColor.B + (highColor.B - lowColor.B) * t,
            lowColor.A + (highColor.A - lowColor.A) * t);
    }
}
