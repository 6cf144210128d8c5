using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's displays: the scoreboard with its round markers and players-remaining indicators,
/// each with a readable line of world text, the local player's hit points, the match statistics
/// and the end-of-match screen.
/// </summary>
public static class HudContent
{
    public static readonly Color MarkerColor = new(0.85f, 0.87f, 0.92f);
    public static readonly Color OutColor = new(0.18f, 0.18f, 0.22f);
    public const float LabelSize = 0.5f;

    /// <summary>The scoreboard, inactive until the caller has its buses live; it joins mainBus when activated.</summary>
    public static Scoreboard BuildScoreboard(GameWorld world, MsgSys mainBus)
    {
        var obj = world.CreateObject("Scoreboard");
        obj.SetActive(false);
        var scoreboard = obj.AddComponent<Scoreboard>();
        scoreboard.msgSys = mainBus;
        scoreboard.teamPointsDisplayPrefab = PointsTemplate(world);
        scoreboard.playersRemainingDisplayPrefab = PlayersRemainingTemplate(world);
        return scoreboard;
    }

    /// <summary>The displays that sit beside the scoreboard: the hit-point line, the statistics and the end-of-match screen.</summary>
    public static void BuildDisplays(GameWorld world, Main main)
    {
        var bus = main.mainMsgSys;
        if (bus == null) return;

        var statObj = world.CreateObject("StatMgr");
        statObj.SetActive(false);
        statObj.AddComponent<ka.StatMgr>().msgSys = bus;
        statObj.SetActive(true);

        var hudObj = world.CreateObject("Player HUD");
        hudObj.SetActive(false);
        var hud = hudObj.AddComponent<PlayerHud>();
        hud.main = main;
        var marker = world.CreateTemplate("Hit Point");
        marker.Transform.LocalScale = new Vector3(0.18f);
        marker.AddComponent<MeshRenderer>().Material = new Material(new Color(0.95f, 0.3f, 0.3f));
        hud.hitPointPrefab = marker;
        var text = world.CreateObject("Hit Points Text").AddComponent<ScreenText>();
        text.Position = new Vector2(0.03f, 0.9f);
        text.Size = 0.045f;
        text.Color = new Color(1f, 0.55f, 0.5f);
        text.Enabled = false;
        hud.hitPointsText = text;
        hudObj.SetActive(true);

        BuildGameOverStats(world, bus);
    }

    /// <summary>The stats on the rematch board: the winner line, and each team's members with their points, side by side.</summary>
    private static void BuildGameOverStats(GameWorld world, MsgSys bus)
    {
        var rematch = world.FindFirst<MatchMgr>()?.rematchUI;
        var board = rematch?.GetComponent<UiCanvas>();
        var obj = world.CreateObject("Game Over Stats", board?.Transform);
        obj.SetActive(false);
        obj.AddComponent<UiRect>().Stretch();
        var stats = obj.AddComponent<UIGameOverStats>();
        stats.msgSys = bus;
        stats.winnerText = MenuKit.Label(world, obj.Transform, "Winner", "", 32f, MenuKit.AccentColor,
            MenuKit.At(0, RematchContent.WinnerTop, 720, 48), bold: true);
        for (int team = 0; team < 2; team++)
        {
            var slot = new TeamSlotUI();
            float x = team == 0 ? 40f : 420f;
            for (int row = 0; row < 3; row++)
            {
                float y = RematchContent.RowsTop + row * RematchContent.RowHeight;
                var name = MenuKit.Label(world, obj.Transform, $"Name {team}.{row}", "", 22f, MenuKit.BodyColor, r => r.At(x, y, 210, 34), UiHorizontal.Left);
                name.bestFit = true;
                slot.nameUIList.Add(name);
                slot.scoreUIList.Add(MenuKit.Label(world, obj.Transform, $"Score {team}.{row}", "", 20f, MenuKit.HintColor, r => r.At(x + 214, y, 126, 34), UiHorizontal.Right));
            }
            stats.teamSlotUIList.Add(slot);
        }
        // the screen shows with the rematch menu, on its board, when there is one
        obj.SetActive(board != null);
    }

    private static TeamPointsDisplay PointsTemplate(GameWorld world)
    {
        var root = world.CreateTemplate("Team Points Display");
        var points = root.AddComponent<TeamPointsDisplay>();
        points.centerTrans = world.CreateObject("Center", root.Transform).Transform;
        points.roundPrefab = MarkerTemplate(world, "Round Marker", 0.25f, MarkerColor);
        points.label = Label(world, root, new Vector3(0f, 0.7f, 0f), new Color(1f, 0.92f, 0.6f));
        return points;
    }

    private static PlayersRemainingDisplay PlayersRemainingTemplate(GameWorld world)
    {
        var root = world.CreateTemplate("Players Remaining Display");
        var display = root.AddComponent<PlayersRemainingDisplay>();
        display.centerTrans = world.CreateObject("Center", root.Transform).Transform;
        display.prefab = MarkerTemplate(world, "Player Indicator", 0.32f, MarkerColor);
        display.label = Label(world, root, new Vector3(0f, 0.7f, 0f), new Color(0.75f, 0.9f, 1f));
        return display;
    }

    /// <summary>A flat square marker whose colour fades to the out colour (or a score colour) and back.</summary>
    private static SceneObject MarkerTemplate(GameWorld world, string name, float size, Color color)
    {
        var marker = world.CreateTemplate(name);
        marker.Transform.LocalScale = new Vector3(size);
        var renderer = marker.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshColorer.Square(color);
        // a display's light: its colours read the same whatever falls on the wall
        renderer.Material.Emission = 1f;
        var colorer = marker.AddComponent<MeshColorer>();
        colorer.meshFilter = renderer;
        colorer.specialColor = OutColor;
        colorer.colorTimer.animCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        return marker;
    }

    private static TextMesh Label(GameWorld world, SceneObject parent, Vector3 at, Color color)
    {
        var label = world.CreateObject("Label", parent.Transform);
        label.Transform.LocalPosition = at;
        var text = label.AddComponent<TextMesh>();
        text.Color = color;
        text.CharacterSize = LabelSize;
        return text;
    }
}
