using System.Diagnostics;
using System.Numerics;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>More games than the multiplayer panel has room for: the list's column shows four rows and scrolls over the rest.</summary>
public sealed class GameListScrollTests : IDisposable
{
    private readonly LanHosts hosts = new(8);
    private readonly FrontEndFixture f;
    private readonly NetGameMgr list;

    public GameListScrollTests()
    {
        f = new FrontEndFixture("-lan", hosts.LanArgument);
        f.UntilScene(GameContent.MainMenu);
        f.Runner.Step(2);
        for (int i = 0; i < 12 && MenuProbe.SelectedLabel(f.World) != MainMenuScene.Multiplayer; i++) f.Tap(Key.Down);
        f.Tap(Key.Enter);
        Assert.Equal("Multiplayer", f.World.FindFirst<MainMenu>()!.stateMachine!.ActiveStateName);
        list = f.World.FindFirst<NetGameMgr>()!;
        var clock = Stopwatch.StartNew();
        while (list.netSessionList.Count < 8 && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            f.Runner.Step();
            hosts.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(8, list.netSessionList.Count);
    }

    public void Dispose()
    {
        f.Dispose();
        hosts.Dispose();
    }

    private UiCanvas Canvas => f.World.Find("Menu Canvas")!.GetComponent<UiCanvas>()!;

    /// <summary>The buttons top to bottom.</summary>
    private UINetSessionButton[] Rows => list.netSessionList.OrderBy(b => b.listSlot).ToArray();

    private Vector2 OnScreen(UINetSessionButton b)
    {
        var screen = f.Devices.ScreenSize;
        return b.GetComponent<UiRect>()!.BoundsIn(Canvas.SizeFor(screen)).Center * Canvas.ScaleFor(screen);
    }

    /// <summary>Exactly the rows from the first given one, four of them, are drawn and take the pointer, and the panel reads well.</summary>
    private void AssertShowing(int firstRow, string what)
    {
        var drawn = UiTree.Graphics(Canvas);
        var events = UiEventSystem.Of(f.World)!;
        var rows = Rows;
        for (int i = 0; i < rows.Length; i++)
        {
            bool inView = i >= firstRow && i < firstRow + SessionListContent.VisibleRows;
            Assert.True(inView == drawn.Contains(rows[i].GetComponent<UiImage>()!), $"{what}: row {i} drawn {!inView}");
            var (hit, _) = events.HitTest(OnScreen(rows[i]), f.Devices.ScreenSize, null);
            Assert.True(inView == (hit?.Object.GetComponentInParent<UINetSessionButton>() == rows[i]), $"{what}: row {i} pressable {!inView}");
        }
        // the bar beside the list: its thumb stands where the rows in view stand among all eight
        var area = UiScrollArea.Around(rows[0].Object)!;
        var size = Canvas.SizeFor(f.Devices.ScreenSize);
        Assert.True(area.track!.Object.ActiveInHierarchy, $"{what}: no scroll bar");
        var track = area.track.BoundsIn(size);
        var thumb = area.thumb!.BoundsIn(size);
        float all = 7 * SessionListContent.Spacing + SessionListContent.ButtonSize.Y;
        Assert.Equal(track.Y + track.Height * firstRow * SessionListContent.Spacing / all, thumb.Y, 2);
        Assert.Equal(track.Height * area.ViewportIn(size).Height / all, thumb.Height, 2);
        MenuScreenTests.AssertReadable(Canvas, f.Devices.ScreenSize, what);
    }

    [Fact]
    public void Eight_games_show_four_at_a_time_and_the_wheel_and_the_arrows_bring_the_others_into_view()
    {
        Assert.Equal(Enumerable.Range(0, 8), Rows.Select(b => b.listSlot));
        AssertShowing(0, "eight games");

        // the wheel over the list: a notch towards the player shows the next row, never past the last
        f.Devices.MousePosition = OnScreen(Rows[1]);
        f.Runner.Step();
        foreach (var (notches, firstRow) in new[] { (-1f, 1), (-2f, 3), (-3f, 4), (4f, 0), (1f, 0) })
        {
            f.Devices.TurnWheel(notches);
            f.Runner.Step(2);
            AssertShowing(firstRow, $"after {notches} notches");
        }
        // the wheel elsewhere on the panel leaves the list as it is
        f.Devices.MousePosition = new Vector2(8, 8);
        f.Devices.TurnWheel(-2);
        f.Runner.Step(2);
        AssertShowing(0, "the wheel outside the list");

        // the arrows: from the panel's buttons into the list, then down it to the eighth game
        f.Tap(Key.Right);
        var events = UiEventSystem.Of(f.World)!;
        Assert.Same(Rows[0].Object, events.CurrentSelected);
        for (int i = 1; i < 8; i++)
        {
            f.Tap(Key.Down);
            Assert.Same(Rows[i].Object, events.CurrentSelected);
            AssertShowing(Math.Max(0, i - 3), $"the arrows at row {i}");
        }
        // from a row scrolled down, a step out of the list goes to the panel's buttons
        f.Tap(Key.Left);
        Assert.Null(events.CurrentSelected?.GetComponent<UINetSessionButton>());
        f.Tap(Key.Right);
        Assert.NotNull(events.CurrentSelected?.GetComponent<UINetSessionButton>());
        AssertShowing(4, "back in the list");
    }
}
