using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;

namespace RingCircuit.Platform.Vr;

/// <summary>
/// The headset's VR runtime as the game asks it, answered on the desktop: the head pose is the
/// main camera under its tracking-space parent, turned by the captured mouse or the pad's right
/// stick; controllers come from a source (none but the headset's touchpad by default).
/// Its input update runs once per frame, in the devices phase after the input system, or
/// earlier when the game asks for it; a second call in the same frame does nothing.
/// </summary>
public sealed class VrRuntime : IFrameService
{
    public const float MaxPitch = 85f;
    public const int MaxPerformanceLevel = 3;

    internal static readonly VrController[] SingleControllers =
        { VrController.LeftTouch, VrController.RightTouch, VrController.LeftTrackedRemote, VrController.RightTrackedRemote, VrController.HeadTouchpad };

    private readonly GameWorld world;
    private readonly VrControllerState[] current = new VrControllerState[SingleControllers.Length];
    private readonly VrControllerState[] previous = new VrControllerState[SingleControllers.Length];
    private readonly Vector3[] velocity = new Vector3[SingleControllers.Length];
    private readonly Vector3[] acceleration = new Vector3[SingleControllers.Length];
    private VrController connected, prevConnected, active;
    private int updatedFrame = -1;
    private int cpuLevel, gpuLevel;

    private Camera? headCamera;
    private Quaternion lastWritten;
    private float yaw, pitch;

    public VrRuntime(GameWorld world, IVrControllerSource? controllers = null)
    {
        this.world = world;
        Controllers = controllers ?? new DesktopHeadset();
        for (int i = 0; i < current.Length; i++) current[i] = previous[i] = VrControllerState.Idle;
    }

    /// <summary>Adds the runtime to the world (after the input system, which it reads), or answers the one there.</summary>
    public static VrRuntime Install(GameWorld world, IVrControllerSource? controllers = null)
    {
        var existing = world.GetService<VrRuntime>();
        if (existing != null)
        {
            if (controllers != null) existing.Controllers = controllers;
            return existing;
        }
        var r = new VrRuntime(world, controllers);
        world.AddService(r);
        return r;
    }

    public static VrRuntime? Current => GameWorld.HasCurrent ? GameWorld.Current.GetService<VrRuntime>() : null;

    public IVrControllerSource Controllers { get; set; }
    public InputSystem? Input => world.GetService<InputSystem>();

    /// <summary>The engine's VR mode: on while the runtime drives the head, so the game does not turn the camera itself.</summary>
    public bool VrMode { get; set; } = true;

    // ---- head ------------------------------------------------------------------------------

    /// <summary>Degrees of head turn per pixel of captured mouse motion.</summary>
    public float MouseDegreesPerPixel { get; set; } = 0.15f;
    /// <summary>Degrees per second of head turn at full right-stick deflection.</summary>
    public float StickDegreesPerSecond { get; set; } = 120f;

    /// <summary>
    /// Menus free the cursor: the head stops turning with the mouse and the gaze (the camera's
    /// forward) follows the ray under the cursor, while the view stays where it was.
    /// </summary>
    public bool MenuMode { get; set; }

    /// <summary>The main camera the head pose was last applied to.</summary>
    public Camera? HeadCamera => headCamera != null && !headCamera.IsDestroyed ? headCamera : null;
    /// <summary>The head camera's parent: the tracking space the controllers' poses are local to.</summary>
    public Transform? TrackingSpace => HeadCamera?.Transform.Parent;
    public float HeadYaw => yaw;
    /// <summary>Positive looks down, within +-85 degrees.</summary>
    public float HeadPitch => pitch;
    /// <summary>The view the player sees, in tracking space (menus aim the gaze off it).</summary>
    public Quaternion HeadViewLocalRotation => MathEx.Euler(pitch, yaw, 0);
    public Vector3 HeadLocalPosition => HeadCamera?.Transform.LocalPosition ?? Vector3.Zero;
    public Quaternion HeadLocalRotation => HeadCamera?.Transform.LocalRotation ?? Quaternion.Identity;
    public Vector3 HeadPosition => HeadCamera?.Transform.Position ?? Vector3.Zero;
    public Quaternion HeadRotation => HeadCamera?.Transform.Rotation ?? Quaternion.Identity;

