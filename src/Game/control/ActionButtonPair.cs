/// <summary>An action name and the button that drives it, as listed on the input handler.</summary>
[Serializable]
public class ActionButtonPair
{
    public string action = "";
    public string button = "";

    public ActionButtonPair() { }

    public ActionButtonPair(string action, string button)
    {
        this.action = action;
        this.button = button;
    }
}
