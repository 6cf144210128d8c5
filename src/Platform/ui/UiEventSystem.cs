using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Vr;

namespace RingCircuit.Platform.Ui;

/// <summary>
/// A scene's UI event system: it holds the current selection and moves it with player 0's
/// navigation axes (a step when an axis passes the threshold, then repeats while held), presses
/// the selected button on "Submit", and tells the top canvas of "GoBack". With the cursor free,
/// the pointer selects what it moves onto, a button is clicked by pressing and releasing the left
/// button on it, and a press where no UI is under the pointer goes to the collider the pointer's
/// ray meets in the scene. While any shown canvas asks for it, the VR runtime is kept in menu mode,
/// which lets the cursor go.
/// </summary>
public sealed class UiEventSystem : Component
{
    public SceneObject? firstSelected;
    public string horizontalAxis = InputActions.Horizontal;
    public string verticalAxis = InputActions.Vertical;
    public string submitButton = InputActions.Submit;
    public string cancelButton = InputActions.GoBack;
    public float moveThreshold = 0.5f;
    public float repeatDelay = 0.4f;
    public float repeatInterval = 0.15f;
    public bool pointerEnabled = true;
    /// <summary>Layers the pointer's ray may press in the scene.</summary>
    public int pickLayerMask = RingCircuit.Platform.Physics.Physics.AllLayers;
    public float pickDistance = 200f;
    /// <summary>Keeps the VR runtime's menu mode on exactly while a canvas that frees the cursor shows.</summary>
    public bool manageMenuMode = true;

    [NotCopied] private SceneObject? selected;
    [NotCopied] private UiSelectable? hovered;
    [NotCopied] private UiSelectable? pressed;
    [NotCopied] private bool pointerOverUi;
    [NotCopied] private bool mouseWasDown;
    [NotCopied] private UiDirection? heldDirection;
    [NotCopied] private float repeatTimer;

    private readonly List<UiGraphic> graphics = new();

    public SceneObject? CurrentSelected => selected != null && !selected.IsDestroyed ? selected : null;
    /// <summary>The selectable under the pointer (only while the cursor is free).</summary>
    public UiSelectable? Hovered => hovered != null && !hovered.IsDestroyed ? hovered : null;
    /// <summary>A UI graphic that takes the pointer is under it this frame.</summary>
    public bool PointerOverUi => pointerOverUi;

    /// <summary>The event system of a world's scene; null when the scene has none.</summary>
    public static UiEventSystem? Of(GameWorld world) => world.FindFirst<UiEventSystem>();

    public void SetSelected(SceneObject? go)
    {
        if (go == CurrentSelected) return;
        selected = go;
        if (go == null) return;
        foreach (var c in go.Components)
            if (c is IUiSelectHandler h && !c.IsDestroyed) h.OnUiSelect();
    }

    protected internal override void FrameUpdate()
    {
        var input = World.GetService<InputSystem>();
        if (manageMenuMode) UpdateMenuMode();
        if (input == null) return;
        UpdatePointer(input);
        UpdateNavigation(input.Player0);
        if (input.Player0.GetButtonDown(submitButton)) Submit();
        if (input.Player0.GetButtonDown(cancelButton)) Cancel();
    }

    private void UpdateMenuMode()
    {
        var vr = World.GetService<VrRuntime>();
        if (vr == null) return;
        bool menu = false;
        foreach (var c in World.FindAll<UiCanvas>())
            if (c.Enabled && c.freesCursor) { menu = true; break; }
        vr.MenuMode = menu;
    }

    // ---- selection by keys and pads ---------------------------------------------------------------

    private void UpdateNavigation(InputPlayer p)
    {
        float x = p.GetAxis(horizontalAxis), y = p.GetAxis(verticalAxis);
        UiDirection? dir = null;
        // the larger deflection wins, so a diagonal moves one way only
        if (MathF.Abs(y) >= moveThreshold && MathF.Abs(y) >= MathF.Abs(x)) dir = y > 0 ? UiDirection.Up : UiDirection.Down;
        else if (MathF.Abs(x) >= moveThreshold) dir = x > 0 ? UiDirection.Right : UiDirection.Left;
        if (dir == null)
        {
            heldDirection = null;
            return;
        }
        if (dir != heldDirection)
        {
            heldDirection = dir;
            repeatTimer = repeatDelay;
            Navigate(dir.Value);
            return;
        }
        repeatTimer -= World.Time.UnscaledDeltaTime;
        if (repeatTimer > 0f) return;
        repeatTimer += repeatInterval;
        Navigate(dir.Value);
    }

