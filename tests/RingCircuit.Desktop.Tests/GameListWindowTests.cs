/*
 * Two end-to-end checks of the multiplayer list, run against hosts that answer on this machine.
 * The first starts one host as a separate process and follows its output; the second runs eight
 * hosts inside the test and must step them itself. Both replace the LAN discovery end points
 * before booting to the menu, open the panel with a pointer click, wait for sessions to be listed,
 * then click a row and check the connection from both ends. The fake X11 pointer takes screen
 * pixels, so positions computed in canvas units are scaled and shifted by the window's place
 * first.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;
using static RingCircuit.Desktop.Tests.MenuPointer;

namespace RingCircuit.Desktop.Tests;

/// <summary>The multiplayer panel in a real window: running hosts' buttons in its list, scrolled with the wheel and clicked with the pointer where they are drawn.</summary>
public sealed class GameListWindowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every test and disposes it afterwards, so the
    /// two tests do not share a TempSaves.
    /// </summary>
    private readonly TempSaves saves = new("game-list-window");

    public void Dispose()
    {
        saves.Dispose();
    }

    [SkippableFact]
    public void A_running_hosts_button_shows_on_the_multiplayer_panel_and_a_click_on_it_joins_the_host()
    {
        using var rig = new WindowRig(41, "game list", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        // Skip.If ends the test here when there is no X11 input, which is why the later uses of x
        // can assert that it is not null.
        Skip.If(x == null, why);
        saves.Install(rig.World);

        // The port is picked at run time so that the host process does not collide with another
        // program or test; the same number goes to its command line and to the discovery list.
        int port = RingCircuit.Tests.Platform.Net.Transport.FreeUdpPort.Next();
        string at = port.ToString(CultureInfo.InvariantCulture);
        using var host = new RingCircuit.Tests.GameProcess(Path.Combine(AppContext.BaseDirectory, "ringcircuit.dll"), "-nographics", "-skirmish", "-port", at);
        // this game asks the host's port on 127.0.0.1 for LAN games, as "-lan 127.0.0.1:PORT" would have it
        RingCircuit.Game.Session.WorldSettings.Of(rig.World).lanDiscoveryEndPoints.Clear();
        RingCircuit.Game.Session.WorldSettings.Of(rig.World).lanDiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
        rig.BootToMenu();
        rig.Frame(3);
        // The host is a separate process that starts at its own pace, so its log line is awaited
        // before the panel is opened.
        host.WaitFor($"Network kit started as server on port {at}");

        var multiplayer = rig.World.FindAll<UiButton>().Single(b => b.Label == MainMenuScene.Multiplayer);
        ClickOn(rig, x!, multiplayer);
        var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;
        Assert.Equal("Multiplayer", fsm.ActiveStateName);
        var list = rig.World.FindFirst<NetGameMgr>()!;
        Assert.True(rig.Until(() => list.FindSessionByName(ka.SocialMgr.GameTitle) != null, 600), "the host's game was not listed: " + host.Last);
        var button = list.FindSessionByName(ka.SocialMgr.GameTitle)!;
        rig.Frame(2);
        var shot = rig.Shot();
        // The image lives in Raylib's unmanaged memory, so it is unloaded even if the export
        // throws.
        try { WindowRig.Export(shot, "multiplayer-game-list"); }
        finally { Raylib.UnloadImage(shot); }

        ClickOn(rig, x!, button.GetComponent<UiButton>()!);
        // The client's own log shows that it connected as a client; the host's output is then
        // awaited as proof that the other side saw it too.
        Assert.True(rig.Until(() => rig.Log.Contains("[NetControl] Connection Success / isServer: False"), 600), "the click did not connect: " + host.Last);
        host.WaitFor("InGame connection");
    }

    private static EColorBytes Pixel(Image img, Vector2 at)
    {
        var c = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
        return new EColorBytes(c.R, c.G, c.B);
    }

    private readonly record struct EColorBytes(int R, int G, int B)
    {
        /// <summary>
        /// The largest difference in a single channel, not a sum: (10, 20, 30) against (12, 15, 30)
        /// gives 5.
        /// </summary>
        public int DistanceTo(EColorBytes o) => Math.Max(Math.Abs(R - o.R), Math.Max(Math.Abs(G - o.G), Math.Abs(B - o.B)));
    }

    [SkippableFact]
    public void Eight_hosts_fill_more_than_the_panel_the_wheel_scrolls_them_and_a_click_on_the_sixth_joins_it()
    {
        using var rig = new WindowRig(43, "long game list", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        saves.Install(rig.World);
        using var hosts = new RingCircuit.Tests.Game.Frontend.LanHosts(8);
        var lan = RingCircuit.Game.Session.WorldSettings.Of(rig.World).lanDiscoveryEndPoints;
        lan.Clear();
        lan.AddRange(hosts.EndPoints);
        rig.BootToMenu();
        rig.Frame(3);

        ClickOn(rig, x!, rig.World.FindAll<UiButton>().Single(b => b.Label == MainMenuScene.Multiplayer));
        var list = rig.World.FindFirst<NetGameMgr>()!;
        // These hosts have no process of their own, so they are stepped inside the polled
        // condition; without that they would not answer while the window's frames run.
        Assert.True(rig.Until(() => { hosts.Step(); return list.netSessionList.Count == 8; }, 900), $"{list.netSessionList.Count} of the 8 games were listed");
        // Ordering by slot makes the array index the row's place in the list, so rows[5] below is
        // the sixth game.
        var rows = list.netSessionList.OrderBy(b => b.listSlot).ToArray();
        var area = UiScrollArea.Around(rows[0].Object)!;
        var canvas = area.GetComponentInParent<UiCanvas>()!;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // The scroll area is measured in canvas units and the screenshot in pixels; this factor
        // converts between them.
        float scale = canvas.ScaleFor(window);
        var view = area.ViewportIn(canvas.SizeFor(window));

        // under the list's last row, where a fifth row would stand, the panel shows as it does beside the list
        rig.Frame(2);
        var shot = rig.Shot();
        try
        {
            WindowRig.Export(shot, "multiplayer-long-game-list");
            float y = (view.Bottom + 20f) * scale;
            var under = Pixel(shot, new Vector2(view.Center.X * scale, y));
            var beside = Pixel(shot, new Vector2((view.X - 40f) * scale, y));
            Assert.True(under.DistanceTo(beside) < 16, $"below the list {under}, beside it {beside}");
        }
        finally { Raylib.UnloadImage(shot); }

        // two notches of the wheel towards the player over the list: the sixth game comes into view
        var sixth = rows[5];
        // A point 10 canvas units below the view's top edge, turned into pixels and moved by the
        // window's position because the pointer is placed on the whole X screen.
        var over = new Vector2(view.Center.X, view.Y + 10f) * scale + Raylib.GetWindowPosition();
        x!.MovePointerTo((int)over.X, (int)over.Y);
        rig.Frame(3);
        for (int i = 0; i < 2; i++)
        {
            // X11 reports the wheel as buttons, 5 being a turn towards the user, so one press and
            // release is one notch.
            x.Button(5, true);
            x.Button(5, false);
            rig.Frame(2);
        }
        // The wait accepts any scroll of at least two rows; the equality after it rules out one
        // that went too far.
        Assert.True(rig.Until(() => area.Scroll >= 2 * SessionListContent.Spacing, 30), $"the wheel scrolled the list to {area.Scroll}");
        Assert.Equal(2 * SessionListContent.Spacing, area.Scroll);
        shot = rig.Shot();
        try { WindowRig.Export(shot, "multiplayer-long-game-list-scrolled"); }
        finally { Raylib.UnloadImage(shot); }

        // The hosts are told apart by port, so the port in the row's session identifies which of
        // them the click should reach.
        var host = hosts.Hosts.Single(h => h.LocalPort == sixth.myUdpSession!.LanEndPoint!.Port);
        ClickOn(rig, x, sixth.GetComponent<UiButton>()!);
        Assert.True(rig.Until(() => { hosts.Step(); return host.Connections.Count == 1; }, 600), "the click did not reach the sixth game's host");
        Assert.True(rig.Until(() => rig.Log.Contains("[NetControl] Connection Success / isServer: False"), 300), "the click did not connect");
        // A click that landed a row too high or low would connect to a neighbour, which this
        // catches.
        Assert.All(hosts.Hosts.Where(h => h != host), h => Assert.Empty(h.Connections));
    }
}
