using System.Numerics;

namespace RingCircuit.Platform.Vr;

/// <summary>
/// One controller as a source reports it for this update. The pose is in the tracking space
/// (local to the main camera's parent). Velocity and acceleration are measured by the runtime
/// from the poses unless the source gives them.
/// </summary>
public struct VrControllerState
{
    public VrButton Buttons;
    public VrTouch Touches;
    public float IndexTrigger;
    public float HandTrigger;
    public Vector2 Thumbstick;
    public Vector2 Touchpad;
    public Vector3 LocalPosition;
    public Quaternion LocalRotation;
    public Vector3? LocalVelocity;
    public Vector3? LocalAcceleration;

    public static VrControllerState Idle => new() { LocalRotation = Quaternion.Identity };
}

/// <summary>Where the runtime's controllers come from: real hardware, a script, or a stand-in.</summary>
public interface IVrControllerSource
{
    /// <summary>Controllers present (HeadTouchpad included when there is a headset to touch).</summary>
    VrController Connected { get; }
    /// <summary>The controller in use: one single flag.</summary>
    VrController Active { get; }
    /// <summary>Called once per runtime input update, before the controllers are read.</summary>
    void Update(VrRuntime runtime, float deltaTime) { }
    /// <summary>The state of one connected controller (a single flag).</summary>
    VrControllerState Read(VrController controller);
    /// <summary>The mouse moves a controller this frame, so it does not turn the head.</summary>
    bool HoldsMouse => false;
    /// <summary>How much of the mouse's motion turns the head this frame (1 is all of it).</summary>
    float MouseLookScale => 1f;
}
