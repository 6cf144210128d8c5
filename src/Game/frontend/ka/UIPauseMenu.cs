using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Fsm;

namespace ka;

/// <summary>
/// The arena's pause menu. Its choices live in its state machine; this answers the machine's
/// questions with events (single or multiplayer, party or normal play, host or client), leaves the
/// match when asked and tells the machine "Success" once the network session has stopped.
/// </summary>
public class UIPauseMenu : Component
{
    public Main? main;
    public StateMachine? myFSM;

    private NetControl? Net => main?.netControl ?? World.FindFirst<NetControl>();

    protected override void OnCreated() => TakeSuccessReport();

    /// <summary>The menu always opens at its first step; a machine not yet started begins there anyway.</summary>
    protected override void OnEnabled()
    {
        if (myFSM != null && myFSM.ActiveStateName != null) myFSM.SetState("StartState");
    }

    public SocialPlayType GetPlayType()
    {
        var social = main?.socialMgr ?? World.FindFirst<SocialMgr>();
        return social?.GetPlayType() ?? SocialPlayType.DontKnow;
    }

    public void CheckMultiplayer() => Send(Net is { isMultiplayer: true } ? "Multi" : "Single");

    public void CheckPlayType() => Send(GetPlayType() == SocialPlayType.PartyPlay ? "Party" : "Normal");

    public void CheckHostOrClient() => Send(Net is { isClient: true } ? "Client" : "Host");

    /// <summary>
    /// Stops the match and the network session; "Success" follows once it has stopped. The report
    /// is taken again here: the match or the tutorial may have claimed it since this menu was made,
    /// and the menu would then wait for ever.
    /// </summary>
    public void ShutdownAndNotify()
    {
        TakeSuccessReport();
        main?.matchMgr?.ExitMatch();
        if (main != null) main.ShutdownAndNotify();
        else Net?.ShutdownAndNotify();
    }

    private void TakeSuccessReport()
    {
        var net = Net;
        if (net != null) net.notifySuccess = () => Send("Success");
    }

    private void Send(string evnt) => myFSM?.SendEvent(evnt);
}
