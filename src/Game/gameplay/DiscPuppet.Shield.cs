using RingCircuit.Platform.Anim;

// The disc model's open (shield) pose: the model's animator plays it from its "Opened" bool.
public partial class DiscPuppet
{
    public Animator? animator;
    public bool opened;

    public void SetOpen(bool open)
    {
        opened = open;
        animator?.SetBool("Opened", open);
    }
}
