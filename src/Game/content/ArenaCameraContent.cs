/*
 * Builds the objects through which a match is seen and hands them to Main. Build wraps the camera
 * in a rig, then fills a camera manager with modes, views and the places those views look from,
 * and finally makes the flash overlays. View supplies the two corner places. The manager and the
 * flash are each assembled on an inactive object and activated once their fields are set.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's camera set-up: the main camera under its rig (the tracking space the head turns
/// in), the camera manager with its views and modes, and the full-screen flash and cover.
/// </summary>
public static class ArenaCameraContent
{
    /// <summary>The modes C (pad Y) steps through, in order.</summary>
    public static readonly CameraMode[] CycledModes =
    {
        CameraMode.FirstPersonSteady, CameraMode.ThirdPersonSteady, CameraMode.Spectator, CameraMode.AngleBlue, CameraMode.AngleRed,
    };

    /// <summary>Behind and above the first team's slot, looking down the arena; mirrored for the second team.</summary>
    public static readonly Vector3 ThirdPersonPlace = new(0f, 3.4f, -ArenaContent.SlotDistance - 4.5f);

    /// <summary>
    /// The camera must already stand in its starting pose, since the rig copies it. ArenaScene
    /// calls this while Main's object is still inactive, so both references set here are in place
    /// before Main goes live.
    /// </summary>
    public static void Build(GameWorld world, Main main, SceneObject cam)
    {
        var rig = world.CreateObject("Camera Rig", cam.Transform.Position, cam.Transform.Rotation);
        cam.Transform.SetParent(rig.Transform, true);

        var mgrObj = world.CreateObject("CameraMgr");
        mgrObj.SetActive(false);
        var mgr = mgrObj.AddComponent<CameraMgr>();
        mgr.mainCamera = cam;
        mgr.cameraRig = rig.Transform;
        mgr.blockingRHTransform = world.CreateObject("Blocking RH", new Vector3(0.25f, -0.3f, 0.45f), null, cam.Transform).Transform;
        mgr.alternateCameraTrans = world.CreateObject("Celebration Camera").Transform;
        mgr.celebrationOffset = new Vector3(0f, 0.8f, -3f);
        mgr.celebrationPopBackDelay.duration = 1.5f;
        // The modes are copied into the manager's own list, so a change to that list leaves the
        // shared CycledModes array as it is.
        mgr.cameraModesCompetitor.AddRange(CycledModes);
        mgr.actionCameraViews.AddRange(new[] { CameraView.FirstPerson, CameraView.ThirdPerson });
        mgr.firstPersonCameraViews.Add(CameraView.FirstPerson);

        var third = world.CreateObject("Third Person Rig", ThirdPersonPlace);
        // From height 3.4 at z = -10.5 to a point 0.8 above the centre, the view drops 2.6 over
        // 10.5, about 14 degrees downward.
        third.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        mgr.cameraPositions = new[]
        {
            new CameraPosition { cameraView = CameraView.FirstPerson },
            new CameraPosition { cameraView = CameraView.ThirdPerson, cameraTransformBase = world.CreateObject("Third Person View", third.Transform).Transform },
            new CameraPosition { cameraView = CameraView.Spectator },
            View(world, CameraView.AngleBlue, new Vector3(-9f, 4f, -9f)),
            View(world, CameraView.AngleRed, new Vector3(9f, 4f, 9f)),
        };
        main.cameraMgr = mgr;
        mgrObj.SetActive(true);

        var flashObj = world.CreateObject("Full Screen Flash");
        flashObj.SetActive(false);
        var flash = flashObj.AddComponent<FullScreenFlash>();
        var red = world.CreateObject("Red Flash", flashObj.Transform);
        red.AddComponent<ScreenOverlay>().Color = new Color(0.9f, 0.05f, 0.05f, 0.35f);
        red.SetActive(false);
        var cover = world.CreateObject("Faded Screen Cover", flashObj.Transform);
        var coverOverlay = cover.AddComponent<ScreenOverlay>();
        coverOverlay.Color = new Color(0.02f, 0.03f, 0.08f, 0f);
        // The cover and the red flash are switched off individually, so activating their parent
        // below shows neither. The cover also starts with alpha 0, while the red overlay has a
        // fixed alpha of 0.35.
        cover.SetActive(false);
        flash.redFlash = red;
        flash.fadedScreenCover = cover;
        flash.fadedRenderer = coverOverlay;
        flash.flashTimer.duration = 0.25f;
        flash.fadedDelayTimer.duration = 0.5f;
        flash.fadedDelayTimer.animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
        flash.chillTimer.duration = 1f;
        main.fullScreenFlash = flash;
        flashObj.SetActive(true);
    }

    /// <summary>A fixed view from a corner, looking at the middle of the floor.</summary>
    private static CameraPosition View(GameWorld world, CameraView view, Vector3 at)
    {
        // AngleBlue at (-9, 4, -9) stands one unit outside the west wall. Its line of sight
        // crosses x = -8 at height 3.64, clearing the wall's height of 3.
        var place = world.CreateObject(view + " Place", at);
        place.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        return new CameraPosition { cameraView = view, cameraTransformBase = world.CreateObject(view + " View", place.Transform).Transform };
    }
}
