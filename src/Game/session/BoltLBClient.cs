using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Game.Session;

/// <summary>
/// The game's matchmaking client: the platform client with its diagnostics routed into the game's
/// log under the wrapper's prefix, and its errors also to the wrapper's failure callback.
/// </summary>
public class BoltLBClient : MatchmakingClient
{
    /// <summary>The wrapper whose failure callback hears this client's errors.</summary>
    public PhotonLBClient? owner;

    protected override void OnDiagnostic(DiagnosticLevel level, string message)
    {
        switch (level)
        {
            case DiagnosticLevel.Error:
                Log.Error(PhotonLBClient.logPrefix + message);
                owner?.boltFailFunc?.Invoke(message);
                break;
            case DiagnosticLevel.Warning:
                Log.Warning(PhotonLBClient.logPrefix + message);
                break;
            case DiagnosticLevel.Info:
            case DiagnosticLevel.All:
                Log.Info(PhotonLBClient.logPrefix + message);
                break;
        }
    }
}
