using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace ka;

public static class UI
{
    /// <summary>Sets the text when the element exists (a destroyed one counts as absent); otherwise nothing.</summary>
    public static void SafeSetText(ScreenText? uiText, string newText)
    {
        if (EngineObject.Exists(uiText)) uiText!.Text = newText;
    }

    public static void SafeSetText(RingCircuit.Platform.Ui.UiText? uiText, string newText)
    {
        if (EngineObject.Exists(uiText)) uiText!.Text = newText;
    }
}
