/*
 * Checks the engine's rotation, vector, transform, curve and gradient helpers against values
 * worked out by hand. Angles are in degrees: yaw turns +Z towards +X and positive pitch turns it
 * down, and the transform test builds on that layout. Most results of float arithmetic are
 * compared within a tolerance or to a number of decimals, since rounding would make exact equality
 * too strict there.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Platform.Engine;

public class MathExTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right turns +Z to +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerTurnsForwardTheWayTheWorldIsLaidOut(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathEx.Euler(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(fx, fy, fz), f) < 1e-4f, f.ToString());
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    [InlineData(0, 270, 180)]
    public void EulerReadsBackInZeroTo360(float x, float y, float z)
    {
        // Compares the rotations and not the angles, since different triples can name the same
        // turn; the range check then keeps the angles read back below 360.
        var q = MathEx.Euler(x, y, z);
        var e = MathEx.ToEuler(q);
        Assert.True(MathEx.Angle(q, MathEx.Euler(e)) < 0.05f);
        Assert.All(new[] { e.X, e.Y, e.Z }, v => Assert.InRange(v, 0f, 359.9999f));
    }

    [Fact]
    public void LookRotationAndTransformsAgree()
    {
        var q = MathEx.LookRotation(new Vector3(1, 0, 1), Vector3.UnitY);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 1)), f) < 1e-5f);
        Assert.Equal(Vector3.Zero, MathEx.SafeNormalize(Vector3.Zero));
        Assert.Equal(90f, MathEx.Angle(Vector3.UnitX, Vector3.UnitZ), 3);
        // A step of 45 out of a 90 degree turn stops half-way, as a step of 3 towards z = 10 stops
        // at z = 3.
        Assert.Equal(45f, MathEx.Angle(Quaternion.Identity, MathEx.RotateTowards(Quaternion.Identity, MathEx.Euler(0, 90, 0), 45)), 2);
        Assert.Equal(new Vector3(0, 0, 3), MathEx.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 3));

        var w = new GameWorld();
        var p = w.CreateObject("p", new Vector3(1, 0, 0), MathEx.Euler(0, 90, 0));
        p.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = w.CreateObject("c", p.Transform);
        c.Transform.LocalPosition = new Vector3(0, 0, 1);
        // The child's offset of 1 is doubled by the parent's scale and turned from +Z to +X, so it
        // lies 2 beyond the parent's x = 1.
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 1), p.Transform.InverseTransformPoint(c.Transform.Position)) < 1e-5f);
        // Leaving the parent must not move the child, and the scale of 2 it had from the parent
        // becomes its own.
        c.Transform.SetParent(null, worldPositionStays: true);
        Assert.True(Vector3.Distance(new Vector3(3, 0, 0), c.Transform.Position) < 1e-5f);
        Assert.Equal(new Vector3(2, 2, 2), c.Transform.LossyScale);
    }

    [Fact]
    public void CurvesHoldTheirEndsAndGradientsBlend()
    {
        var ease = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0f, ease.Evaluate(-1));
        Assert.Equal(1f, ease.Evaluate(2));
        Assert.Equal(0.5f, ease.Evaluate(0.5f), 4);
        Assert.True(ease.Evaluate(0.1f) < 0.1f); // slow start

        var g = new Gradient();
        g.SetKeys(new[] { new GradientColorKey(Color.Black, 0), new GradientColorKey(Color.White, 1) },
                  new[] { new GradientAlphaKey(1, 0), new GradientAlphaKey(0, 1) });
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.R, 3);
        Assert.Equal(0.5f, mid.A, 3);
    }
}
