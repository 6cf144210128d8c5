/*
 * Runs option widgets against a built GameSetupInfo and a save file in the temp folder, to pin how
 * a widget finds its field, shows it, changes it and stores it. xUnit makes a new instance for
 * every test, so the constructor's world, set-up and path start fresh and Dispose clears them
 * away. A test creates its widgets, sets their option names and then steps the world, which gives
 * them the chance to bind. After that it calls Next and compares the label, the field in gsi and
 * the file on disk.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;
using RingCircuit.Platform.Ui;
using RingCircuit.Tests.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The option widgets bound by name to the set-up's fields, saving into a file of their own.</summary>
public sealed class OptionDisplayTests : IDisposable
{
    /// <summary>
    /// The new Guid gives every test a path of its own, so a test can assert that no file exists
    /// without meeting another test's save.
    /// </summary>
    private readonly string path = Path.Combine(Path.GetTempPath(), "rc-options-" + Guid.NewGuid().ToString("N") + ".txt");
    private readonly UiScene s = new();
    private readonly GameSetupInfo gsi;

    /// <summary>
    /// The save file is installed before the set-up is built, so whatever the set-up loads or
    /// stores goes to the temporary path. The two steps let the new objects start before a test
    /// adds widgets.
    /// </summary>
    public OptionDisplayTests()
    {
        SaveFile.Install(s.World, path);
        s.World.CreateObject("NetControl").AddComponent<NetControl>();
        gsi = GameSetupContent.Build(s.World);
        s.Step(2);
    }

    public void Dispose()
    {
        s.Dispose();
        // Saving can leave a backup beside the file, so both names are removed. Tests that save
        // nothing leave neither, hence the existence check.
        foreach (var f in new[] { path, path + SaveFile.BackupSuffix }) if (File.Exists(f)) File.Delete(f);
    }

    private UiText Label(string name) => s.World.CreateObject(name).AddComponent<UiText>();

    /// <summary>
    /// Covers the int-valued widgets; the float test builds its widget by hand because of this
    /// constraint. The name is set after AddComponent, so binding must wait for a later step.
    /// </summary>
    private T Widget<T>(string option) where T : ka.GameOptionDisplay<int>, new()
    {
        var w = s.World.CreateObject(option + " " + typeof(T).Name).AddComponent<T>();
        w.optionName = option;
        return w;
    }

    /// <summary>
    /// Opens a second SaveFile on the same path, so the value comes from disk and not from the
    /// instance the world holds.
    /// </summary>
    private int Saved(string key)
    {
        var file = new SaveFile(path);
        Assert.True(file.TryGet(key, out int v), $"\"{key}\" was not saved");
        return v;
    }

    [Fact]
    public void An_int_option_cycles_through_its_labels_saves_and_comes_round_to_the_first()
    {
        var label = Label("Chat");
        var w = Widget<ka.GameOptionIntDisplay>(nameof(GameSetupInfo.chatIconsState));
        w.uiText = label;
        w.optionDisplayList.AddRange(new[] { "Icons Off", "Icons On", "Icons Big" });
        gsi.chatIconsState = 1;
        s.Step(2);
        // filled in by the widget itself once the controller, the set-up and the field exist
        Assert.True(w.initialSetupDone);
        Assert.Equal("Icons On", label.Text);
        w.Next();
        Assert.Equal(("Icons Big", 2, 2), (label.Text, gsi.chatIconsState, Saved("chatIconsState")));
        w.Next();
        Assert.Equal(("Icons Off", 0, 0), (label.Text, gsi.chatIconsState, Saved("chatIconsState")));
        // a stored value without a label still steps to a valid one
        gsi.chatIconsState = 7;
        // Three labels allow the indices 0 to 2, so 7 has no label. The step must still land in
        // range, here on 2, which equals (7 + 1) mod 3.
        w.Next();
        Assert.Equal(2, gsi.chatIconsState);
    }

    [Fact]
    public void A_radio_group_colours_the_chosen_button_and_the_others_plain_and_binds_an_enumeration_field()
    {
        var special = new Color(1f, 0.8f, 0.3f);
        var buttons = new List<ka.GameOptionSetInt>();
        for (int v = 0; v < 3; v++)
        {
            var mark = Label("Mark " + v);
            mark.color = Color.Gray;
            var obj = s.World.CreateObject("Aim " + v);
            // Kept inactive until the fields are set, because activation is when the button
            // records its image's colour as origColor; the check below passes before any step has
            // run.
            obj.SetActive(false);
            var b = obj.AddComponent<ka.GameOptionSetInt>();
            b.image = mark;
            b.specialColor = special;
            b.intValueToSet = v;
            b.optionName = nameof(GameSetupInfo.aimAssistType);
            obj.SetActive(true);
            buttons.Add(b);
        }
        // Linked in a second pass, since a button can list the others just when all three exist.
        // It must come before the step that first colours the group.
        foreach (var b in buttons) b.relatedButtons.AddRange(buttons.Where(o => o != b));
        Assert.All(buttons, b => Assert.Equal(Color.Gray, b.origColor));
        s.Step(2);
        // The set-up starts with aimAssistType at 0, so the button whose value is 0 gets the
        // special colour without a press.
        Assert.Equal(new[] { special, Color.Gray, Color.Gray }, buttons.Select(b => b.image!.color));

        buttons[2].Next();
        Assert.Equal(new[] { Color.Gray, Color.Gray, special }, buttons.Select(b => b.image!.color));
        Assert.Equal(GameSetupInfo.AimAssistType.FreeAim, gsi.aimAssistType);
        Assert.Equal(2, Saved("aimAssistType"));
    }

    /// <summary>
    /// 0.125 is the row that tests the rounding: 12.5 per cent must show as 13. The others are
    /// whole percentages and must not be pushed up by one.
    /// </summary>
    [Theory]
    [InlineData(0.125f, "Option: 13%")]
    [InlineData(0.5f, "Option: 50%")]
    [InlineData(1f, "Option: 100%")]
    [InlineData(0.25f, "Option: 25%")]
    [InlineData(0f, "Option: 0%")]
    public void A_float_option_shows_as_a_percentage_rounded_up(float value, string shown)
    {
        var label = Label("Crowd");
        var w = s.World.CreateObject("Percent").AddComponent<ka.GameOptionFloatDisplay>();
        w.uiText = label;
        w.optionName = nameof(GameSetupInfo.crowdVolumeMultiplier);
        gsi.crowdVolumeMultiplier = value;
        s.Step(2);
        Assert.Equal(shown, label.Text);
        // shown once; a change elsewhere shows when the widget is asked again
        gsi.crowdVolumeMultiplier = 0.75f;
        s.Step(2);
        Assert.Equal(shown, label.Text);
        w.RefreshOptionTextUI();
        Assert.Equal("Option: 75%", label.Text);
    }

    [Fact]
    public void An_empty_name_stays_unbound_and_silent_and_an_unknown_one_is_logged_and_changes_nothing()
    {
        var silent = Widget<ka.GameOptionIntDisplay>("");
        silent.uiText = Label("Silent");
        silent.uiText.Text = "as set";
        var unknown = Widget<ka.GameOptionIntDisplay>("noSuchOption");
        unknown.uiText = Label("Unknown");
        unknown.optionDisplayList.Add("x");
        // Lines logged while the world was built are skipped by this count, so the checks see what
        // the two widgets caused.
        int before = s.Log.Lines.Count;
        s.Step(3);
        silent.Next();
        unknown.Next();
        Assert.False(silent.SetupFieldInfo());
        Assert.False(unknown.initialSetupDone);
        Assert.Equal("as set", silent.uiText.Text);
        Assert.Equal("", unknown.uiText.Text);
        var lines = s.Log.Lines.Skip(before).Select(l => l.Text).ToList();
        // A "not found" line is accepted if it ends with the unknown name; one for the empty name
        // would end right after the colon and fail here.
        Assert.DoesNotContain(lines, t => t.Contains("Option not found in GameSetupInfo: ", StringComparison.Ordinal) && !t.EndsWith("noSuchOption", StringComparison.Ordinal));
        if (ka.D.IsDebugBuild) Assert.Contains(lines, t => t == "Option not found in GameSetupInfo: noSuchOption");
        // Next on an unbound widget must not save either, so the file was never created.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Without_autosave_a_change_stays_in_the_setup()
    {
        var w = Widget<ka.GameOptionSetInt>(nameof(GameSetupInfo.preferredCameraMode));
        // Switched off before binding and pressing; the field then takes 3 while no file appears.
        w.autoSave = false;
        w.intValueToSet = 3;
        s.Step(2);
        w.Next();
        Assert.Equal(3, gsi.preferredCameraMode);
        Assert.False(File.Exists(path));
    }
}
