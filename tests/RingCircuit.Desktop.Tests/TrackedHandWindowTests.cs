/*
 * Plays a skirmish in a real window with tracked-hand controls and faked X11 input. Both tests
 * choose the controls before booting to the first round, then wait until the local competitor's
 * ikControl reports usingTouch. One flicks the mouse and reads the throw back from the disc's
 * status and the cached throw type and velocity. The other photographs the player with a sleeve on
 * and off and looks for the difference around the wrist's projected position. Both end by
 * requiring a log without errors.
 */
using System.Numerics;
using Raylib_cs;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Desktop.Tests;

/// <summary>In a skirmish in a real window with "-controls tracked", the mouse swings the hand and throws.</summary>
public class TrackedHandWindowTests
{
    [SkippableFact]
    public void AMouseFlickWithTheLeftButtonLetGoThrowsAMotionThrow()
    {
        using var rig = new WindowRig(9, "tracked flick");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);
        // Must come before the boot; the type check on the next line proves the switch to the
        // tracked hand took effect.
        Launcher.ChooseControls(rig.World, new[] { "-controls", "tracked" });
        var hand = Assert.IsType<DesktopTrackedHand>(rig.Window.Vr.Controllers);
        var main = rig.BootToGameOn();
        var me = main.competitorMgr!.GetCompetitorList().Single(c => c.IsLocalUser);
        var pai = me.ikControl!.pai!;
        Assert.True(rig.Until(() => me.ikControl.usingTouch && me.discHolster?.DiscReadyToThrow() == true, 120), "the tracked hand holds the disc");
        var disc = me.discHolster!.discComponent!;

        // The pointer goes to the middle of the 640 by 360 window, because button presses reach
        // the window under the pointer.
        var pos = Raylib.GetWindowPosition();
        x!.MovePointerTo((int)pos.X + 320, (int)pos.Y + 180);
        rig.Frame(5);
        try
        {
            // a notch of the wheel away from the player rolls the hand's top to the right
            x.Button(4, true);
            // Released with no frame in between, so press and release make up a single notch, and
            // the roll checked below must equal one RollDegreesPerNotch.
            x.Button(4, false);
            Assert.True(rig.Until(() => hand.Roll > 0f, 30), "the wheel did not roll the hand");
            Assert.Equal(hand.RollDegreesPerNotch, hand.Roll, 2);

            // the trigger held, the hand taken by the right button, then a flick up the screen with
            // the trigger let go half-way through it
            x.Button(1, true);
            x.Button(3, true);
            // The flick may start only once the hand holds the mouse; earlier movement would not
            // swing it.
            Assert.True(rig.Until(() => hand.HoldsMouse, 30), "the right button did not take the hand");
            // Twelve moves of 25 pixels add up to 300, one per frame. The trigger is let go with
            // the seventh, after 175 pixels, so the hand is still moving when the disc leaves it.
            for (int i = 0; i < 12; i++)
            {
                x.MovePointerBy(0, -25);
                if (i == 6) x.Button(1, false);
                rig.Frame();
            }
            x.Button(3, false);
            Assert.True(rig.Until(() => disc.discStatus == Disc.DiscStatus.Thrown, 60), "the flick did not throw the disc");
            Assert.Equal((int)PlayerActionInput.ThrowType.Instant, pai.throwTypeCache);
            // The cached velocity must exceed the minimum throw speed, which shows that the swing
            // itself carried the disc.
            Assert.True(pai.throwVelCache.Length() > pai.ikMinThrowVel, $"thrown at {pai.throwVelCache.Length()}");
            Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
        }
        finally
        {
            // Fake presses are held by the X server, not by this window, so a failed assertion
            // must not leave a button down for the next test.
            x.Button(1, false);
            x.Button(3, false);
        }
    }
    [SkippableFact]
    public void TheSleevesAreDrawnWhereTheArmBonesBend()
    {
        using var rig = new WindowRig(9, "arms");
        using var x = FakeX11Input.TryOpen(out var noTest);
        Skip.If(x == null, noTest);
        Launcher.ChooseControls(rig.World, new[] { "-controls", "tracked" });
        var main = rig.BootToGameOn();
        var me = main.competitorMgr!.GetCompetitorList().Single(c => c.IsLocalUser);
        Assert.True(rig.Until(() => me.ikControl!.usingTouch, 120), "the tracked hand is seen");
        // the view behind the player, so its arms are in sight
        main.cameraMgr!.SetView(CameraView.ThirdPerson, false);
        main.cameraMgr.ShowPlayer3rdPerson();
        var body = me.puppet!;
        // The sleeve is recognised by its first bone; Single throws if no renderer, or more than
        // one, starts at ArmR.
        var sleeve = body.Object.GetComponentsInChildren<SkinnedMeshRenderer>().Single(s => s.Bones[0].Name == "ArmR").Target!;
        var wrist = body.Transform.Find("ArmR")!.Find("ForearmR")!.Find("HandR")!;
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Yaw offsets are added to the heading the player starts with, while the pitches are set
        // as they stand.
        float yaw0 = rig.Window.Vr.HeadYaw;

        foreach (var (name, yaw, pitch) in new[] { ("ahead", 0f, 0f), ("right", 25f, 10f), ("down-left", -25f, 25f) })
        {
            // the view behind turns with the head, so these looks keep the body in sight
            rig.Window.Vr.SetHeadAngles(yaw0 + yaw, pitch);
            rig.Frame(4);
            // Each Shot advances the game by one frame, so the two pictures are a sixtieth of a
            // second apart and may differ slightly elsewhere too.
            var with = rig.Shot();
            sleeve.Enabled = false;
            var without = rig.Shot();
            sleeve.Enabled = true;
            try
            {
                WindowRig.Export(with, "arms-" + name);
                var at = UiRay.WorldToScreen(Camera.Main!, wrist.Position, screen);
                Assert.True(at.HasValue, $"{name}: the wrist is out of sight");
                // the sleeve covers pixels around where the wrist went, and the picture changes there
                int changed = 0;
                // The square is 21 by 21 pixels, 441 in all, and at least 21 must change. Pixels
                // beyond the picture's edge are skipped, but the required count stays the same.
                for (int dy = -10; dy <= 10; dy++)
                    for (int dx = -10; dx <= 10; dx++)
                    {
                        int px = (int)at!.Value.X + dx, py = (int)at.Value.Y + dy;
                        if (px < 0 || py < 0 || px >= with.Width || py >= with.Height) continue;
                        var a = Raylib.GetImageColor(with, px, py);
                        var b = Raylib.GetImageColor(without, px, py);
                        // Channel differences are summed: 120,80,60 against 105,70,54 gives
                        // 15+10+6 = 31 and counts, while a sum of 30 does not.
                        if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 30) changed++;
                    }
                Assert.True(changed > 20, $"{name}: only {changed} pixels around the wrist at {at} belong to the sleeve");
            }
            finally
            {
                Raylib.UnloadImage(with);
                Raylib.UnloadImage(without);
            }
        }
        Assert.DoesNotContain(rig.Log.Lines, l => l.Level == LogLevel.Error);
    }
}
