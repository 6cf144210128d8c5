using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Gameplay;

/// <summary>The text fields of one team on the game-over panel, one entry per member row.</summary>
[Serializable]
public class TeamSlotUI
{
    public List<ScreenText> nameUIList = new();
    public List<ScreenText> scoreUIList = new();
}
