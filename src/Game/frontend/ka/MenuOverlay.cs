using RingCircuit.Platform.Engine;

namespace ka;

/// <summary>
/// A menu mark drawn from the saved campaigns: refreshed when it starts, each time it is shown
/// again (the file may have changed while it was hidden), and on the frame after forceRefresh is set.
/// </summary>
public abstract class MenuOverlay : Component
{
    [NotCopied] public MainMenu? mainMenu;
    public bool forceRefresh;

    protected override void Start() => RefreshOverlay();

    protected override void OnEnabled() => RefreshOverlay();

    protected override void FrameUpdate()
    {
        if (!forceRefresh) return;
        forceRefresh = false;
        RefreshOverlay();
    }

    public void RefreshOverlay()
    {
        if (mainMenu != null) Refresh(mainMenu);
    }

    protected abstract void Refresh(MainMenu menu);
}
