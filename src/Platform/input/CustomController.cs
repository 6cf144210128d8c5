using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Input;

/// <summary>
/// A controller whose elements the game writes itself (the hand-controller bridge writes the VR
/// runtime's buttons here), so the bindings turn them into actions like any device. Values stay
/// as written until written again.
/// </summary>
public sealed class CustomController
{
    private readonly Dictionary<string, int> buttonIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> axisIndex = new(StringComparer.Ordinal);
    private bool[] buttons = Array.Empty<bool>();
    private float[] axes = Array.Empty<float>();
    private readonly HashSet<string> warned = new(StringComparer.Ordinal);

    internal CustomController(CustomControllerLayout layout) => Relayout(layout);

    public string Tag { get; private set; } = "";
    public IReadOnlyCollection<string> ButtonNames => buttonIndex.Keys;
    public IReadOnlyCollection<string> AxisNames => axisIndex.Keys;

    /// <summary>Keeps the values of elements that the new layout still has.</summary>
    internal void Relayout(CustomControllerLayout layout)
    {
        var oldButtons = buttonIndex.ToDictionary(p => p.Key, p => buttons[p.Value]);
        var oldAxes = axisIndex.ToDictionary(p => p.Key, p => axes[p.Value]);
        Tag = layout.Tag;
        buttonIndex.Clear();
        axisIndex.Clear();
        foreach (var n in layout.Buttons) buttonIndex.TryAdd(n, buttonIndex.Count);
        foreach (var n in layout.Axes) axisIndex.TryAdd(n, axisIndex.Count);
        buttons = new bool[buttonIndex.Count];
        axes = new float[axisIndex.Count];
        foreach (var (n, v) in oldButtons) if (buttonIndex.TryGetValue(n, out int i)) buttons[i] = v;
        foreach (var (n, v) in oldAxes) if (axisIndex.TryGetValue(n, out int i)) axes[i] = v;
    }

    /// <summary>False (and one log line per name) for an element the layout lacks.</summary>
    public bool SetButton(string element, bool value)
    {
        if (!buttonIndex.TryGetValue(element, out int i)) return Unknown(element);
        buttons[i] = value;
        return true;
    }

    /// <summary>Clamped to -1..1; a value that is not a number reads zero.</summary>
    public bool SetAxis(string element, float value)
    {
        if (!axisIndex.TryGetValue(element, out int i)) return Unknown(element);
        axes[i] = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
        return true;
    }

    public bool GetButton(string element) => buttonIndex.TryGetValue(element, out int i) && buttons[i];
    public float GetAxis(string element) => axisIndex.TryGetValue(element, out int i) ? axes[i] : 0f;

    /// <summary>Lets go of every button and centres every axis.</summary>
    public void Clear()
    {
        Array.Clear(buttons);
        Array.Clear(axes);
    }

    private bool Unknown(string element)
    {
        if (warned.Add(element)) Log.Warning($"Input: custom controller '{Tag}' has no element '{element}'");
        return false;
    }
}
