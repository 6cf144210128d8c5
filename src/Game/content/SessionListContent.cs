using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The multiplayer panel's game list: the join button template (a label and a line of where the
/// game is), the two scene-persistent lists that copy it (sessions of the networking kit and rooms
/// of the matchmaking service), and the list's column on the panel: a viewport that shows
/// <see cref="VisibleRows"/> rows and scrolls over the rest, with the first place at its top.
/// </summary>
public static class SessionListContent
{
    public const string JoinLine = "Join Game";
    /// <summary>The list's column on the multiplayer panel: its x, from the panel's centre.</summary>
    public const float ListX = 255f;
    public static readonly Vector2 ButtonSize = new(500, 72);
    /// <summary>The lists' distance between rows.</summary>
    public const float Spacing = 82f;
    /// <summary>The rows the panel has room for; the column scrolls over the others.</summary>
    public const int VisibleRows = 4;

    /// <summary>The template of one join button; kept across loads with the lists that copy it.</summary>
    public static UINetSessionButton BuildJoinButton(GameWorld world)
    {
        var root = world.CreateTemplate("Join Game Button");
        root.KeepAcrossLoads();
        root.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), ButtonSize, new Vector2(0.5f, 0f));
        var img = root.AddComponent<UiImage>();
        img.borderColor = new Color(0.35f, 0.45f, 0.65f, 0.8f);
        img.borderWidth = 1f;
        var label = MenuKit.Label(world, root.Transform, "Label", JoinLine, MenuKit.ButtonText, MenuKit.BodyColor, l => l.Stretch(new Vector4(12, 4, 12, 36)));
        label.bestFit = true;
        var detail = MenuKit.Label(world, root.Transform, "Detail", "", MenuKit.HintText, MenuKit.HintColor, l => l.Stretch(new Vector4(12, 38, 12, 6)));
        detail.bestFit = true;
        root.AddComponent<Animator>().Controller = UiAnimators.Button();
        var button = root.AddComponent<UiButton>();
        button.transition = UiTransition.Animation;
        button.targetGraphic = img;
        button.targetLabel = label;
        var join = root.AddComponent<UINetSessionButton>();
        join.uiText = label;
        join.detailText = detail;
        button.onClick.Add(join, "JoinGame");
        return join;
    }

    /// <summary>The session list and the room browser, made on the first visit of the menu; later menus find them.</summary>
    public static void EnsureLists(GameWorld world)
    {
        if (world.FindFirst<NetGameMgr>() != null && world.FindFirst<ka.GameRoomMgr>() != null) return;
        var template = BuildJoinButton(world);
        if (world.FindFirst<NetGameMgr>() == null)
        {
            var sessions = world.CreateObject("NetGameMgr").AddComponent<NetGameMgr>();
            sessions.joinGamePrefab = template;
            sessions.buttonSpacing = Spacing;
        }
        if (world.FindFirst<ka.GameRoomMgr>() == null)
        {
            var rooms = world.CreateObject("GameRoomMgr").AddComponent<ka.GameRoomMgr>();
            rooms.joinGamePrefab = template;
            rooms.buttonSpacing = Spacing;
        }
    }

    /// <summary>
    /// The list's header and its scrolling column, on the panel's top edge, y down; answers the
    /// first place, at the top of the column's content (the lists put their buttons beside it).
    /// </summary>
    public static UiRect BuildList(GameWorld world, Transform panel, float y)
    {
        const float x = ListX;
        MenuKit.Label(world, panel, "Games Header", "Games on the LAN and the internet, and rooms", MenuKit.HintText, MenuKit.HintColor,
            MenuKit.At(x, y, ButtonSize.X, 28f));
        // exactly whole rows tall, and scrolled a row a notch, so no row is ever shown cut
        var column = MenuKit.Node(world, panel, "Game List");
        column.Place(new Vector2(0.5f, 0f), new Vector2(ButtonSize.X, (VisibleRows - 1) * Spacing + ButtonSize.Y), new Vector2(0.5f, 0f), new Vector2(x, y + 34f));
        var content = MenuKit.Node(world, column.Transform, "Game List Content").Stretch();
        var area = column.Object.AddComponent<UiScrollArea>();
        area.content = content;
        area.wheelStep = Spacing;
        // beside the column, shown while there are more games than rows
        var track = MenuKit.Node(world, panel, "Game List Bar");
        track.Place(new Vector2(0.5f, 0f), new Vector2(6f, column.offsetMax.Y - column.offsetMin.Y), new Vector2(0f, 0f),
            new Vector2(x + ButtonSize.X / 2f + 6f, y + 34f));
        var trackImage = track.Object.AddComponent<UiImage>();
        trackImage.color = new Color(0.35f, 0.45f, 0.65f, 0.25f);
        trackImage.raycastTarget = false;
        var thumb = MenuKit.Node(world, track.Transform, "Game List Bar Thumb");
        var thumbImage = thumb.Object.AddComponent<UiImage>();
        thumbImage.color = new Color(0.55f, 0.65f, 0.85f, 0.9f);
        thumbImage.raycastTarget = false;
        area.track = track;
        area.thumb = thumb;
        track.Object.SetActive(false);
        var first = MenuKit.Node(world, content.Transform, "First Game Pos");
        first.Place(new Vector2(0.5f, 0f), ButtonSize, new Vector2(0.5f, 0f));
        return first;
    }
}
