using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The multiplayer panel's game list: the join button template (a label and a line of where the
/// game is), the two scene-persistent lists that copy it (sessions of the networking kit and rooms
/// of the matchmaking service), and the list's first place on the panel.
/// </summary>
public static class SessionListContent
{
    public const string JoinLine = "Join Game";
    /// <summary>The list's column on the multiplayer panel: the buttons' own x, from the panel's centre.</summary>
    public const float ListX = 255f;
    public static readonly Vector2 ButtonSize = new(500, 72);

    /// <summary>The template of one join button; kept across loads with the lists that copy it.</summary>
    public static UINetSessionButton BuildJoinButton(GameWorld world)
    {
        var root = world.CreateTemplate("Join Game Button");
        root.KeepAcrossLoads();
        root.AddComponent<UiRect>().Place(new Vector2(0.5f, 0f), ButtonSize, new Vector2(0.5f, 0f), new Vector2(ListX, 0f));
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
            world.CreateObject("NetGameMgr").AddComponent<NetGameMgr>().joinGamePrefab = template;
        if (world.FindFirst<ka.GameRoomMgr>() == null)
            world.CreateObject("GameRoomMgr").AddComponent<ka.GameRoomMgr>().joinGamePrefab = template;
    }

    /// <summary>The list's header and first place, on the panel's top edge, y down.</summary>
    public static UiRect BuildList(GameWorld world, Transform panel, float y)
    {
        const float x = ListX;
        MenuKit.Label(world, panel, "Games Header", "Games on the LAN and the internet, and rooms", MenuKit.HintText, MenuKit.HintColor,
            MenuKit.At(x, y, ButtonSize.X, 28f));
        var first = MenuKit.Node(world, panel, "First Game Pos");
        first.Place(new Vector2(0.5f, 0f), ButtonSize, new Vector2(0.5f, 0f), new Vector2(x, y + 34f));
        return first;
    }
}
