using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Content;

/// <summary>
/// The end-of-match canvas of the match manager, a board the floating placement stands in front of
/// the viewer: a title, the match's stats (added by the displays) and the buttons Rematch and Back to
/// Menu, which appear a moment after the board, so a throw held over from the match presses neither.
/// Rematch marks the local player ready; the match's own machine starts the new match once the host
/// sees everyone ready. Back to Menu stops the match and the session first, as the pause menu does.
/// </summary>
public static class RematchContent
{
    public const string MachineName = "RematchMenu";
    public const string Rematch = "Rematch";
    public const string BackToMenu = "Back to Menu";
    public const string Waiting = "Waiting for the others";
    /// <summary>Seconds from the board showing to its buttons showing.</summary>
    public const float ButtonDelay = 0.4f;

    /// <summary>Where the stats stand on the board: the winner line, then each team's rows of name and points.</summary>
    public const float WinnerTop = 88f, RowsTop = 146f, RowHeight = 38f;

    private static readonly FsmTarget leave = FsmTarget.Self("UIPauseMenu");
    private static readonly FsmTarget main = FsmTarget.On("Main", "Main");

    public static StateMachineAsset BuildMachine(UiButton? rematch = null, Action? ready = null) => StateMachineAsset.Create(MachineName)
        .State("StartState", s => s
            .Do(m =>
            {
                if (rematch == null) return;
                rematch.interactable = true;
                MenuKit.LabelOf(rematch).Text = Rematch;
                UIHelp.SetSelectedButtonStatic(rematch.Object);
            }, "offer the rematch")
            .On("Rematch", "WaitForRematch")
            .On("BackToMenu", "LeaveForMenu"))
        .State("WaitForRematch", s => s
            .Do(m =>
            {
                ready?.Invoke();
                if (rematch == null) return;
                rematch.interactable = false;
                MenuKit.LabelOf(rematch).Text = Waiting;
            }, "ready the local player")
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
        var board = MenuCanvas.Board(world, canvas, 800f, 520f);
        var p = board.Transform;
        MenuKit.Title(world, p, "MATCH OVER", 18f, 46f);

        var fsm = canvas.AddComponent<StateMachine>();
        var rematch = MenuKit.EventButton(world, p, "Rematch Button", Rematch, MenuKit.At(0, 300f, 420, 56), fsm, "Rematch", appearsLater: true);
        var back = MenuKit.EventButton(world, p, "Back To Menu Button", BackToMenu, MenuKit.At(0, 370f, 420, 56), fsm, "BackToMenu", appearsLater: true);
        foreach (var b in new[] { rematch, back })
            b.Object.AddComponent<ButtonControl>().showButtonDelayTime = ButtonDelay;
        MenuKit.WrapColumn(new UiSelectable[] { rematch, back });
        MenuCanvas.Hint(world, p, "Rematch Hint", "Arrows or W S and Enter, or point and click.", 450f);

        fsm.Asset = BuildMachine(rematch, () =>
        {
            ReadyComputerPlayers(main);
            mgr.FlipReadyStateForLocalUser();
        });
        MenuCanvas.Machine(canvas, fsm, main);
        mgr.rematchUI = canvas;
        return canvas;
    }
}