    /// <summary>Sets the head's turn (recentring); pitch is clamped to +-85 degrees.</summary>
    public void SetHeadAngles(float yawDegrees, float pitchDegrees)
    {
        yaw = MathEx.WrapAngle(yawDegrees);
        pitch = Math.Clamp(pitchDegrees, -MaxPitch, MaxPitch);
        if (HeadCamera is { } cam) ApplyHead(cam);
    }

    // ---- controllers -----------------------------------------------------------------------

    /// <summary>Controllers present at the last input update.</summary>
    public VrController ConnectedControllers => connected;
    public VrController ActiveController => active;

    /// <summary>True when any controller of the mask is connected (Active: the active one).</summary>
    public bool IsControllerConnected(VrController mask) => (connected & Resolve(mask)) != 0;

    public bool GetButton(VrButton button, VrController mask = VrController.Active) => AnyOf(mask, i => (current[i].Buttons & button) != 0);
    public bool GetButtonDown(VrButton button, VrController mask = VrController.Active) =>
        AnyOf(mask, i => (current[i].Buttons & button) != 0 && (previous[i].Buttons & button) == 0);
    public bool GetButtonUp(VrButton button, VrController mask = VrController.Active) =>
        AnyOf(mask, i => (current[i].Buttons & button) == 0 && (previous[i].Buttons & button) != 0);
    public bool GetTouch(VrTouch touch, VrController mask = VrController.Active) => AnyOf(mask, i => (current[i].Touches & touch) != 0);

    /// <summary>Analog values of the first connected controller of the mask; zero when none is.</summary>
    public float GetAxis1D(VrAxis1D axis, VrController mask = VrController.Active) =>
        First(mask) is int i ? (axis == VrAxis1D.IndexTrigger ? current[i].IndexTrigger : current[i].HandTrigger) : 0f;

    public Vector2 GetAxis2D(VrAxis2D axis, VrController mask = VrController.Active) =>
        First(mask) is int i ? (axis == VrAxis2D.Thumbstick ? current[i].Thumbstick : current[i].Touchpad) : Vector2.Zero;

    public Vector3 GetLocalControllerPosition(VrController mask) => First(mask) is int i ? current[i].LocalPosition : Vector3.Zero;
    public Quaternion GetLocalControllerRotation(VrController mask) => First(mask) is int i ? current[i].LocalRotation : Quaternion.Identity;
    public Vector3 GetLocalControllerVelocity(VrController mask) => First(mask) is int i ? velocity[i] : Vector3.Zero;
    public Vector3 GetLocalControllerAcceleration(VrController mask) => First(mask) is int i ? acceleration[i] : Vector3.Zero;

    // ---- platform ----------------------------------------------------------------------------

    /// <summary>On the desktop, the player's speakers or headset are taken to be headphones.</summary>
    public bool HeadphonesPresent { get; set; } = true;

    public int CpuLevel { get => cpuLevel; set => cpuLevel = ClampLevel(value, "CPU"); }
    public int GpuLevel { get => gpuLevel; set => gpuLevel = ClampLevel(value, "GPU"); }

    private static int ClampLevel(int level, string what)
    {
        int c = Math.Clamp(level, 0, MaxPerformanceLevel);
        if (c != level) Log.Warning($"VR: {what} level {level} is out of range; using {c}");
        return c;
    }

    /// <summary>The platform menu now requested; the desktop shows it through <see cref="MenuRequested"/>.</summary>
    public VrMenu ShowingMenu { get; private set; }
    public event Action<VrMenu>? MenuRequested;

    public void ShowGlobalMenu() => RequestMenu(VrMenu.Global);
    public void ShowConfirmQuitMenu() => RequestMenu(VrMenu.ConfirmQuit);

    private void RequestMenu(VrMenu menu)
    {
        ShowingMenu = menu;
        MenuRequested?.Invoke(menu);
    }

    /// <summary>Closes the platform menu; a confirmed quit ends the application.</summary>
    public void CloseMenu(bool confirmQuit = false)
    {
        var was = ShowingMenu;
        ShowingMenu = VrMenu.None;
        if (was == VrMenu.ConfirmQuit && confirmQuit) world.Quit(0);
    }

    // ---- update ------------------------------------------------------------------------------

    void IFrameService.Devices()
    {
        InputUpdate();
        UpdateHead(world.Time.UnscaledDeltaTime);
    }

