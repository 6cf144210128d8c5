using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>One line of the lobby's player list: the name on a plate of its team's colour, and its ready mark on a plate of its own.</summary>
public class UIPlayerName : Component
{
    public string playerName = NetControl.NotConnected;
    public UiText? uiText;
    public UiImage? bgImage;
    public UiImage? readyBgImage;
    public UiText? readyText;

    public void SetPlayerName(string newPlayerName)
    {
        playerName = newPlayerName;
        if (uiText != null) uiText.text = newPlayerName;
    }
}
