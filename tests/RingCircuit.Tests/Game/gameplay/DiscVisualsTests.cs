/*
 * Builds the game's own disc, path and glow in headless worlds and reads the results off their
 * transforms, flags and colours. PathRig joins a disc, a holster and the path on one player bus;
 * the path tests drive it with the messages that Show sends and run frames before they look, so
 * that the path has updated. The glow test needs no bus: it puts a camera in a given direction
 * from the disc and checks how the glow is scaled and placed.
 */
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>The prediction path's points and highlights, and the disc glow's size as the viewer goes round it.</summary>
public class DiscVisualsTests
{
    /// <summary>
    /// Gives the path the two answers it can ask the player's bus for here: the ground transform at
    /// (2, 0, 1) and the holster that leads to the disc. The aim lies at (2, 0, 11), straight ahead
    /// along +z, so only z changes from point to point.
    /// </summary>
    private sealed class PathRig
    {
        public readonly HeadlessRunner Run = new(seed: 4, frameDelta: 0.02f);
        public readonly DiscPath Path;
        public readonly Disc Disc;
        public readonly MsgSys Bus;

        public PathRig()
        {
            var w = Run.World;
            using var _ = w.MakeCurrent();
            Disc = w.Instantiate(DiscEntityContent.BuildDisc(w)).GetComponent<Disc>()!;
            var holster = w.CreateObject("Holster").AddComponent<DiscHolster>();
            holster.discComponent = Disc;
            var player = w.CreateObject("Player");
            Bus = player.AddComponent<MsgSys>();
            var ground = w.CreateObject("Ground", new Vector3(2, 0, 1)).Transform;
            var answers = new MsgProc("PlayerMove");
            answers.AddActionDesc("GetPlayerGroundTransform", (ref object? d) => { d = ground; return true; });
            answers.Register(Bus);
            holster.msgProc.Register(Bus);
            holster.msgProc.AddActionDesc("GetDiscHolster", (ref object? d) => { d = holster; return true; });

            var path = MatchStateMachine.BuildDiscPath(w, null);
            // Without an offset the path starts exactly at the ground transform, and the expected
            // points can be worked out from (2, 0, 1) alone.
            path.startLocalOffset = Vector3.Zero;
            path.throwTarget = w.CreateObject("Aim", new Vector3(2, 0, 11)).Transform;
            Path = path;
            path.msgProc.Register(Bus);
        }

        /// <summary>
        /// Sends the power each time, also when hiding, so a call without one sets it to 0.
        /// </summary>
        public void Show(bool on, float power = 0f)
        {
            object? d = on;
            Bus.doThis("DiscPath", "ShowPath", ref d);
            d = power;
            Bus.doThis("DiscPath", "SetThrowPower", ref d);
        }
    }

    [Fact]
    public void TenPointsCoverOneSecondInEqualStepsWithTheMarkerOnTheFourth()
    {
        var rig = new PathRig();
        rig.Run.Step();
        var holder = rig.Path.predictionPathHolder!;
        Assert.Equal(10, rig.Path.predictionPoints.Length);
        Assert.All(rig.Path.predictionPoints, p => Assert.Same(holder.Transform, p.Transform.Parent));
        Assert.False(holder.ActiveSelf);

        rig.Show(true, power: 15f);
        rig.Run.Step();
        Assert.True(holder.ActiveSelf);
        // The path's speed is the power divided by the disc's mass. Point i lies v * 0.1 * (i + 1)
        // ahead of the start, so the fourth stands for 0.4 s and the tenth for 1 s.
        float v = 15f / rig.Disc.rb!.Mass;
        for (int i = 0; i < 10; i++)
        {
            var p = rig.Path.predictionPoints[i].Transform.Position;
            float t = 0.1f * (i + 1);
            Assert.True(Vector3.Distance(new Vector3(2, 0, 1 + v * t), p) < 1e-3f, $"point {i} at {p}");
        }
        Assert.Equal(rig.Path.predictionPoints[3].Transform.Position, rig.Path.throwTimerLoc!.Position);

        // no power, no curve: every point at the start
        rig.Show(true, power: 0f);
        rig.Run.Step();
        Assert.All(rig.Path.predictionPoints, p => Assert.True(Vector3.Distance(new Vector3(2, 0, 1), p.Transform.Position) < 1e-4f));

        rig.Show(false);
        rig.Run.Step();
        Assert.False(holder.ActiveSelf);
        // hidePath outranks the message: even a request to show with full power must leave
        // showPath false and the holder inactive.
        rig.Path.hidePath = true;
        rig.Show(true, power: 15f);
        rig.Run.Step();
        Assert.False(rig.Path.showPath);
        Assert.False(holder.ActiveSelf);
    }

