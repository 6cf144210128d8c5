/*
 * Tests how SmartUI places a canvas in front of the viewer, snapped to a world axis, and hides or
 * slides it when a wall is in the way. Rig builds the smallest world for that, and Look moves the
 * viewer and runs one step, after which the canvas and the placer's fields can be read.
 * UpdateCanvasStatus only files a request, so tests step the world before looking at the result.
 * The expected positions follow from a canvas distance of 20 and a clearance of 5 in front of a
 * wall.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Tests.Game.Frontend;

public class SmartUITests
{
    /// <summary>A viewer, the arena's centre and the walls given, a placer and a canvas, on a fixed-step world.</summary>
    private sealed class Rig
    {
        public readonly HeadlessRunner Runner = new(seed: 3);
        public readonly ka.SmartUI Placer;
        public readonly SceneObject Viewer, Canvas, Other;

        /// <summary>
        /// Both canvases start hidden, so a canvas found active was shown by the placer. The
        /// viewer, centre and walls are set before the first step, when the placer begins to use
        /// them.
        /// </summary>
        public Rig(params (Vector3 at, Vector3 normal)[] walls)
        {
            var w = Runner.World;
            Viewer = w.CreateObject("Viewer");
            Canvas = w.CreateObject("Canvas");
            Other = w.CreateObject("Other Canvas");
            Canvas.SetActive(false);
            Other.SetActive(false);
            Placer = w.CreateObject("SmartUI").AddComponent<ka.SmartUI>();
            Placer.cameraTrans = Viewer.Transform;
            Placer.centerOfArena = w.CreateObject("Centre").Transform;
            foreach (var (at, normal) in walls)
            {
                var wall = w.CreateObject("Wall").Transform;
                wall.Position = at;
                // forward along the world up leaves the wall's up axis on its normal
                wall.Rotation = MathEx.LookRotation(Vector3.UnitY, Vector3.Normalize(normal));
                Placer.wallTransList.Add(wall);
            }
        }

        /// <summary>
        /// Direction need not have unit length. The step comes last, so the placer works with the
        /// new position and view.
        /// </summary>
        public void Look(Vector3 from, Vector3 dir)
        {
            Viewer.Transform.Position = from;
            Viewer.Transform.Forward = Vector3.Normalize(dir);
            Runner.Step();
        }
    }

    /// <summary>A square arena, 100 across, walls facing in.</summary>
    private static Rig Box() => new(
        (new Vector3(50, 0, 0), -Vector3.UnitX), (new Vector3(-50, 0, 0), Vector3.UnitX),
        (new Vector3(0, 0, 50), -Vector3.UnitZ), (new Vector3(0, 0, -50), Vector3.UnitZ));

    /// <summary>
    /// Compares by distance with a small tolerance, as rotations and normalised vectors rarely give
    /// exact floats.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    /// <summary>
    /// The larger of |x| and |z| wins and keeps its sign: (1, 0, 0.5) gives +X. On a tie z wins, so
    /// (1, 0, 1) gives +Z. Looking straight up or down leaves x and z both 0, which is also a tie
    /// and comes out as -Z.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.5f, 1f, 0f)]
    [InlineData(-1f, 0f, 0.5f, -1f, 0f)]
    [InlineData(1f, 0f, 1f, 0f, 1f)]
    [InlineData(-1f, 0f, -1f, 0f, -1f)]
    [InlineData(0.2f, 0f, -1f, 0f, -1f)]
    [InlineData(0f, 1f, 0f, 0f, -1f)]
    [InlineData(0f, -1f, 0f, 0f, -1f)]
    public void The_canvas_axis_is_the_world_axis_nearest_the_view_and_a_diagonal_takes_z(float fx, float fy, float fz, float ax, float az) =>
        Near(new Vector3(ax, 0, az), ka.SmartUI.ProjectionAxis(new Vector3(fx, fy, fz)));

    [Fact]
    public void Requests_show_the_canvas_in_front_of_the_viewer_and_only_its_own_withdrawal_hides_it()
    {
        var rig = Box();
        var p = rig.Placer;
        Assert.Equal(2, p.srcCullVectors.Count);
        Assert.Equal(2, p.adjCullVectors.Count);
        // Without a request the canvas stays hidden, however the viewer looks.
        rig.Look(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        Assert.False(rig.Canvas.ActiveSelf);

        p.UpdateCanvasStatus(rig.Canvas, true);
        rig.Look(new Vector3(0, 1.5f, 0), Vector3.UnitZ);
        Assert.True(rig.Canvas.ActiveSelf);
        Assert.True(p.actuallyShowingCanvas);
        Near(new Vector3(0, 1.5f, 20), rig.Canvas.Transform.Position);
        Near(Vector3.UnitZ, rig.Canvas.Transform.Forward);

        // it follows the viewer and turns when the view crosses a diagonal
        rig.Look(new Vector3(3, 2, 4), new Vector3(1, 0, 0.6f));
        // |x| = 1 beats |z| = 0.6, so the axis is X and the place is (3 + 20, 2, 4). The canvas
        // keeps the viewer's height.
        Near(new Vector3(23, 2, 4), rig.Canvas.Transform.Position);
        Near(Vector3.UnitX, rig.Canvas.Transform.Forward);

        // a withdrawal from a canvas not asked for is ignored; a later request takes over
        p.UpdateCanvasStatus(rig.Other, false);
        rig.Runner.Step();
        Assert.True(rig.Canvas.ActiveSelf);
        p.UpdateCanvasStatus(rig.Other, true);
        rig.Runner.Step();
        Assert.False(rig.Canvas.ActiveSelf);
        Assert.True(rig.Other.ActiveSelf);
        // The first canvas has already been replaced, so its late withdrawal must not hide the one
        // now showing.
        p.UpdateCanvasStatus(rig.Canvas, false);
        rig.Runner.Step();
        Assert.True(rig.Other.ActiveSelf);
        p.UpdateCanvasStatus(rig.Other, false);
        rig.Runner.Step();
        Assert.False(rig.Other.ActiveSelf);
        Assert.False(p.actuallyShowingCanvas);
    }

    [Fact]
    public void A_wall_square_in_front_hides_the_canvas_and_nothing_slides_it()
    {
        var rig = Box();
        rig.Placer.UpdateCanvasStatus(rig.Canvas, true);
        // The canvas would stand at 26 + 20 = 46, past the clearance plane at 50 - 5 = 45. The
        // wall is parallel to the canvas, so sliding sideways gains nothing and nudgeVec stays
        // zero. From 24 it stands at 44 and fits.
        rig.Look(new Vector3(0, 0, 26), Vector3.UnitZ);
        Assert.False(rig.Canvas.ActiveSelf);
        Near(Vector3.Zero, rig.Placer.nudgeVec);
        // stepping back clears it
        rig.Look(new Vector3(0, 0, 24), Vector3.UnitZ);
        Assert.True(rig.Canvas.ActiveSelf);
    }

    [Fact]
    public void A_slanted_wall_one_corner_touches_slides_the_canvas_just_clear_of_it()
    {
        // The clearance plane runs along x + z = 35 - 5√2, about 27.9. At the canvas's depth of 20
        // it is crossed where x is about 7.9, so the corner on the +X side touches and the way out
        // is towards -X.
        var normal = Vector3.Normalize(new Vector3(-1, 0, -1));
        var at = new Vector3(15, 0, 20);
        var rig = new Rig((at, normal));
        var p = rig.Placer;
        p.UpdateCanvasStatus(rig.Canvas, true);
        rig.Look(Vector3.Zero, Vector3.UnitZ);

        Assert.True(rig.Canvas.ActiveSelf);
        Assert.Same(p.wallTransList[0], p.conflictingWall);
        Assert.Equal(2, p.adjVecIndex);
        Near(-Vector3.UnitX, p.projCrossVec);
        Assert.True(p.nudgeVec.X < 0f);
        Near(new Vector3(0, 0, 20) + p.nudgeVec, rig.Canvas.Transform.Position);
        // the corner that touched now stands on the plane five in front of the wall
        Vector3 corner = p.adjCullVectors[1] + p.nudgeVec;
        Assert.Equal(0f, Vector3.Dot(corner - (at + normal * 5f), normal), 3);

        // without nudging the same view hides it
        p.allowNudge = false;
        rig.Look(Vector3.Zero, Vector3.UnitZ);
        Assert.False(rig.Canvas.ActiveSelf);
    }

    /// <summary>
    /// Looking along +Z puts the canvas at -20 + 20 = 0, on the arena's centre. That is also the
    /// far wall's clearance plane, 5 - 5 = 0, yet from outside the canvas is shown unmoved. Looking
    /// away or sideways hides it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, true)]
    [InlineData(0f, -1f, false)]
    [InlineData(1f, 0f, false)]
    public void Outside_a_wall_the_canvas_shows_only_towards_the_centre_and_is_never_nudged(float dx, float dz, bool shown)
    {
        // the viewer stands behind the near wall, the far wall would touch a canvas looking in
        var rig = new Rig((new Vector3(0, 0, -10), Vector3.UnitZ), (new Vector3(0, 0, 5), -Vector3.UnitZ));
        rig.Placer.UpdateCanvasStatus(rig.Canvas, true);
        rig.Look(new Vector3(0, 0, -20), new Vector3(dx, 0, dz));
        Assert.Equal(shown, rig.Canvas.ActiveSelf);
        Near(Vector3.Zero, rig.Placer.nudgeVec);
    }
}
