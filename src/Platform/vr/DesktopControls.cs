using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;

namespace RingCircuit.Platform.Vr;

/// <summary>How the desktop stands in for the player's headset and hands.</summary>
public enum ControlsProfile
{
    /// <summary>Keys, mouse and pad.</summary>
    Direct,
    /// <summary>The headset alone: the mouse is the gaze, the left button its touchpad.</summary>
    Headset,
    /// <summary>A right hand controller the mouse swings.</summary>
    Tracked,
}

/// <summary>
/// The desktop's controls choice of one world: it gives the VR runtime its controller stand-in and the
/// input system the bindings that go with it. The choice lasts as long as the world; the command line
/// sets the first one and the menu may change it.
/// </summary>
public sealed class DesktopControls : IFrameService
{
    private readonly GameWorld world;

    private DesktopControls(GameWorld world) => this.world = world;

    public ControlsProfile Profile { get; private set; } = ControlsProfile.Direct;

    /// <summary>The world's controls choice, added (as direct) when there is none yet.</summary>
    public static DesktopControls Of(GameWorld world)
    {
        var existing = world.GetService<DesktopControls>();
        if (existing != null) return existing;
        var c = new DesktopControls(world);
        world.AddService(c);
        return c;
    }

    /// <summary>The names the command line and the menu use: "direct", "headset", "tracked".</summary>
    public static string NameOf(ControlsProfile profile) => profile switch
    {
        ControlsProfile.Headset => "headset",
        ControlsProfile.Tracked => "tracked",
        _ => "direct",
    };

    public static bool TryParse(string? name, out ControlsProfile profile)
    {
        foreach (var p in Enum.GetValues<ControlsProfile>())
            if (string.Equals(name, NameOf(p), StringComparison.Ordinal))
            {
                profile = p;
                return true;
            }
        profile = ControlsProfile.Direct;
        return false;
    }

    /// <summary>Switches the stand-in and the bindings; choosing the present profile changes nothing.</summary>
    public void Choose(ControlsProfile profile)
    {
        var vr = world.GetService<VrRuntime>();
        var input = world.GetService<InputSystem>();
        bool applied = vr != null && input != null && HasItsStandIn(vr, profile);
        Profile = profile;
        if (applied) return;
        if (vr != null)
            vr.Controllers = profile switch
            {
                ControlsProfile.Tracked => new DesktopTrackedHand(),
                ControlsProfile.Headset => new DesktopHeadset { TouchpadOnLeftMouse = true },
                _ => new DesktopHeadset(),
            };
        if (input != null)
            input.Bindings = profile switch
            {
                ControlsProfile.Tracked => InputBindings.Tracked(),
                ControlsProfile.Headset => InputBindings.HeadsetOnly(),
                _ => InputBindings.Desktop(),
            };
    }

    private static bool HasItsStandIn(VrRuntime vr, ControlsProfile profile) => profile switch
    {
        ControlsProfile.Tracked => vr.Controllers is DesktopTrackedHand,
        ControlsProfile.Headset => vr.Controllers is DesktopHeadset { TouchpadOnLeftMouse: true },
        _ => vr.Controllers is DesktopHeadset { TouchpadOnLeftMouse: false },
    };
}