    /// <summary>
    /// Moves the selection one step. Without a usable selection, the first selectable of the top
    /// canvas (or <see cref="firstSelected"/>) is selected instead. False when nothing changed.
    /// </summary>
    public bool Navigate(UiDirection dir)
    {
        var current = CurrentSelected?.GetComponent<UiSelectable>();
        if (current == null || !current.IsUsable)
        {
            var first = FirstUsable();
            if (first == null) return false;
            SetSelected(first.Object);
            if (first.GetComponentInParent<UiCanvas>() is { } c) UiScrollArea.RevealAll(first, c.SizeFor(ScreenSize));
            return true;
        }
        var canvas = current.Object.GetComponentInParent<UiCanvas>();
        if (canvas == null) return false;
        var size = canvas.SizeFor(ScreenSize);
        var candidates = UiTree.Selectables(canvas);
        // a row scrolled out of view is reached by stepping along its own list, not from outside it
        var area = UiScrollArea.Around(current.Object);
        candidates.RemoveAll(c => UiScrollArea.Around(c.Object) != area && !InView(c, size));
        var next = current.FindNeighbour(dir, candidates, size);
        if (next == null) return false;
        SetSelected(next.Object);
        UiScrollArea.RevealAll(next, size);
        return true;
    }

    private static bool InView(UiSelectable s, Vector2 size) =>
        s.GetComponent<UiRect>() is not { } r || UiScrollArea.InView(s.Object, r.BoundsIn(size), size);

