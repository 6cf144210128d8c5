using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;
using RingCircuit.Services.Tests;
using static RingCircuit.Desktop.Tests.MenuPointer;

namespace RingCircuit.Desktop.Tests;

/// <summary>
/// Online play from the window's menu, clicked with the pointer where the lines are drawn, against
/// a real service process on 127.0.0.1 that starts a dedicated host for the room.
/// </summary>
public sealed class LobbyWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(40);

    /// <summary>Frames until the condition holds, bounded in real time: the service and the host keep real time.</summary>
    private static bool UntilInTime(WindowRig rig, Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Patience)
        {
            if (condition()) return true;
            rig.Frame();
        }
        return condition();
    }

    [SkippableFact]
    public void The_Multiplayer_line_and_Create_Public_Room_clicked_lead_to_the_lobby_listing_the_local_player()
    {
        using var service = new ServiceProcess(hosts: 1);
        using var rig = new WindowRig(43, "lobby", width: 1280, height: 720);
        using var x = FakeX11Input.TryOpen(out var why);
        Skip.If(x == null, why);
        CommandLine.Install(rig.World, new[] { "-alias", "dana", "-master", service.Address });
        try
        {
            rig.BootToMenu();
            rig.Frame(3);
            var fsm = rig.World.FindFirst<MainMenu>()!.stateMachine!;

            ClickOn(rig, x!, MainMenuScene.Multiplayer);
            Assert.Equal("Multiplayer", fsm.ActiveStateName);
            ClickOn(rig, x!, MainMenuScene.CreatePublicRoomLine);
            Assert.True(UntilInTime(rig, () => fsm.ActiveStateName == "Lobby"),
                $"the room's host was not reached: menu in \"{fsm.ActiveStateName}\"; the service: {service.Process.Tail()}");

            var list = rig.World.FindFirst<UIPlayerList>()!;
            Assert.True(UntilInTime(rig, () => list.playerNameList.Any(e => e.playerName == "dana")), "the lobby does not list dana");
            var dana = list.playerNameList.Single(e => e.playerName == "dana");
            // an entry of the shown lobby panel, drawn by the UI in the window
            Assert.True(dana.Object.ActiveInHierarchy);
            Assert.Equal("Lobby Panel", dana.Transform.Parent!.Name);
            Assert.Equal("dana", dana.uiText!.text);
            Assert.Equal("Not Ready", dana.readyText!.text);
            var at = OnScreen(dana.GetComponent<UiRect>()!) - Raylib.GetWindowPosition();
            Assert.InRange(at.X, 0, Raylib.GetScreenWidth());
            Assert.InRange(at.Y, 0, Raylib.GetScreenHeight());
            var shot = rig.Shot();
            try { WindowRig.Export(shot, "lobby"); }
            finally { Raylib.UnloadImage(shot); }
        }
        finally
        {
            foreach (var w in rig.World.FindAll<PhotonLBClient>()) w.client?.Disconnect();
            RingCircuit.Platform.Net.NetRuntime.Of(rig.World)?.Shutdown();
        }
    }
}
