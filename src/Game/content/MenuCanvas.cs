using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Ui;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Game.Content;

/// <summary>
/// What the arena's floating menus (pause and rematch) are made of alike. The floating placement
/// stands the canvas object at eye height in front of the viewer; its board hangs a metre lower,
/// where the view looks in first person and in the third-person view, which looks down at the arena.
/// </summary>
public static class MenuCanvas
{
    public static readonly Color HintColor = MenuKit.HintColor;

    /// <summary>Canvas units per metre of a board.</summary>
    public const float UnitsPerMetre = 160f;
    /// <summary>How far the board hangs below the placed object.</summary>
    public static readonly Vector3 BoardOffset = new(0f, -1f, 0f);

    /// <summary>The canvas object's world board, with a backing panel over all of it.</summary>
    public static UiCanvas Board(GameWorld world, SceneObject canvas, float width = 800f, float height = 440f)
    {
        var board = MenuKit.WorldCanvas(canvas, new Vector2(width, height), new Vector2(width, height) / UnitsPerMetre, BoardOffset);
        // a headset's gaze or a hand's pointer meets the board's buttons in the world
        canvas.AddComponent<UiRayTargets>();
        // a tracked hand points at the board itself: the mouse stays the head's, which the resting
        // hand follows, so no cursor chooses one button while the hand points at another
        if (world.GetService<DesktopControls>()?.Profile == ControlsProfile.Tracked) board.freesCursor = false;
        // opaque: whatever the arena shows behind it stays behind it
        MenuKit.Panel(world, board.Transform, "Backing", r => r.Stretch()).color = MenuKit.PanelColor.WithAlpha(1f);
        return board;
    }

    /// <summary>The grey line of key help on a board, centred, its top at the given height.</summary>
    public static UiText Hint(GameWorld world, Transform board, string name, string text, float y) =>
        MenuKit.Label(world, board, name, text, 20f, HintColor, MenuKit.At(0, y, 720, 56), wrap: true);

    /// <summary>
    /// The menu component the canvas's state machine calls, which stops the match and the session
    /// before the arena is left.
    /// </summary>
    public static ka.UIPauseMenu Machine(SceneObject canvas, StateMachine fsm, Main main)
    {
        var menu = canvas.AddComponent<ka.UIPauseMenu>();
        menu.main = main;
        menu.myFSM = fsm;
        return menu;
    }
}
