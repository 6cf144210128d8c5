using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>What the arena's menu canvases (pause and rematch) are made of alike.</summary>
public static class MenuCanvas
{
    public static readonly Color HintColor = new(0.55f, 0.6f, 0.7f);

    /// <summary>The grey line of key help on a canvas, centred at the given height.</summary>
    public static ScreenText Hint(GameWorld world, SceneObject canvas, string name, string text, float y)
    {
        var hint = world.CreateObject(name, canvas.Transform).AddComponent<ScreenText>();
        hint.Text = text;
        hint.Position = new Vector2(0.5f, y);
        hint.Size = 0.03f;
        hint.Centered = true;
        hint.Color = HintColor;
        return hint;
    }

    /// <summary>
    /// The canvas's state machine and the menu component its states call, which stops the match and
    /// the session before the arena is left.
    /// </summary>
    public static ka.UIPauseMenu Machine(SceneObject canvas, StateMachineAsset asset, Main main, out StateMachine fsm)
    {
        fsm = canvas.AddComponent<StateMachine>();
        fsm.Asset = asset;
        var menu = canvas.AddComponent<ka.UIPauseMenu>();
        menu.main = main;
        menu.myFSM = fsm;
        return menu;
    }
}