    private UiSelectable? FirstUsable()
    {
        var first = firstSelected?.GetComponent<UiSelectable>();
        if (first != null && first.IsUsable) return first;
        var canvases = UiCanvas.Shown(World);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var s = UiTree.Selectables(canvases[i]);
            if (s.Count > 0) return s[0];
        }
        return null;
    }

    /// <summary>
    /// Presses the selected button; false when nothing usable is selected. One that the wheel
    /// scrolled out of view is brought back into view instead, so nothing unseen is pressed.
    /// </summary>
    public bool Submit()
    {
        var button = CurrentSelected?.GetComponent<UiButton>();
        if (button == null) return false;
        if (button.GetComponentInParent<UiCanvas>() is { } canvas)
        {
            var size = canvas.SizeFor(ScreenSize);
            if (!InView(button, size))
            {
                UiScrollArea.RevealAll(button, size);
                return false;
            }
        }
        return button.Press();
    }

    /// <summary>Makes the cancel calls of the top shown canvas that has any.</summary>
    public bool Cancel()
    {
        var canvases = UiCanvas.Shown(World);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].onCancel.Count == 0) continue;
            canvases[i].onCancel.Invoke();
            return true;
        }
        return false;
    }

    // ---- the pointer ------------------------------------------------------------------------------

    private Vector2 ScreenSize => World.GetService<InputSystem>()?.ScreenSize ?? new Vector2(1280, 720);

    private void UpdatePointer(InputSystem input)
    {
        bool down = input.InputDevices.IsMouseButtonDown(Input.MouseButton.Left);
        bool free = pointerEnabled && !input.CursorCaptured;
        if (!free)
        {
            ClearPointer();
            mouseWasDown = down;
            return;
        }
        var point = input.MousePosition;
        // only motion counts: the cursor put back in the middle when it is let go is no choice of the player's
        bool moved = input.InputDevices.MouseDelta != Vector2.Zero;
        var camera = Camera.Main;
        var (hit, over) = HitTest(point, input.ScreenSize, camera);
        pointerOverUi = over;
        if (input.MouseWheel != 0f) ScrollUnder(point, input.ScreenSize, camera, input.MouseWheel, hit);
        var under = hit?.Object.GetComponentInParent<UiSelectable>();
        if (under != null && !under.IsUsable) under = null;
        if (hovered != null && hovered != under) hovered.pointerDown = false;
        hovered = under;
        if (under != null && moved) SetSelected(under.Object);

        if (down && !mouseWasDown)
        {
            if (hit != null)
            {
                if (under != null)
                {
                    SetSelected(under.Object);
                    under.pointerDown = true;
                    pressed = under;
                }
                TellPress(hit.Object);
            }
            else if (!over && camera != null) PickInScene(camera, point, input.ScreenSize);
        }
        if (!down && mouseWasDown)
        {
            var p = pressed;
            pressed = null;
            if (p != null)
            {
                p.pointerDown = false;
                if (p == under && p is UiButton b) b.Press();
            }
        }
        mouseWasDown = down;
    }

    private void ClearPointer()
    {
        if (pressed != null) pressed.pointerDown = false;
        pressed = null;
        hovered = null;
        pointerOverUi = false;
    }

    /// <summary>The top graphic that takes the pointer at a window point, over all shown canvases.</summary>
    public (UiGraphic? graphic, bool overUi) HitTest(Vector2 point, Vector2 screen, Camera? camera)
    {
        var canvases = UiCanvas.Shown(World);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            var at = canvas.ScreenToCanvas(point, screen, camera);
            if (at == null) continue;
            var size = canvas.SizeFor(screen);
            graphics.Clear();
            UiTree.Graphics(canvas, graphics);
            for (int k = graphics.Count - 1; k >= 0; k--)
            {
                var g = graphics[k];
                if (!g.raycastTarget || g.DrawnColor.A <= 0.01f) continue;
                if (!g.BoundsIn(size).Contains(at.Value)) continue;
                // the part of a row scrolled out of its viewport is not there to press
                if (UiScrollArea.ClipOf(g.Object, size) is { } clip && !clip.Contains(at.Value)) continue;
                return (g, true);
            }
        }
        return (null, false);
    }

    /// <summary>
    /// The wheel scrolls the innermost scroll area under the pointer, on the canvas of what the
    /// pointer is over (or, over no UI, on the top canvas that has an area there).
    /// </summary>
    private void ScrollUnder(Vector2 point, Vector2 screen, Camera? camera, float notches, UiGraphic? hit)
    {
        var over = hit?.Object.GetComponentInParent<UiCanvas>();
        var canvases = UiCanvas.Shown(World);
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var canvas = canvases[i];
            if (over != null && canvas != over) continue;
            var at = canvas.ScreenToCanvas(point, screen, camera);
            if (at == null) continue;
            var size = canvas.SizeFor(screen);
            UiScrollArea? under = null;
            foreach (var a in canvas.Object.GetComponentsInChildren<UiScrollArea>())
            {
                if (!a.IsActiveAndEnabled || a.GetComponentInParent<UiCanvas>() != canvas) continue;
                if (!a.ViewportIn(size).Contains(at.Value)) continue;
                if (UiScrollArea.ClipOf(a.Object, size) is { } clip && !clip.Contains(at.Value)) continue;
                // children come after their parents, so the last one found is the innermost
                under = a;
            }
            if (under == null) continue;
            // a notch away from the player brings back what is above
            under.ScrollBy(-notches * under.wheelStep, size);
            return;
        }
    }

    private static void TellPress(SceneObject obj)
    {
        for (var t = obj.Transform; t != null; t = t.Parent)
        {
            bool told = false;
            foreach (var c in t.Object.Components)
                if (c is IUiPointerPressHandler h && !c.IsDestroyed && c.IsActiveAndEnabled) { h.OnUiPointerPress(); told = true; }
            if (told || t.Object.GetComponent<UiCanvas>() != null) return;
        }
    }

    private void PickInScene(Camera camera, Vector2 point, Vector2 screen)
    {
        var ray = UiRay.FromScreenPoint(camera, point, screen);
        if (!RingCircuit.Platform.Physics.Physics.WorldOf(World).Raycast(ray.Origin, ray.Direction, out var hit, pickDistance, pickLayerMask)) return;
        foreach (var c in hit.Collider.Object.Components)
            if (c is IUiPointerPressHandler h && !c.IsDestroyed && c.IsActiveAndEnabled) h.OnUiPointerPress();
    }
}
