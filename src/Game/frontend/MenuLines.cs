/*
 * Builds a menu out of parallel lists: Add puts a MenuLine and its ScreenText at the same index,
 * and Refresh relies on that pairing. Each frame FrameUpdate turns input into Move or
 * ChooseSelected calls, then refreshes so that labels built from changing state stay current.
 * Lines may be added at any time; with none, input is skipped.
 */
using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>One line of a menu: its text (asked every frame, so option labels follow their state) and what choosing it does.</summary>
public sealed class MenuLine
{
    public MenuLine(Func<string> label, Action choose)
    {
        Label = label;
        Choose = choose;
    }

    public Func<string> Label { get; }
    public Action Choose { get; }
}

/// <summary>
/// A list of screen-text lines, one of them selected: the move stick (W/S, the pad's stick) or the
/// arrow keys move the selection, "ContextSelect" (E, the pad's A) or Enter chooses it.
/// </summary>
public class MenuLines : Component
{
    public Vector2 firstLinePos = new(0.5f, 0.42f);
    public float lineSpacing = 0.08f;
    public float textSize = 0.05f;
    public Color normalColor = new(0.7f, 0.75f, 0.85f);
    public Color selectedColor = new(1f, 0.85f, 0.3f);
    /// <summary>How far the stick goes before it counts as a step.</summary>
    public float stickThreshold = 0.5f;

    [NotCopied] public readonly List<MenuLine> lines = new();
    [NotCopied] public readonly List<ScreenText> texts = new();
    [NotCopied] public int selected;
    [NotCopied] private float lastStickY;
    /// <summary>
    /// Key states of the previous frame, which Edge needs so that a held key acts once.
    /// </summary>
    [NotCopied] private bool upWasDown, downWasDown, enterWasDown;

    public MenuLine Add(string label, Action choose) => Add(() => label, choose);

    public MenuLine Add(Func<string> label, Action choose)
    {
        var line = new MenuLine(label, choose);
        lines.Add(line);
        var obj = World.CreateObject("Menu Line " + lines.Count, Object.Transform);
        var t = obj.AddComponent<ScreenText>();
        t.Centered = true;
        t.Size = textSize;
        // The new line is already counted, hence the minus one: with the defaults the third line
        // sits at y = 0.42 + 0.08 * 2 = 0.58.
        t.Position = firstLinePos + new Vector2(0, lineSpacing * (lines.Count - 1));
        texts.Add(t);
        Refresh();
        return line;
    }

    public string SelectedLabel => selected < lines.Count ? lines[selected].Label() : "";

    public void Move(int step)
    {
        if (lines.Count == 0) return;
        // Wraps at both ends, so mod must not return a negative: with three lines, a step of -1
        // from 0 has to give 2, where C#'s % gives -1.
        selected = ka.Math.mod(selected + step, lines.Count);
        Refresh();
    }

    public void ChooseSelected()
    {
        if (selected < lines.Count) lines[selected].Choose();
        Refresh();
    }

    protected override void FrameUpdate()
    {
        var input = World.GetService<InputSystem>();
        if (input != null && lines.Count > 0)
        {
            var player = input.Player0;
            float y = player.GetAxis(InputActions.MoveStickY);
            // Only crossing the threshold counts: going from 0.2 to 0.6 moves once, and staying at
            // 0.6 does nothing until the stick drops below 0.5 again.
            if (y >= stickThreshold && lastStickY < stickThreshold) Move(-1);
            if (y <= -stickThreshold && lastStickY > -stickThreshold) Move(1);
            lastStickY = y;
            var devices = input.InputDevices;
            if (Edge(devices.IsKeyDown(Key.Up), ref upWasDown)) Move(-1);
            if (Edge(devices.IsKeyDown(Key.Down), ref downWasDown)) Move(1);
            // Evaluated before the condition below, because inside its || a pressed ContextSelect
            // would skip Edge and leave enterWasDown stale.
            bool enter = Edge(devices.IsKeyDown(Key.Enter), ref enterWasDown);
            if (player.GetButtonDown(InputActions.ContextSelect) || enter) ChooseSelected();
        }
        Refresh();
    }

    private static bool Edge(bool down, ref bool wasDown)
    {
        bool pressed = down && !wasDown;
        wasDown = down;
        return pressed;
    }

    private void Refresh()
    {
        for (int i = 0; i < texts.Count && i < lines.Count; i++)
        {
            bool sel = i == selected;
            // Unselected lines get spaces in place of the markers, so the character count doesn't
            // change with the selection.
            texts[i].Text = (sel ? "> " : "  ") + lines[i].Label() + (sel ? " <" : "  ");
            texts[i].Color = sel ? selectedColor : normalColor;
        }
    }
}
