using RingCircuit.Platform.Fsm;

namespace RingCircuit.Game.Content;

/// <summary>
/// The boot scene's state machine: the VR platform's services and the command line first; a
/// dedicated host then checks that its supervisor named a pipe (and quits when it did not); then
/// the launch details and the social room, the objects of the later steps, and the menu scene.
/// </summary>
public static class BootStateMachine
{
    public const string MachineName = "Boot";
    /// <summary>The title stays up this long before the menu (a player sees the game start; a host does not wait).</summary>
    public const float TitleHold = 0.75f;

    private static readonly FsmTarget launch = FsmTarget.Self("LaunchController");

    public static StateMachineAsset Build() => StateMachineAsset.Create(MachineName)
        .State("InitPlatform", s => s
            .Call(launch, "InitializeOculusPlatform")
            .Call(launch, "CheckPureHost")
            .On("PureHost", "PureHost")
            .On("NormalPlay", "LaunchDetails"))
        .State("PureHost", s => s
            .Call(launch, "CheckSupervisorPipe")
            .On("HasPipe", "HostLaunchDetails"))
        .State("HostLaunchDetails", s => s
            .Call(launch, "LoadLaunchDetails")
            .On("NormalPlay", "HostSocialRoom")
            .On("PartyPlay", "HostSocialRoom"))
        .State("HostSocialRoom", s => s
            .Call(launch, "SetupSocialRoom")
            .Call(launch, "EnableAllTheStuff")
            .SendEvent("Next")
            .On("Next", "LoadMenu"))
        .State("LaunchDetails", s => s
            .Call(launch, "LoadLaunchDetails")
            .On("NormalPlay", "SocialRoom")
            .On("PartyPlay", "SocialRoom"))
        .State("SocialRoom", s => s
            .Call(launch, "SetupSocialRoom")
            .Call(launch, "EnableAllTheStuff")
            .Wait(TitleHold, "Next")
            .On("Next", "LoadMenu"))
        .State("LoadMenu", s => s
            .LoadScene(GameContent.MainMenu))
        .State("ExitApp", s => s
            .Quit(1))
        // a dedicated host given a command line it cannot start with
        .State(LaunchController.BadArguments, s => s
            .Quit(2))
        .OnAny("ExitApp", "ExitApp")
        .OnAny(LaunchController.BadArguments, LaunchController.BadArguments)
        .Build();
}
