using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Switches one set of objects off and another on, every frame the crosshair rests on it.</summary>
public class HoverSelector : Component
{
    public SceneObject[]? turnOff;
    public SceneObject[]? turnOn;

    /// <summary>The first set goes off, then the second on: an object in both ends up active.</summary>
    public void Select() => Switch(turnOff, turnOn);

    internal static void Switch(SceneObject[]? off, SceneObject[]? on)
    {
        if (off != null) foreach (var o in off) o?.SetActive(false);
        if (on != null) foreach (var o in on) o?.SetActive(true);
    }
}
