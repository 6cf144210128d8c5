using RingCircuit.Platform.Engine;

// The match statistics enter themselves here, so every disc hit this peer applies is counted.
public partial class NetControl
{
    [NotCopied] public ka.StatMgr? statMgr;
}
