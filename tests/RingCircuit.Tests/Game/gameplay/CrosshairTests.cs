/*
 * Places a Crosshair3D in front of a fixed eye and checks its position, its hit target and whether
 * its renderer is on. Rig builds a world with the eye at (1, 2, 0) looking along +Z, and Wall adds
 * boxes at chosen distances. The crosshair works out its state as the world steps, so every change
 * to a wall or flag needs a Step before the result is read.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Where the crosshair sits and when it shows, against a wall straight ahead of the viewer.</summary>
public class CrosshairTests
{
    private sealed class Rig
    {
        public readonly HeadlessRunner Run = new(seed: 3, frameDelta: 0.02f);
        public readonly Crosshair3D Crosshair;
        public readonly Transform Eye;

        public Rig()
        {
            Run.World.Headless = false; // the crosshair is only seen: the world stands for one a person looks at
            using var _ = Run.World.MakeCurrent();
            Layers.NameToLayer("Environment", create: true);
            Eye = Run.World.CreateObject("Eye", new Vector3(1, 2, 0)).Transform;
            var obj = Run.World.CreateObject("Crosshair");
            // The object stays inactive until the layers and camera are set, because the crosshair
            // builds its layer mask on activation; a layer added later would be missing from it.
            obj.SetActive(false);
            obj.AddComponent<MeshRenderer>();
            Crosshair = obj.AddComponent<Crosshair3D>();
            Crosshair.hitLayers.Add("Environment");
            Crosshair.drawWhenNoHit = true;
            Crosshair.cameraTransform = Eye;
            obj.SetActive(true);
        }

        /// <summary>A wall whose near face stands at that distance ahead of the eye, its up toward the eye.</summary>
        public BoxCollider Wall(float distance, string layer = "Environment", bool facingAway = false)
        {
            using var _ = Run.World.MakeCurrent();
            var up = facingAway ? Vector3.UnitZ : -Vector3.UnitZ;
            // The box is 1 thick along its own up axis, which points along Z here, so a centre at
            // distance + 0.5 puts the near face exactly at the distance. For 24 the centre lies at
            // 24.5.
            var w = Run.World.CreateObject("Wall", Eye.Position + new Vector3(0, 0, distance + 0.5f), MathEx.LookRotation(Vector3.UnitY, up));
            w.LayerName = layer;
            var box = w.AddComponent<BoxCollider>();
            box.Size = new Vector3(10, 1, 10);
            return box;
        }
    }

    [Fact]
    public void ARayThatHitsNothingPutsTheCrosshair200AheadFacingBack()
    {
        var rig = new Rig();
        rig.Run.Step(2);
        var c = rig.Crosshair;
        Assert.False(c.hittingSomething);
        Assert.True(Vector3.Distance(new Vector3(1, 2, 200), c.Transform.Position) < 1e-3f);
        Assert.True(Vector3.Dot(c.Transform.Forward, -Vector3.UnitZ) > 0.9999f);
        Assert.Null(c.hitTarget);
        // It shows without a hit only because the rig sets drawWhenNoHit.
        Assert.True(c.myRenderer!.Enabled);
    }

    /// <summary>
    /// At 24 the crosshair is still placed on the wall, at 24 less offsetFromObjects, but is
    /// hidden; at 25.01 it shows. The eye stands at Z 0, so distance and Z are the same number.
    /// </summary>
    [Theory]
    [InlineData(24f, true)]
    [InlineData(25.01f, false)]
    [InlineData(60f, false)]
    public void AHitSitsJustInFrontOfTheSurfaceAndIsTooCloseUnder25(float distance, bool tooClose)
    {
        var rig = new Rig();
        var wall = rig.Wall(distance);
        rig.Run.Step(2);
        var c = rig.Crosshair;
        Assert.True(c.hittingSomething);
        Assert.Same(wall.Object, c.hitTarget);
        Assert.Equal(distance - c.offsetFromObjects, c.Transform.Position.Z, 3);
        Assert.Equal(tooClose, c.isTooClose);
        // a hit too close hides the crosshair
        Assert.Equal(!tooClose, c.myRenderer!.Enabled);
    }

    [Fact]
    public void TheOwnBodyIsLookedThroughForPlacementAndWallsFromBehindAreSkipped()
    {
        var rig = new Rig();
        var own = rig.Wall(40f);
        rig.Crosshair.stuffToIgnore = new List<Collider> { own };
        rig.Run.Step(2);
        var c = rig.Crosshair;
        Assert.True(c.hitSomethingThatShouldBeIgnored);
        // An ignored collider doesn't hold the crosshair, which goes to the no-hit distance of
        // 200, yet it is still reported as the hit target and hides the renderer.
        Assert.Equal(200f, c.Transform.Position.Z, 3);
        Assert.Same(own.Object, c.hitTarget);
        Assert.False(c.myRenderer!.Enabled);

        // With ignorables allowed, the same wall places the crosshair like any other.
        c.allowHitIgnorables = true;
        rig.Run.Step();
        Assert.Equal(40f - c.offsetFromObjects, c.Transform.Position.Z, 3);

        // a wall of the arena seen from behind lets the ray through to the one behind it
        var rig2 = new Rig();
        var back = rig2.Wall(30f, facingAway: true);
        var front = rig2.Wall(50f);
        rig2.Crosshair.envWalls.Add(back);
        rig2.Crosshair.envWalls.Add(front);
        rig2.Run.Step(2);
        Assert.Same(front.Object, rig2.Crosshair.hitTarget);
        // Looking through the wall must leave its collider enabled, or other physics would lose
        // it.
        Assert.True(back.Enabled);
    }

    [Fact]
    public void TheUnknownLayerSetsBit31AndTheVerdictHidesForPathAndDeath()
    {
        var rig = new Rig();
        using (rig.Run.World.MakeCurrent())
        {
            var obj = rig.Run.World.CreateObject("Other");
            obj.SetActive(false);
            var other = obj.AddComponent<Crosshair3D>();
            other.hitLayers.Add("No Such Layer");
            obj.SetActive(true);
            // Bit 31 is what C# yields for 1 << -1, as the shift count of an int is taken modulo
            // 32.
            Assert.Equal(1 << 31, other.layerMask);
        }
        var c = rig.Crosshair;
        rig.Run.Step();
        Assert.True(c.myRenderer!.Enabled);
        // Each flag is raised alone, so either one must be enough to hide the crosshair, and
        // clearing it must bring the crosshair back.
        c.drawingDiscPath = true;
        rig.Run.Step();
        Assert.False(c.myRenderer.Enabled);
        c.drawingDiscPath = false;
        c.playerIsDead = true;
        rig.Run.Step();
        Assert.False(c.myRenderer.Enabled);
        c.playerIsDead = false;
        rig.Run.Step();
        Assert.True(c.myRenderer.Enabled);
    }
}
