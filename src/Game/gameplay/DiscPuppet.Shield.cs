// The disc model's open (shield) pose.
public partial class DiscPuppet
{
    public bool opened;

    public void SetOpen(bool open) => opened = open;
}
