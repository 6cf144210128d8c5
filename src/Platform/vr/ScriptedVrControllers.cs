/*
 * Keeps one stored state per single controller flag for VrRuntime, which asks for Connected,
 * Active and Read in its once-per-frame input update. Connect must come before Press, SetPose and
 * the like, because connecting resets the state to idle. A press and release made between two
 * updates goes unseen.
 */
using System.Numerics;

namespace RingCircuit.Platform.Vr;

/// <summary>Controllers set by a test: connect, press, move; everything stays until changed.</summary>
public sealed class ScriptedVrControllers : IVrControllerSource
{
    private readonly Dictionary<VrController, VrControllerState> states = new();
    private VrController active = VrController.None;

    public VrController Connected { get; private set; }

    /// <summary>The controller set by <see cref="SetActive"/>, else the first connected hand, else the headset's touchpad.</summary>
    public VrController Active
    {
        get
        {
            // A chosen controller that is disconnected is passed over but remembered, so it counts
            // again once reconnected.
            if (active != VrController.None && (Connected & active) != 0) return active;
            foreach (var c in VrRuntime.SingleControllers)
                if ((Connected & c) != 0 && (c & VrController.AnyHand) != 0) return c;
            // Answered even when the touchpad is not connected; the runtime then takes None as
            // active.
            return VrController.HeadTouchpad;
        }
    }

    public ScriptedVrControllers Connect(VrController controllers)
    {
        // Controllers already connected keep their state: with RightTouch present, connecting
        // Touch resets only LeftTouch.
        foreach (var c in VrRuntime.SingleControllers)
            if ((controllers & c) != 0 && (Connected & c) == 0)
            {
                Connected |= c;
                states[c] = VrControllerState.Idle;
            }
        return this;
    }

    public ScriptedVrControllers Disconnect(VrController controllers)
    {
        Connected &= ~controllers;
        return this;
    }

    public void SetActive(VrController controller) => active = controller;

    /// <summary>
    /// The state is a struct, so the callback changes a copy and must return it.
    /// VrController.Active matches no single flag, so it changes nothing here.
    /// </summary>
    public void Set(VrController controller, Func<VrControllerState, VrControllerState> change)
    {
        foreach (var c in VrRuntime.SingleControllers)
            if ((controller & c) != 0) states[c] = change(states.GetValueOrDefault(c, VrControllerState.Idle));
    }

    public void Press(VrController c, VrButton b) => Set(c, s => { s.Buttons |= b; return s; });
    public void Release(VrController c, VrButton b) => Set(c, s => { s.Buttons &= ~b; return s; });
    public void Touch(VrController c, VrTouch t, bool on = true) => Set(c, s => { s.Touches = on ? s.Touches | t : s.Touches & ~t; return s; });
    public void SetTouchpad(VrController c, Vector2 v) => Set(c, s => { s.Touchpad = v; return s; });
    public void SetThumbstick(VrController c, Vector2 v) => Set(c, s => { s.Thumbstick = v; return s; });
    public void SetPose(VrController c, Vector3 localPosition, Quaternion localRotation) =>
        Set(c, s => { s.LocalPosition = localPosition; s.LocalRotation = localRotation; return s; });

    /// <summary>
    /// Looks up the exact value, so a mask of several flags reads as idle.
    /// </summary>
    public VrControllerState Read(VrController controller) => states.GetValueOrDefault(controller, VrControllerState.Idle);
}