    /// <summary>Reads the controllers for this frame; once per frame however often it is called.</summary>
    public void InputUpdate()
    {
        int frame = world.Time.FrameCount;
        if (frame == updatedFrame) return;
        updatedFrame = frame;
        float dt = world.Time.UnscaledDeltaTime;
        Controllers.Update(this, dt);
        prevConnected = connected;
        connected = Controllers.Connected & ~VrController.Active;
        var a = Controllers.Active;
        active = (connected & a) != 0 ? a : VrController.None;
        for (int i = 0; i < SingleControllers.Length; i++)
        {
            var c = SingleControllers[i];
            previous[i] = current[i];
            if ((connected & c) == 0)
            {
                current[i] = VrControllerState.Idle;
                velocity[i] = acceleration[i] = Vector3.Zero;
                continue;
            }
            var s = Controllers.Read(c);
            if (MathEx.IsZero(s.LocalRotation)) s.LocalRotation = Quaternion.Identity;
            bool fresh = (prevConnected & c) == 0;
            var v = s.LocalVelocity ?? (fresh || dt <= 0 ? Vector3.Zero : (s.LocalPosition - previous[i].LocalPosition) / dt);
            acceleration[i] = s.LocalAcceleration ?? (fresh || dt <= 0 ? Vector3.Zero : (v - velocity[i]) / dt);
            velocity[i] = v;
            current[i] = s;
        }
    }

    private void UpdateHead(float dt)
    {
        var input = Input;
        if (input != null) input.CursorCaptured = !MenuMode;
        var cam = Camera.Main;
        if (cam == null) return;
        var t = cam.Transform;
        if (!ReferenceEquals(cam, headCamera) || t.LocalRotation != lastWritten)
        {
            // a new camera, or someone else turned it: carry on from where it points
            headCamera = cam;
            var e = MathEx.ToEuler(t.LocalRotation);
            yaw = MathEx.WrapAngle(e.Y);
            pitch = Math.Clamp(MathEx.WrapAngle(e.X), -MaxPitch, MaxPitch);
        }
        if (!MenuMode && input != null)
        {
            var mouse = Controllers.HoldsMouse ? Vector2.Zero : input.MouseLookDelta * Controllers.MouseLookScale;
            var p0 = input.Player0;
            yaw = MathEx.WrapAngle(yaw + mouse.X * MouseDegreesPerPixel + p0.GetAxis(InputActions.LookX) * StickDegreesPerSecond * dt);
            pitch = Math.Clamp(pitch + mouse.Y * MouseDegreesPerPixel - p0.GetAxis(InputActions.LookY) * StickDegreesPerSecond * dt, -MaxPitch, MaxPitch);
        }
        ApplyHead(cam);
    }

    private void ApplyHead(Camera cam)
    {
        var t = cam.Transform;
        var view = HeadViewLocalRotation;
        if (MenuMode && Input is { } input)
        {
            var parentRot = t.Parent?.Rotation ?? Quaternion.Identity;
            var viewWorld = Quaternion.Normalize(parentRot * view);
            var dir = Vector3.Transform(CursorRayDirection(cam, input.MousePosition, input.ScreenSize), viewWorld);
            t.Rotation = MathEx.LookRotation(dir, Vector3.Transform(Vector3.UnitY, viewWorld));
            cam.RenderRotation = viewWorld;
        }
        else
        {
            t.LocalRotation = view;
            cam.RenderRotation = null;
        }
        lastWritten = t.LocalRotation;
    }

    /// <summary>The direction, in the camera's own frame, of the ray through a screen point.</summary>
    public static Vector3 CursorRayDirection(Camera cam, Vector2 cursor, Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) return Vector3.UnitZ;
        float x = 2f * cursor.X / screen.X - 1f;
        float y = 1f - 2f * cursor.Y / screen.Y;
        float tanHalf = MathF.Tan(Math.Clamp(cam.FieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad);
        return Vector3.Normalize(new Vector3(x * tanHalf * screen.X / screen.Y, y * tanHalf, 1f));
    }

    // ---- masks -------------------------------------------------------------------------------

    private VrController Resolve(VrController mask) => (mask & VrController.Active) != 0 ? (mask & ~VrController.Active) | active : mask;

    private bool AnyOf(VrController mask, Func<int, bool> test)
    {
        var m = Resolve(mask) & connected;
        for (int i = 0; i < SingleControllers.Length; i++)
            if ((m & SingleControllers[i]) != 0 && test(i)) return true;
        return false;
    }

    private int? First(VrController mask)
    {
        var m = Resolve(mask) & connected;
        for (int i = 0; i < SingleControllers.Length; i++)
            if ((m & SingleControllers[i]) != 0) return i;
        return null;
    }
}
