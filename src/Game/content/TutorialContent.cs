using System.Numerics;
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The arena's tutorial: its canvas with a text over a background, its music, the
/// <see cref="ka.Tutorial"/> and its state machine. The steps: a welcome, how to move, a practice
/// bout against the computer opponent (no one can lose it), the opponent stopped, a last word, and
/// back to the menu once the network session has stopped.
/// </summary>
public static class TutorialContent
{
    public const string MachineName = "Tutorial";
    public const float WelcomeTime = 4f;
    public const float MoveTime = 5f;
    public const float PracticeTime = 20f;
    public const float FinishTime = 4f;

    public const string WelcomeText = "Welcome to the tutorial!";
    public const string MoveText = "Move with the stick or W/A/S/D. Aim with your view.";
    public const string PracticeText = "Throw your disc at your opponent, block the discs thrown at you.";
    public const string StopText = "Well done! That is all there is to it.";

    private static readonly FsmTarget tutorial = FsmTarget.Self("Tutorial");
    private static readonly FsmTarget main = FsmTarget.On("Main", "Main");

    public static StateMachineAsset BuildMachine() => StateMachineAsset.Create(MachineName)
        .State("Waiting", s => s
            .On("Start", "Welcome"))
        .State("Welcome", s => s
            .Call(tutorial, "ShowStuff")
            .Call(tutorial, "SetText", WelcomeText)
            .Wait(WelcomeTime, "Next")
            .On("Next", "Move"))
        .State("Move", s => s
            .Call(tutorial, "SetText", MoveText)
            .Call(tutorial, "AnnounceReady")
            .Wait(MoveTime, "Next")
            .On("Next", "Practice"))
        .State("Practice", s => s
            .Call(tutorial, "SetText", PracticeText)
            .Call(tutorial, "FreeTheAI")
            .Call(tutorial, "AnnounceStart")
            .Wait(PracticeTime, "Next")
            .On("Next", "Stop"))
        .State("Stop", s => s
            .Call(tutorial, "StopTheAI")
            .Call(tutorial, "SetText", StopText)
            .Wait(FinishTime, "Next")
            .On("Next", "Leave"))
        .State("Leave", s => s
            .Call(tutorial, "HideStuff")
            .Call(tutorial, "ShutdownAndNotify")
            .On("Success", "GoToMainMenu"))
        .State("GoToMainMenu", s => s
            .Call(main, "GoToMainMenu"))
        .Build();

    /// <summary>Adds the tutorial to the arena scene, inactive until the arena controller wakes it.</summary>
    public static ka.Tutorial Build(GameWorld world, Main main)
    {
        var obj = world.CreateObject("Tutorial");
        obj.SetActive(false);
        var canvas = world.CreateObject("Tutorial Canvas", obj.Transform);
        var background = world.CreateObject("Tutorial Text Background", canvas.Transform);
        var text = world.CreateObject("Tutorial Text", canvas.Transform).AddComponent<ScreenText>();
        text.Position = new Vector2(0.5f, 0.2f);
        text.Size = 0.045f;
        text.Centered = true;
        canvas.SetActive(false);

        var fsm = obj.AddComponent<StateMachine>();
        fsm.Asset = BuildMachine();
        var t = obj.AddComponent<ka.Tutorial>();
        t.stateMachine = fsm;
        t.theCanvas = canvas;
        t.textBackground = background;
        t.main = main;
        t.textObj = text;
        t.tutorialBGM = obj.AddComponent<AudioSource>();
        t.tutorialBGM.Clip = SoundAssets.TutorialMusic;
        t.tutorialBGM.Loop = true;
        // the tutorial's music is music: the player's music option sets how loud it plays
        var gsi = main.gameSetupInfo ?? world.FindFirst<GameSetupInfo>();
        if (gsi != null) t.tutorialBGM.Volume = GameSetupInfo.VolumeOf(gsi.musicVolumeState);
        t.mainMsgSys = main.mainMsgSys;
        main.tutorial = t;
        return t;
    }
}
