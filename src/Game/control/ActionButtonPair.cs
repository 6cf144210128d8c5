namespace RingCircuit.Game.Control;

/// <summary>One row of the action map: a game action name and the input-mapping action of player 0 that drives it.</summary>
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
