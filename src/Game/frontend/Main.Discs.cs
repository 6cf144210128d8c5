// The arena controller's disc manager and the state machine's step that lets the discs hurt.
public partial class Main
{
    public DiscMgr? discMgr;

    public void ActivateDiscs() => discMgr?.SetDiscDamageState(true);
}
