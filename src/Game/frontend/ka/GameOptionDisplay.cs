using System.Reflection;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace ka;

/// <summary>
/// A label widget bound by name to one public field of <see cref="GameSetupInfo"/>: it reads the
/// field to build its label and writes it when pressed, then saves. The set-up read and written is
/// always the network controller's current one. A field of an enumeration over T binds as T.
/// </summary>
public class GameOptionDisplay<T> : Component where T : struct
{
    public UiText? uiText;
    public bool autoSave = true;
    public string optionName = "";
    [NotCopied] public T optionValue;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public bool initialSetupDone;
    [NotCopied] public FieldInfo? fieldInfo;
    [NotCopied] public Func<bool>? initializeFunc;

    protected GameSetupInfo? Setup => netControl?.gameSetupInfo;

    /// <summary>Binds the field once; tried again at the next call while the controller, its set-up or the name is missing.</summary>
    public bool SetupFieldInfo()
    {
        if (fieldInfo != null) return true;
        if (netControl == null || netControl.gameSetupInfo == null || string.IsNullOrEmpty(optionName)) return false;
        var f = typeof(GameSetupInfo).GetField(optionName, BindingFlags.Public | BindingFlags.Instance);
        bool fits = f != null && (f.FieldType == typeof(T) || (f.FieldType.IsEnum && Enum.GetUnderlyingType(f.FieldType) == typeof(T)));
        D.AssertPrint1(fits, "Option not found in GameSetupInfo: {0}", optionName);
        if (fits) fieldInfo = f;
        return fits;
    }

    public T GetOptionValue()
    {
        var setup = Setup;
        if (fieldInfo == null || setup == null) return optionValue;
        var raw = fieldInfo.GetValue(setup);
        optionValue = raw is T t ? t : (T)Convert.ChangeType(raw!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        return optionValue;
    }

    public void SetOptionValue(T option)
    {
        optionValue = option;
        var setup = Setup;
        if (fieldInfo == null || setup == null) return;
        fieldInfo.SetValue(setup, fieldInfo.FieldType.IsEnum ? Enum.ToObject(fieldInfo.FieldType, option) : option);
    }

    /// <summary>Writes the label when there is one (a destroyed one counts as absent).</summary>
    protected void SetLabel(string text)
    {
        if (Exists(uiText)) uiText!.Text = text;
    }

    protected void SaveIfAuto()
    {
        if (autoSave) Setup?.Save();
    }

    protected override void FrameUpdate()
    {
        netControl ??= World.FindFirst<NetControl>();
        if (!initialSetupDone && initializeFunc != null) initialSetupDone = initializeFunc();
    }
}

/// <summary>Cycles an int option through 0 to n - 1 and shows the label of each value.</summary>
public class GameOptionIntDisplay : GameOptionDisplay<int>
{
    public List<string> optionDisplayList = new();

    protected override void OnCreated() => initializeFunc = RefreshOptionText;

    public bool RefreshOptionText()
    {
        if (!SetupFieldInfo()) return false;
        int v = Checked();
        // a stored value without a label keeps the label as it was
        if (v >= 0 && v < optionDisplayList.Count) SetLabel(optionDisplayList[v]);
        return true;
    }

    public void Next()
    {
        if (!SetupFieldInfo()) return;
        int v = Checked();
        // with no labels there is no value to go to
        if (optionDisplayList.Count == 0) return;
        SetOptionValue(Math.mod(v + 1, optionDisplayList.Count));
        RefreshOptionText();
        SaveIfAuto();
    }

    private int Checked()
    {
        int v = GetOptionValue();
        D.AssertPrint1(v < optionDisplayList.Count, "Add more display options on UI button for: {0}", optionName);
        return v;
    }
}

/// <summary>One button of a radio group: it sets the option to its own value and marks itself with a colour.</summary>
public class GameOptionSetInt : GameOptionDisplay<int>
{
    public UiText? image;
    public Color origColor;
    public Color specialColor = new(1f, 0.8f, 0.3f);
    public int intValueToSet;
    public List<GameOptionSetInt> relatedButtons = new();

    protected override void OnCreated()
    {
        initializeFunc = RefreshOptionText;
        if (image != null) origColor = image.color;
    }

    public bool RefreshOptionText()
    {
        if (!SetupFieldInfo()) return false;
        if (image != null) image.color = GetOptionValue() == intValueToSet ? specialColor : origColor;
        return true;
    }

    public void Next()
    {
        if (!SetupFieldInfo()) return;
        SetOptionValue(intValueToSet);
        RefreshOptionText();
        foreach (var b in relatedButtons) b?.RefreshOptionText();
        SaveIfAuto();
    }
}

/// <summary>Shows a float option as a percentage (rounded up) after its prefix; it does not change it.</summary>
public class GameOptionFloatDisplay : GameOptionDisplay<float>
{
    public string optionText = "Option: ";

    protected override void OnCreated() => initializeFunc = RefreshOptionText;

    public bool RefreshOptionText()
    {
        if (!SetupFieldInfo()) return false;
        int percent = (int)MathF.Ceiling(GetOptionValue() * 100f);
        SetLabel(optionText + percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%");
        return true;
    }

    public void RefreshOptionTextUI() => RefreshOptionText();
}
