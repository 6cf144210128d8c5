using RingCircuit.Platform.Engine;

public partial class NetControl
{
    /// <summary>A dedicated host answers to its supervisor; without that line it quits.</summary>
    private void StartSupervisorClient()
    {
        if (PhotonFlockSupervisorClient.Init(LaunchController.cmdLineArgs)) return;
        Log.Error("[NetControl] PhotonFlockSupervisorClient initialization error");
        World.Quit(1);
    }
}
