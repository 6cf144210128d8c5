using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>Switches one set of objects off and another on when the crosshair selects it.</summary>
public class uiSelector : Component
{
    public SceneObject[]? turnOff;
    public SceneObject[]? turnOn;

    public void Select() => HoverSelector.Switch(turnOff, turnOn);
}
