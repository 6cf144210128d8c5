using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// What the game's menus are made of alike: canvases, the dark backing panels every text stands
/// on, titles, labels and buttons in the game's font and colours. Buttons show their looks through
/// the standard button animator, so the menus' own trigger calls show on them too.
/// </summary>
public static class MenuKit
{
    public static readonly Color PanelColor = new(0.035f, 0.045f, 0.09f, 0.96f);
    public static readonly Color PanelBorder = new(0.32f, 0.45f, 0.7f, 0.9f);
    public static readonly Color TitleColor = new(0.92f, 0.96f, 1f);
    public static readonly Color BodyColor = new(0.82f, 0.86f, 0.93f);
    public static readonly Color HintColor = new(0.58f, 0.64f, 0.75f);
    public static readonly Color AccentColor = new(1f, 0.8f, 0.3f);

    public const float ButtonText = 24f;
    public const float BodyText = 22f;
    public const float HintText = 18f;

    public static UiFont Font => UiFont.Load(UiFont.DefaultPath);
    public static UiFont Bold => UiFont.Load(UiFont.BoldPath);

    /// <summary>The layer of the menu scene's 3D items, the only thing the menu crosshair looks for.</summary>
    public const string MenuItemLayer = "MenuItems";

    // ---- canvases ---------------------------------------------------------------------------------

    public static UiCanvas ScreenCanvas(GameWorld world, string name, int sortOrder = 0, bool freesCursor = true, Transform? parent = null)
    {
        var obj = world.CreateObject(name, parent);
        var c = obj.AddComponent<UiCanvas>();
        c.mode = UiCanvasMode.Screen;
        c.referenceSize = new Vector2(1280, 720);
        c.sortOrder = sortOrder;
        c.freesCursor = freesCursor;
        return c;
    }

    /// <summary>A board on the object (the one that is placed), of the given size in canvas units and metres, its centre at an offset from the object.</summary>
    public static UiCanvas WorldCanvas(SceneObject obj, Vector2 units, Vector2 metres, Vector3 offset)
    {
        var c = obj.AddComponent<UiCanvas>();
        c.worldOffset = offset;
        c.mode = UiCanvasMode.World;
        c.referenceSize = units;
        c.worldSize = metres;
        return c;
    }

    /// <summary>The scene's UI event system, on its own object.</summary>
    public static UiEventSystem EventSystem(GameWorld world) => world.CreateObject("EventSystem").AddComponent<UiEventSystem>();

    // ---- elements -----------------------------------------------------------------------------------

    /// <summary>An empty element with a box (set with the returned rect's helpers).</summary>
    public static UiRect Node(GameWorld world, Transform parent, string name) =>
        world.CreateObject(name, parent).AddComponent<UiRect>();

    /// <summary>A backing panel: the dark box that keeps texts readable over any scene.</summary>
    public static UiImage Panel(GameWorld world, Transform parent, string name, Action<UiRect> place)
    {
        var r = Node(world, parent, name);
        place(r);
        var img = r.Object.AddComponent<UiImage>();
        img.color = PanelColor;
        img.borderColor = PanelBorder;
        img.borderWidth = 2f;
        return img;
    }

    public static UiText Label(GameWorld world, Transform parent, string name, string text, float size, Color color, Action<UiRect> place,
        UiHorizontal horizontal = UiHorizontal.Center, bool bold = false, bool wrap = false)
    {
        var r = Node(world, parent, name);
        place(r);
        var t = r.Object.AddComponent<UiText>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.font = bold ? Bold : Font;
        t.horizontal = horizontal;
        t.wrap = wrap;
        t.vertical = wrap ? UiVertical.Top : UiVertical.Middle;
        // a label is read, not clicked: the pointer goes through to what lies below
        t.raycastTarget = false;
        return t;
    }

    public static UiText Title(GameWorld world, Transform parent, string text, float top, float size = 40f) =>
        Label(world, parent, "Title", text, size, TitleColor, r => r.Place(new Vector2(0.5f, 0f), new Vector2(600, size * 1.4f), new Vector2(0.5f, 0f), new Vector2(0, top)), bold: true);

    /// <summary>
    /// A button with its box and label; its looks go through the button animator (with the "Show"
    /// layer when it appears later, see <see cref="ButtonControl"/>).
    /// </summary>
    public static UiButton Button(GameWorld world, Transform parent, string name, string label, Action<UiRect> place, bool appearsLater = false, float textSize = ButtonText)
    {
        var r = Node(world, parent, name);
        place(r);
        var obj = r.Object;
        var img = obj.AddComponent<UiImage>();
        img.borderColor = new Color(0.35f, 0.45f, 0.65f, 0.8f);
        img.borderWidth = 1f;
        var text = Label(world, obj.Transform, "Label", label, textSize, BodyColor, l => l.Stretch(new Vector4(8, 0, 8, 0)));
        text.bestFit = true;
        var anim = obj.AddComponent<Animator>();
        anim.Controller = UiAnimators.Button(appearsLater);
        var b = obj.AddComponent<UiButton>();
        b.transition = UiTransition.Animation;
        b.targetGraphic = img;
        b.targetLabel = text;
        return b;
    }

    /// <summary>The button's label.</summary>
    public static UiText LabelOf(UiSelectable s) => s.targetLabel!;

    /// <summary>A button that sends an event to a state machine when pressed.</summary>
    public static UiButton EventButton(GameWorld world, Transform parent, string name, string label, Action<UiRect> place,
        RingCircuit.Platform.Fsm.StateMachine fsm, string evnt, bool appearsLater = false)
    {
        var b = Button(world, parent, name, label, place, appearsLater);
        b.onClick.Add(fsm, "SendEvent", evnt);
        return b;
    }

    /// <summary>Up and down through a column, round from the last to the first and back.</summary>
    public static void WrapColumn(IReadOnlyList<UiSelectable> column)
    {
        for (int i = 0; i < column.Count; i++)
        {
            column[i].selectOnUp = column[(i + column.Count - 1) % column.Count];
            column[i].selectOnDown = column[(i + 1) % column.Count];
        }
    }

    /// <summary>A button of a fixed size centred at a point of the parent's top edge, moved down by y.</summary>
    public static Action<UiRect> At(float x, float y, float width, float height) =>
        r => r.Place(new Vector2(0.5f, 0f), new Vector2(width, height), new Vector2(0.5f, 0f), new Vector2(x, y));
}