    [Fact]
    public void APointTouchingAnAimablePartLightsEveryPointUntilTheHighlightTimeHasPassed()
    {
        var rig = new PathRig();
        rig.Run.Step();
        rig.Show(true, power: 15f);
        rig.Run.Step();
        var hs = rig.Path.highlights;
        Assert.Equal(10, hs.Count);
        // The first highlight looks ahead to the second; the last has none after it and looks back
        // to the ninth.
        Assert.Same(hs[1].Transform, hs[0].lookAtTransform);
        Assert.Same(hs[8].Transform, hs[9].lookAtTransform);

        // the path runs from (2, 0, 1) along +z at 15 m/s: its third point sits at z = 5.5
        SceneObject target;
        using (rig.Run.World.MakeCurrent())
        {
            // The third point stands for 0.3 s, and 1 + 15 * 0.3 = 5.5. Its neighbours at z = 4
            // and z = 7 are 1.5 away, well outside the sphere's radius of 0.3, so a single point
            // is enough to light all ten.
            target = rig.Run.World.CreateObject("Wall Post", new Vector3(2, 0, 5.5f));
            target.AddComponent<SphereCollider>().Radius = 0.3f;
        }
        rig.Run.Step(5);
        Assert.All(hs, h => Assert.False(h.highlighted)); // a part without a body is no target

        // Being kinematic, the post stays on the third point once it has a body.
        using (rig.Run.World.MakeCurrent()) target.AddComponent<RigidBody>().IsKinematic = true;
        rig.Run.Step(2);
        Assert.All(hs, h => Assert.True(h.highlighted));
        Assert.True(rig.Path.highlightsOn);

        // Deactivating the post ends the touch while the path itself stays as it was, so only the
        // timer keeps the highlights on.
        target.SetActive(false);
        rig.Run.Step(10); // 0.2 s after the touch ended, under the 0.3 s of the timer
        Assert.All(hs, h => Assert.True(h.highlighted));
        // Twenty frames since the touch ended make 0.4 s, past the timer's 0.3 s.
        rig.Run.Step(10);
        Assert.All(hs, h => Assert.False(h.highlighted));
        Assert.False(rig.Path.highlightsOn);
    }

    /// <summary>
    /// The first three numbers are the direction from the disc to the eye, the last is the expected
    /// y scale. The disc is never turned and its up stays +y, so an eye along +x sees the edge, and
    /// the views from above and below must give the same size.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 2.28f)] // edge-on: the disc's up across the view
    [InlineData(0f, 1f, 0f, 6.11f)] // face-on: looking down on the disc
    [InlineData(0f, -1f, 0f, 6.11f)]
    public void TheGlowIsShortEdgeOnAndTallFaceOn(float x, float y, float z, float scaleY)
    {
        var run = new HeadlessRunner(seed: 5, frameDelta: 0.02f);
        var w = run.World;
        w.Headless = false; // the glow is only seen: the world stands for one a person looks at
        Transform disc;
        DiscBlur blur;
        using (w.MakeCurrent())
        {
            disc = w.CreateObject("Disc", new Vector3(0, 1, 0)).Transform;
            // The test never sets discTrans; the parent given here is the transform the glow must
            // take as its disc.
            var glow = w.Instantiate(MatchStateMachine.BuildGlow(w), disc);
            blur = glow.GetComponent<DiscBlur>()!;
            // The eye is 10 away, and the glow must sit 1.5 from the disc's centre on the line
            // towards it.
            blur.betweenDist = 1.5f;
            var cam = w.CreateObject("Eye", new Vector3(0, 1, 0) + new Vector3(x, y, z) * 10f);
            cam.AddComponent<Camera>();
        }
        run.Step(2);
        Assert.Same(disc, blur.discTrans);
        Assert.Equal(scaleY, blur.Transform.LocalScale.Y, 3);
        var toEye = Vector3.Normalize(new Vector3(x, y, z));
        Assert.True(Vector3.Distance(new Vector3(0, 1, 0) + toEye * 1.5f, blur.Transform.Position) < 1e-3f);
        // the glow's own mesh takes its alpha; the template's stays as it was
        Assert.NotSame(MatchStateMachine.BuildGlow(w).GetComponent<MeshRenderer>()!.Mesh, blur.mesh);
        Assert.All(blur.mesh!.Colors, c => Assert.InRange(c.A, 0.5f, 1f));
    }
}
