using RingCircuit.Platform.Engine;

/// <summary>
/// The local device's "INPUT" processor on the input-handling bus. Here its action list, which the
/// competitors' replay handlers are set up from; the latching of held buttons arrives with the input handling.
/// </summary>
public partial class InputHandler : Component
{
    public ActionButtonPair[] actionButtonPairs = Array.Empty<ActionButtonPair>();
}
