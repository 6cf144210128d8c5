using System.Numerics;
using RingCircuit.Platform.Engine;
using IR = ka.Math.IntersectionResult;

namespace RingCircuit.Tests.Game.Core;

public class KaMathTests
{
    [Theory]
    [InlineData(-1, 3, 2)]
    [InlineData(3, 3, 0)]
    [InlineData(-3, 3, 0)]
    [InlineData(4, 3, 1)]
    [InlineData(-7, 3, 2)]
    [InlineData(0, 1, 0)]
    public void ModIsNeverNegative(int k, int n, int expected) => Assert.Equal(expected, ka.Math.mod(k, n));

    [Fact]
    public void CloseToZeroIsStrictAndRescalesClamp()
    {
        Assert.False(ka.Math.CloseToZero(0.001f, 0.001f));
        Assert.True(ka.Math.CloseToZero(-0.0009f));
        Assert.Equal(0.5f, ka.Math.Rescale01(3f, 2f, 4f));
        Assert.Equal(1f, ka.Math.Rescale01Clamp(5f, 2f, 4f));
        Assert.Equal(0f, ka.Math.Rescale01Clamp(-1f, 0f));
        Assert.Equal(10f, ka.Math.Rescale(1f, 2f, 20f));
    }

    public static TheoryData<Vector3, Vector3, IR, Vector3> LinePlaneCases => new()
    {
        // plane y = 0, normal up
        { new Vector3(0, 2, 0), new Vector3(0, -1, 0), IR.OneIntersection, Vector3.Zero },
        // a line, not a ray: pointing away still meets the plane behind its origin
        { new Vector3(1, 2, 0), new Vector3(0, 1, 0), IR.OneIntersection, new Vector3(1, 0, 0) },
        // parallel inside the plane, and parallel above it: the point is the origin
        { new Vector3(3, 0, 0), new Vector3(1, 0, 0), IR.InfiniteIntersections, new Vector3(3, 0, 0) },
        { new Vector3(3, 1, 0), new Vector3(1, 0, 0), IR.ZeroIntersections, new Vector3(3, 1, 0) },
    };

    [Theory]
    [MemberData(nameof(LinePlaneCases))]
    public void LinePlaneIntersection(Vector3 origin, Vector3 dir, IR expected, Vector3 expectedPoint)
    {
        Assert.Equal(expected, ka.Math.LinePlaneIntersection(origin, dir, Vector3.Zero, Vector3.UnitY, out var x));
        Assert.Equal(expectedPoint, x);
    }

    [Fact]
    public void FrontOfWallRayRefusesWhatTheLineAccepts()
    {
        // ball of radius 0.5 in front of a wall 0.25 thick: the front face is at y = 0.75
        var origin = new Vector3(0, 2, 0);
        var away = Vector3.UnitY;
        Assert.Equal(IR.ZeroIntersections, ka.Math.ObjectToFrontOfWallIntersection(0.5f, 0.25f, origin, away, Vector3.Zero, Vector3.UnitY, out var rayPoint));
        Assert.Equal(IR.OneIntersection, ka.Math.LineToFrontOfWallIntersection(0.5f, 0.25f, origin, away, Vector3.Zero, Vector3.UnitY, out var linePoint));
        Assert.Equal(new Vector3(0, 0.75f, 0), rayPoint);
        Assert.Equal(rayPoint, linePoint);
        Assert.Equal(IR.OneIntersection, ka.Math.ObjectToFrontOfWallIntersection(0.5f, 0.25f, origin, -away, Vector3.Zero, Vector3.UnitY, out _));
    }

    [Fact]
    public void ClosestPointOnRayLevelWithTheOriginCountsBehindDoesNot()
    {
        Assert.Equal(IR.OneIntersection, ka.Math.ClosestPointOnRay(Vector3.Zero, Vector3.UnitZ, new Vector3(4, 0, 0), out var level));
        Assert.Equal(Vector3.Zero, level);
        Assert.Equal(IR.ZeroIntersections, ka.Math.ClosestPointOnRay(Vector3.Zero, Vector3.UnitZ, new Vector3(4, 0, -1), out var behind));
        Assert.Equal(Vector3.Zero, behind);
        ka.Math.ClosestPointOnRay(Vector3.Zero, Vector3.UnitZ, new Vector3(4, 0, 3), out var ahead);
        Assert.Equal(new Vector3(0, 0, 3), ahead);
    }

    [Theory]
    // wall at z = 5 whose up axis points along -z (towards the arena)
    [InlineData(5f, false, true, false, true)]     // on the plane
    [InlineData(4f, true, true, false, true)]      // inside, yet within the 1.5 thickness
    [InlineData(3f, true, true, false, false)]     // inside beyond the thickness
    [InlineData(6f, false, false, true, true)]     // outside
    public void WallSides(float z, bool inside, bool insideOrAt, bool outside, bool outsideOrAtThick)
    {
        var wall = new GameWorld(1, "walls").CreateObject("Wall", new Vector3(0, 0, 5));
        wall.Transform.Rotation = MathEx.FromToRotation(Vector3.UnitY, -Vector3.UnitZ);
        var p = new Vector3(0, 0, z);
        Assert.Equal(inside, ka.Math.ObjectInsideOfWall(p, wall.Transform));
        Assert.Equal(insideOrAt, ka.Math.ObjectInsideOfOrAtWall(p, wall.Transform));
        Assert.Equal(outside, ka.Math.ObjectOutsideOfWall(p, wall.Transform));
        Assert.Equal(outsideOrAtThick, ka.Math.ObjectOutsideOfOrAtWall(p, wall.Transform, 1.5f));
        Assert.Equal(!outsideOrAtThick, ka.Math.ObjectInsideOfWall(p, wall.Transform, 1.5f));
    }

    [Fact]
    public void LeadAimPointsWhereAMovingTargetWillBe()
    {
        var w = new GameWorld(1, "aim");
        var enemy = w.CreateObject("Enemy", new Vector3(0, 0, 10));
        var disc = w.CreateObject("Disc", Vector3.Zero);
        // 10 m away, disc 11 m/s, target 1 m/s sideways: one second to close, so aim at x = 1
        var dir = ka.Math.GetDirForObjectIntersection(enemy.Transform, new Vector3(1, 0, 0), disc.Transform, 11f);
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(1, 0, 10)), dir) < 1e-6f);
    }

    [Fact]
    public void GroundDragScalesOnlyThePartAlongTheMotion()
    {
        var accel = new Vector3(4, 3, 2);
        Assert.Equal(accel, ka.Physics.ApplyGroundTerminalVelocity(accel, new Vector3(0, 5, 0), 2f));
        // against the motion: unchanged
        Assert.Equal(accel, ka.Physics.ApplyGroundTerminalVelocity(accel, new Vector3(-1, 0, 0), 2f));

        // moving along +x at the terminal speed of the along part (4): sqrt(2 * 4 / 2) = 2
        var atTerminal = ka.Physics.ApplyGroundTerminalVelocity(accel, new Vector3(2, 0, 0), 2f);
        Assert.Equal(0f, atTerminal.X, 5);
        Assert.Equal(3f, atTerminal.Y, 5);
        Assert.Equal(2f, atTerminal.Z, 5);
        // beyond it the along part brakes
        Assert.True(ka.Physics.ApplyGroundTerminalVelocity(accel, new Vector3(3, 0, 0), 2f).X < 0f);
    }
}
