using System.Globalization;
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Desktop.Tests;

/// <summary>The multiplayer panel in a real window: a running host's button in its list, clicked with the pointer where it is drawn.</summary>
public sealed class GameListWindowTests : IDisposable
{
    private readonly string saveDir = Path.Combine(Path.GetTempPath(), "rc-game-list-window-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(saveDir)) Directory.Delete(saveDir, recursive: true);
    }

    private static Vector2 OnScreen(UiSelectable b)
    {
        var canvas = b.Object.GetComponentInParent<UiCanvas>()!;
        var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var at = b.GetComponent<UiRect>()!.BoundsIn(canvas.SizeFor(window)).Center * canvas.ScaleFor(window);
        return at + Raylib.GetWindowPosition();
    }

    private static void ClickOn(WindowRig rig, FakeX11Input x, UiSelectable b)
    {
        var at = OnScreen(b);
        x.MovePointerTo((int)at.X, (int)at.Y);
        Assert.True(rig.Until(() => UiEventSystem.Of(rig.World)?.CurrentSelected == b.Object, 30),
            $"the pointer over \"{b.Label}\" left \"{MenuLooks.SelectedLabel(rig.World)}\" selected");
        x.Button(1, true);
        rig.Frame(3);
        x.Button(1, false);
        rig.Frame(3);
    }

    [SkippableFact]
    public void A_running_hosts_button_shows_on_the_multiplayer_panel_and_a_click_on_it_joins_the_host()
    {
        using var rig = new WindowRig(41, "game list", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        SaveFile.Install(rig.World, Path.Combine(saveDir, SaveFile.DefaultFileName));

        int port = RingCircuit.Tests.Platform.Net.Transport.FreeUdpPort.Next();
        string at = port.ToString(CultureInfo.InvariantCulture);
        using var host = new RingCircuit.Tests.GameProcess(Path.Combine(AppContext.BaseDirectory, "ringcircuit.dll"), "-nographics", "-skirmish", "-port", at);
        // this game asks the host's port on 127.0.0.1 for LAN games, as "-lan 127.0.0.1:PORT" would have it
        RingCircuit.Game.Session.WorldSettings.Of(rig.World).lanDiscoveryEndPoints.Clear();
        RingCircuit.Game.Session.WorldSettings.Of(rig.World).lanDiscoveryEndPoints.Add(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, port));
        rig.BootToMenu();
        rig.Frame(3);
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
        try { WindowRig.Export(shot, "multiplayer-game-list"); }
        finally { Raylib.UnloadImage(shot); }

        ClickOn(rig, x!, button.GetComponent<UiButton>()!);
        Assert.True(rig.Until(() => rig.Log.Contains("[NetControl] Connection Success / isServer: False"), 600), "the click did not connect: " + host.Last);
        host.WaitFor("InGame connection");
    }
}
