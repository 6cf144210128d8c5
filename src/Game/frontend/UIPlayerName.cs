using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>One line of the lobby's player list: the name in its team's colour and its ready mark.</summary>
public class UIPlayerName : Component
{
    public string playerName = NetControl.NotConnected;
    public ScreenText? uiText;
    public ScreenText? readyText;
    /// <summary>The colour of the plate behind the ready mark.</summary>
    public Color readyBgColor;

    public void SetPlayerName(string newPlayerName)
    {
        playerName = newPlayerName;
        if (uiText != null) uiText.Text = newPlayerName;
    }
}
