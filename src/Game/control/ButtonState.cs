namespace RingCircuit.Game.Control;

/// <summary>The button state asked of an "INPUT" source.</summary>
public enum ButtonState : int
{
    JustPressed = 0,
    JustReleased = 1,
    HeldDown = 2,
    NotPressed = 3,
}
