using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// Selection in the 3D menu by the crosshair: every frame the object its ray hit is highlighted
/// and may switch objects on hover; the frame "Fire1" or "Jump" goes down it is selected. While the
/// pointer is over a UI panel, the panel is what the player points at, so the object behind it is
/// left alone.
/// </summary>
public class MenuSelect : Component
{
    public MsgSys? msgSys;
    public Crosshair3D? crosshair;

    protected override void FrameUpdate()
    {
        if (crosshair == null)
        {
            if (msgSys == null || !msgSys.HasSystem("Crosshair")) return;
            crosshair = msgSys.getObjectOptional("Crosshair", "GetCrosshair") as Crosshair3D;
            if (crosshair == null) return;
        }
        var target = crosshair.hitTarget;
        if (target == null) return;
        if (UiEventSystem.Of(World) is { PointerOverUi: true }) return;

        target.GetComponent<Highlighter>()?.Highlight();
        target.GetComponent<HoverSelector>()?.Select();

        var input = World.GetService<InputSystem>()?.Player0;
        if (input == null || !(input.GetButtonDown(InputActions.Fire1) || input.GetButtonDown(InputActions.Jump))) return;
        target.GetComponent<uiSelector>()?.Select();
        target.GetComponent<SelectArena>()?.Select();
        target.GetComponent<MenuSelection>()?.Select();
    }
}
