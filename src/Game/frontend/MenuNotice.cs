using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>Shows the menu's last notice to the player ("TooManyRooms": the service lists too many rooms to make one more).</summary>
public class MenuNotice : Component
{
    [NotCopied] public MainMenu? mainMenu;

    public static string TextOf(string notice) => notice switch
    {
        "TooManyRooms" => "TooManyRooms: too many rooms are open, join one instead",
        "Failure" => "Could not reach the game: back to the menu",
        _ => notice,
    };

    protected override void FrameUpdate()
    {
        var text = GetComponent<UiText>();
        if (text != null && mainMenu != null) text.Text = TextOf(mainMenu.notice);
    }
}
