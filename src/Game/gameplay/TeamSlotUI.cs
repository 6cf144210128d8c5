using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Gameplay;

/// <summary>The text fields of one team on the game-over panel, one entry per member row.</summary>
[Serializable]
public class TeamSlotUI
{
    public List<UiText> nameUIList = new();
    public List<UiText> scoreUIList = new();
}
