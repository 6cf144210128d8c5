using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The controls screen's choice of how the desktop stands in for the headset: keys, mouse and pad;
/// the headset alone; or a tracked hand. The buttons and the mouse change at once, the arena is
/// built for the choice when it next loads; the choice lasts for the session (the command line's
/// "-controls" gives the first one). It shows which one is in use and how it plays.
/// </summary>
public class ControlsChoice : Component
{
    public UiText? currentLabel;
    [NotCopied] private ControlsProfile? shown;

    public static string Describe(ControlsProfile profile) => profile switch
    {
        ControlsProfile.Headset => "Headset alone: the mouse is your gaze. Hold the left button looking at the floor to walk there, at yourself to block, at a foe to throw; drag while holding to curve the throw or raise the block.",
        ControlsProfile.Tracked => "Tracked hand: hold the right button and move the mouse to swing the hand; let go of the left button mid-swing to throw.",
        _ => "Keys, mouse and pad, as listed above.",
    };

    /// <summary>Chooses "direct", "headset" or "tracked"; any other name is refused with a line in the log.</summary>
    public void Choose(string profileName)
    {
        if (!DesktopControls.TryParse(profileName, out var profile))
        {
            Log.Warning($"Controls: \"{profileName}\" is not direct, headset or tracked; the controls stay as they are");
            return;
        }
        DesktopControls.Of(World).Choose(profile);
        Refresh();
    }

    public ControlsProfile Current => DesktopControls.Of(World).Profile;

    protected override void FrameUpdate() => Refresh();

    private void Refresh()
    {
        var p = Current;
        if (shown == p || currentLabel == null) return;
        shown = p;
        currentLabel.text = Describe(p);
    }
}
