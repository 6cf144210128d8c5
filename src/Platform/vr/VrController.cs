namespace RingCircuit.Platform.Vr;

/// <summary>Controllers the VR runtime tells apart; a mask of several asks about any of them.</summary>
[Flags]
public enum VrController
{
    None = 0,
    LeftTouch = 1,
    RightTouch = 2,
    /// <summary>The mobile headset's single hand controller, reported on the side the user chose.</summary>
    LeftTrackedRemote = 4,
    RightTrackedRemote = 8,
    /// <summary>The headset's own touchpad and back button.</summary>
    HeadTouchpad = 16,
    /// <summary>Whichever controller the runtime reports as in use.</summary>
    Active = 1 << 30,

    Touch = LeftTouch | RightTouch,
    TrackedRemote = LeftTrackedRemote | RightTrackedRemote,
    AnyHand = Touch | TrackedRemote,
}

[Flags]
public enum VrButton
{
    None = 0,
    One = 1,
    /// <summary>On the headset's touchpad this is its back button.</summary>
    Two = 2,
    Back = 4,
    Start = 8,
    /// <summary>The touchpad pressed down (a click, not a touch).</summary>
    TouchpadButton = 16,
    Thumbstick = 32,
    IndexTrigger = 64,
    /// <summary>The grip.</summary>
    HandTrigger = 128,
}

[Flags]
public enum VrTouch
{
    None = 0,
    Touchpad = 1,
    Thumbstick = 2,
    IndexTrigger = 4,
}

public enum VrAxis1D { IndexTrigger, HandTrigger }

public enum VrAxis2D { Thumbstick, Touchpad }

public enum VrMenu { None, Global, ConfirmQuit }
