using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Frontend;

/// <summary>One item of a preview list: the object shown in the menu and the game template it stands for.</summary>
[Serializable]
public class UIRenderGameItem
{
    public SceneObject? uiRenderItem;
    public SceneObject? gamePrefab;
}
