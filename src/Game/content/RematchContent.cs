using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The end-of-match canvas of the match manager: a title, the lines Rematch and Back to Menu and
/// (added by the displays) the match's stats. Rematch marks the local player ready; the match's own
/// machine starts the new match once the host sees everyone ready. Back to Menu stops the match and
/// the session first, as the pause menu does.
/// </summary>
public static class RematchContent
{
    public const string MachineName = "RematchMenu";
    public const string Rematch = "Rematch";
    public const string BackToMenu = "Back to Menu";

    private static readonly FsmTarget leave = FsmTarget.Self("UIPauseMenu");
    private static readonly FsmTarget main = FsmTarget.On("Main", "Main");

    public static StateMachineAsset BuildMachine() => StateMachineAsset.Create(MachineName)
        .State("StartState", s => s
            .Do(m => { var lines = m.Object.GetComponent<MenuLines>(); if (lines != null) lines.selected = 0; }, "select the first line")
            .Do(m => { var t = m.Object.GetComponent<ScreenText>(); if (t != null) t.Text = "MATCH OVER"; }, "reset the title")
            .On("Rematch", "WaitForRematch")
            .On("BackToMenu", "LeaveForMenu"))
        .State("WaitForRematch", s => s
            .On("BackToMenu", "LeaveForMenu"))
        .State("LeaveForMenu", s => s
            .Call(leave, "ShutdownAndNotify")
            .On("Success", "GoToMainMenu"))
        .State("GoToMainMenu", s => s
            .Call(main, "GoToMainMenu"))
        .Build();

    /// <summary>
    /// The computer players have nobody to choose Rematch for them: the host, which waits for every
    /// record to be ready, readies them with its own player, or it would wait for them for ever.
    /// </summary>
    private static void ReadyComputerPlayers(Main main)
    {
        var setup = main.gameSetupInfo?.compSetup;
        if (setup == null || main.netControl is { isClient: true }) return;
        foreach (var ci in setup.GetCompInfoList())
        {
            if (ci.controlType is not (ControlType.HostAI or ControlType.ClientAI) || ci.readyToStart) continue;
            ci.readyToStart = true;
            ci.BroadcastInfo(setup);
        }
    }

    /// <summary>Builds the canvas, hidden, and hands it to the match manager.</summary>
    public static SceneObject Build(GameWorld world, Main main, MatchMgr mgr)
    {
        var canvas = world.CreateObject("Rematch Canvas");
        canvas.SetActive(false);
        var title = canvas.AddComponent<ScreenText>();
        title.Text = "MATCH OVER";
        title.Position = new Vector2(0.5f, 0.1f);
        title.Size = 0.06f;
        title.Centered = true;
        title.Color = new Color(0.9f, 0.95f, 1f);

        MenuCanvas.Machine(canvas, BuildMachine(), main, out var fsm);

        var lines = canvas.AddComponent<MenuLines>();
        lines.firstLinePos = new Vector2(0.5f, 0.62f);
        lines.Add(() => fsm.ActiveStateName == "WaitForRematch" ? "Waiting for the others" : Rematch, () =>
        {
            if (fsm.ActiveStateName != "StartState") return;
            ReadyComputerPlayers(main);
            mgr.FlipReadyStateForLocalUser();
            fsm.SendEvent("Rematch");
        });
        lines.Add(BackToMenu, () => fsm.SendEvent("BackToMenu"));

        MenuCanvas.Hint(world, canvas, "Rematch Hint", "W/S or arrows to move, E or Enter to choose", 0.8f);

        mgr.rematchUI = canvas;
        return canvas;
    }
}
