namespace RingCircuit.Platform.Ui;

/// <summary>A selectable that makes its calls when pressed: submitted while selected, or clicked with the pointer.</summary>
public class UiButton : UiSelectable
{
    public UiCallbacks onClick = new();

    /// <summary>Presses the button as a key would: nothing while it cannot be used.</summary>
    public bool Press()
    {
        if (!IsUsable) return false;
        FlashPressed();
        onClick.Invoke();
        return true;
    }
}
