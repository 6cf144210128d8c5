// The disc's link to its networked mover. A disc that rides no mover (a local disc) flies on its own body.
public partial class Disc
{
    private void OnCreatedMover() { }

    private void AttachedMover() { }

    /// <summary>The owner is known: the mover with the disc's identifier may now take the disc.</summary>
    private void OwnerFound() { }

    public void SetMoverPause(bool pause)
    {
        if (rb == null) return;
        if (pause) rb.Pause(); else rb.Resume();
    }

    /// <summary>The owner's arms follow tracked controllers; then the disc is no shield.</summary>
    private bool UsingTouch() => false;
}
