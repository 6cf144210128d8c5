/*
 * Checks the menu's small components one at a time in a bare UI scene: items picked by crosshair,
 * selectors that switch objects, panel groups, the selected button, delayed buttons and relays.
 * Menu3D adds the rig for items in the scene, where the crosshair registers on a message bus and
 * MenuSelect finds it there. CallProbe records the calls that callbacks make, so a test can check
 * their number and order. Tests advance frames themselves, and a value read straight after a call
 * shows its immediate effect.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Ui;
using RingCircuit.Tests.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>Menu selection, panels and their relays.</summary>
public class MenuWidgetTests
{
    /// <summary>A bus with a crosshair aiming along +Z from the origin at a menu item five metres away on the menu items' layer.</summary>
    private sealed class Menu3D : IDisposable
    {
        public readonly UiScene S = new();
        public readonly MsgSys Bus;
        public readonly Crosshair3D Crosshair;
        public readonly SceneObject Item;
        public readonly MenuSelect Select;
        public readonly CallProbe Probe;

        public Menu3D(bool withCrosshair = true)
        {
            var w = S.World;
            w.Headless = false; // a person aims the crosshair at the menu
            Bus = w.CreateObject("Bus").AddComponent<MsgSys>();
            Item = w.CreateObject("Item", new Vector3(0, 0, 5));
            Item.LayerName = "MenuItems";
            Item.AddComponent<BoxCollider>();
            var ch = w.CreateObject("Crosshair");
            // Inactive while its layers and its eye are set, so that it does not start without
            // them.
            ch.SetActive(false);
            Crosshair = ch.AddComponent<Crosshair3D>();
            Crosshair.hitLayers.Add("MenuItems");
            // the crosshair moves itself to where its ray ends; it aims from an eye of its own
            Crosshair.cameraTransform = w.CreateObject("Eye").Transform;
            ch.SetActive(true);
            // MenuSelect is given the bus and not the crosshair, so this registration is the link
            // between them. Leaving it out gives the case without a crosshair.
            if (withCrosshair) Crosshair.msgProc.Register(Bus);
            Probe = w.CreateObject("Probe").AddComponent<CallProbe>();
            // the item is in the scene, not on a UI canvas: the test's canvas takes nothing from the pointer
            S.Canvas.Enabled = false;
            Select = w.CreateObject("MenuSelect").AddComponent<MenuSelect>();
            Select.msgSys = Bus;
        }

        public void Dispose() => S.Dispose();
    }

    [Fact]
    public void Holding_fire1_selects_once_while_the_hover_actions_run_every_frame_the_item_is_aimed_at()
    {
        using var m = new Menu3D();
        var highlighter = m.Item.AddComponent<Highlighter>();
        var lit = m.S.World.CreateObject("Lit");
        lit.SetActive(false);
        highlighter.highlightedState = lit;
        var hoverOn = m.S.World.CreateObject("Hover On");
        hoverOn.SetActive(false);
        m.Item.AddComponent<HoverSelector>().turnOn = new[] { hoverOn };
        var selection = m.Item.AddComponent<MenuSelection>();
        selection.selectionEvents!.Add(m.Probe, "Hit");
        var picker = m.Item.AddComponent<uiSelector>();
        var picked = m.S.World.CreateObject("Picked");
        picked.SetActive(false);
        picker.turnOn = new[] { picked };

        // Three frames of aiming with no button down: the hover effects must appear and the
        // selection must not.
        m.S.Step(3);
        Assert.True(highlighter.highlighted);
        Assert.True(lit.ActiveSelf);
        Assert.True(hoverOn.ActiveSelf);
        Assert.Empty(m.Probe.Calls);

        m.S.Devices.Press(MouseButton.Left);
        // The button stays down for ten frames and gives one call, so it is the press that selects
        // and not the held state.
        m.S.Step(10);
        Assert.Equal(new[] { "hit" }, m.Probe.Calls);
        Assert.True(picked.ActiveSelf);
        // Switched off by hand to show that the hover actions are repeated: the next frame of
        // aiming turns it on again.
        hoverOn.SetActive(false);
        m.S.Step();
        Assert.True(hoverOn.ActiveSelf);
        m.S.Devices.Release(MouseButton.Left);
        m.S.Step();
        // "Jump" selects as well
        m.S.Tap(Key.Space);
        // One call from the mouse and one from the Space key; the release in between added none.
        Assert.Equal(2, m.Probe.Calls.Count);

        // aimed away: the highlight goes on the first frame without a request
        m.Item.Transform.Position = new Vector3(0, 10, 5);
        m.S.Step(2);
        Assert.False(highlighter.highlighted);
        Assert.False(lit.ActiveSelf);
    }

    [Fact]
    public void Without_a_crosshair_on_the_bus_menu_select_does_nothing_and_asks_again_later()
    {
        using var m = new Menu3D(withCrosshair: false);
        m.Item.AddComponent<MenuSelection>().selectionEvents!.Add(m.Probe, "Hit");
        m.S.Devices.Press(MouseButton.Left);
        m.S.Step(3);
        Assert.Empty(m.Probe.Calls);
        Assert.Null(m.Select.crosshair);
        // Released before the crosshair joins the bus, so the one call counted at the end belongs
        // to the fresh click.
        m.S.Devices.Release(MouseButton.Left);
        m.Crosshair.msgProc.Register(m.Bus);
        // Nothing is restarted or assigned here: MenuSelect picks the crosshair up from the bus by
        // itself within two frames.
        m.S.Step(2);
        Assert.Same(m.Crosshair, m.Select.crosshair);
        m.S.Click();
        Assert.Single(m.Probe.Calls);
    }

    [Fact]
    public void A_press_on_a_panel_in_front_of_the_item_is_the_panels()
    {
        using var m = new Menu3D();
        m.Item.AddComponent<MenuSelection>().selectionEvents!.Add(m.Probe, "Hit");
        // Menu3D switched the canvas off; it is needed again for the panel, which covers all of
        // it. The pointer at its centre is over the panel, while the item still lies on the
        // crosshair's ray.
        m.S.Canvas.Enabled = true;
        var panel = m.S.World.CreateObject("Panel", m.S.Canvas.Transform);
        panel.AddComponent<UiRect>().At(0, 0, 1280, 720);
        panel.AddComponent<UiImage>();
        m.S.Step(2);
        m.S.PointAt(new Vector2(640, 360));
        m.S.Click();
        Assert.Empty(m.Probe.Calls);
    }

    [Fact]
    public void Menu_selection_sends_its_commands_in_order_and_then_makes_its_calls_also_without_a_bus()
    {
        using var s = new UiScene();
        var bus = s.World.CreateObject("Bus").AddComponent<MsgSys>();
        var seen = new List<string>();
        var system = new MsgProc("CompetitionSetup");
        // Each handler notes its command with the value it received, so the list shows the order
        // and the arguments together.
        foreach (var cmd in new[] { "SetUITeamIndex", "SetUIPlayerIndex" })
            system.AddActionDesc(cmd, (ref object? d) => { seen.Add(cmd + " " + d); return true; });
        system.Register(bus);
        var probe = s.World.CreateObject("Probe").AddComponent<CallProbe>();
        var selection = s.World.CreateObject("Entry").AddComponent<MenuSelection>();
        selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetUITeamIndex", 1));
        selection.intCmdList.Add(new IntMsgSysCmd("CompetitionSetup", "SetUIPlayerIndex", 0));
        selection.selectionEvents!.Add(probe, "Hit");
        // With no bus set the two commands go nowhere, but the call is still made. The second
        // Select, with the bus, adds both commands and a second call.
        selection.Select();
        Assert.Empty(seen);
        Assert.Single(probe.Calls);
        selection.msgSys = bus;
        selection.Select();
        Assert.Equal(new[] { "SetUITeamIndex 1", "SetUIPlayerIndex 0" }, seen);
        Assert.Equal(2, probe.Calls.Count);
        system.Dispose();
    }

    [Fact]
    public void Hover_and_ui_selectors_switch_off_then_on_so_an_object_in_both_ends_up_on()
    {
        using var s = new UiScene();
        SceneObject O(string n, bool on) { var o = s.World.CreateObject(n); o.SetActive(on); return o; }
        var a = O("a", true); var b = O("b", true); var c = O("c", false);
        var hover = s.World.CreateObject("Hover").AddComponent<HoverSelector>();
        // b starts on and stands in both lists. Off first and on second leaves it on; the reverse
        // order would leave it off.
        hover.turnOff = new[] { a, b };
        hover.turnOn = new[] { b, c };
        hover.Select();
        Assert.Equal((false, true, true), (a.ActiveSelf, b.ActiveSelf, c.ActiveSelf));
        var picker = s.World.CreateObject("Picker").AddComponent<uiSelector>();
        // turnOn is not assigned here, so Select must also work with one list alone.
        picker.turnOff = new[] { c };
        picker.Select();
        Assert.False(c.ActiveSelf);
    }

    [Fact]
    public void A_multipanel_listed_among_the_panels_stays_hidden_and_shows_only_the_panels_it_stands_for()
    {
        using var s = new UiScene();
        var help = s.World.CreateObject("Help").AddComponent<UIHelp>();
        // Makes an object and enters it in the helper's list, so all four start active and
        // SelectPanel has to hide the others.
        SceneObject Panel(string n) { var o = s.World.CreateObject(n); help.allPanels.Add(o); return o; }
        var main = Panel("Main");
        var left = Panel("Left");
        var right = Panel("Right");
        var both = Panel("Both");
        both.AddComponent<UIMultipanel>().panels = new List<SceneObject> { left, right };

        // The entry asked for is hidden itself, and the two panels it stands for are shown in its
        // place.
        help.SelectPanel(both);
        Assert.Equal((false, true, true, false), (main.ActiveSelf, left.ActiveSelf, right.ActiveSelf, both.ActiveSelf));
        help.SelectPanel(main);
        Assert.Equal((true, false, false, false), (main.ActiveSelf, left.ActiveSelf, right.ActiveSelf, both.ActiveSelf));
        // Null selects nothing and so hides every panel in the list.
        help.SelectPanel(null);
        Assert.All(help.allPanels, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void The_gaze_switches_block_the_two_setters_while_the_static_setter_still_selects()
    {
        using var s = new UiScene();
        var help = s.Canvas.Object.AddComponent<UIHelp>();
        var a = s.Button("A", 0, 0, animated: true);
        var b = s.Button("B", 0, 50, animated: true);
        help.SetSelectedButton(a.Object);
        Assert.Equal(a.Object, s.Selected);
        // No frame has passed since the call, so the trigger is still waiting to be used up by the
        // animator.
        Assert.True(a.GetComponent<Animator>()!.IsTriggerSet("Highlighted"));

        // what the gaze selector sets while the gaze chooses
        help.disableSetSelected = help.disableSetIfNoneSelected = true;
        help.SetSelectedButton(b.Object);
        help.SetSelectedButtonIfNoneSelected(b.Object);
        Assert.Equal(a.Object, s.Selected);
        // The static setter takes no helper instance, so the two switches set on this one do not
        // hold it back.
        UIHelp.SetSelectedButtonStatic(b.Object);
        Assert.Equal(b.Object, s.Selected);
    }

    [Fact]
    public void Setting_a_button_if_none_is_selected_picks_it_or_else_re_highlights_the_selected_one_unless_it_already_is()
    {
        using var s = new UiScene();
        var help = s.Canvas.Object.AddComponent<UIHelp>();
        var a = s.Button("A", 0, 0, animated: true);
        var b = s.Button("B", 0, 50, animated: true);
        help.SetSelectedButtonIfNoneSelected(a.Object);
        Assert.Equal(a.Object, s.Selected);
        // These frames let the animator use up the trigger and enter the highlighted state. With
        // the trigger clear, a later IsTriggerSet tells whether a call set it anew.
        s.Step(3);
        var anim = a.GetComponent<Animator>()!;
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Highlighted"));
        Assert.False(anim.IsTriggerSet("Highlighted"));
        // already highlighted: nothing changes, and the other button is not taken
        help.SetSelectedButtonIfNoneSelected(b.Object);
        Assert.Equal(a.Object, s.Selected);
        Assert.False(anim.IsTriggerSet("Highlighted"));
        // shown in another look: highlighted again
        anim.SetTrigger("Normal");
        s.Step();
        Assert.True(anim.GetCurrentStateInfo(0).IsName("Normal"));
        // B is passed in, but A is still selected, so A is the one highlighted again and the
        // argument goes unused.
        help.SetSelectedButtonIfNoneSelected(b.Object);
        Assert.True(anim.IsTriggerSet("Highlighted"));
        Assert.Equal(a.Object, s.Selected);
    }

    /// <summary>
    /// Delays of 0 and -1 are raised to 0.01 s: at 0.004 s a frame, two frames make 0.008 s and the
    /// button is hidden, three make 0.012 s and it shows. With 0.45 s and frames of 0.1 s, four
    /// give 0.4 s and five give 0.5 s.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.004f, 2, 3)]
    [InlineData(-1f, 0.004f, 2, 3)]
    [InlineData(0.45f, 0.1f, 4, 5)]
    public void A_button_shows_its_delay_after_it_is_enabled_and_no_delay_means_a_hundredth_of_a_second(float delay, float frame, int hiddenAfter, int shownAfter)
    {
        using var s = new UiScene();
        s.Runner.FrameDelta = frame;
        var holder = s.World.CreateObject("Holder", s.Canvas.Transform);
        // The button is assembled under an inactive holder, so it is first enabled when its delay
        // is already set.
        holder.SetActive(false);
        var b = s.Button("Later", 0, 0, parent: holder.Transform);
        b.GetComponent<UiImage>()!.raycastTarget = true;
        var anim = b.Object.AddComponent<Animator>();
        anim.Controller = UiAnimators.Button(showLayer: true);
        var control = b.Object.AddComponent<ButtonControl>();
        control.showButtonDelayTime = delay;
        holder.SetActive(true);
        s.Step(hiddenAfter);
        Assert.False(b.Shown);
        Assert.False(b.IsUsable);
        Assert.Equal(0f, UiGroup.AlphaOf(b.Object));
        s.Step(shownAfter - hiddenAfter);
        Assert.True(b.Shown);
        Assert.True(b.IsUsable);
        // The raised value is written back to the field itself, not just used for the wait.
        Assert.Equal(MathF.Max(0.01f, delay), control.showButtonDelayTime);

        // hidden and shown again: hidden once more, for the delay
        holder.SetActive(false);
        s.Step();
        holder.SetActive(true);
        s.Step();
        Assert.False(b.Shown);
        // The second showing has a looser limit than the first: hidden after one frame, shown by
        // shownAfter + 2 frames at the latest.
        s.Step(shownAfter + 1);
        Assert.True(b.Shown);
    }

    [Fact]
    public void Enabling_a_button_again_while_its_delay_runs_does_not_restart_the_delay()
    {
        using var s = new UiScene();
        var b = s.Button("Later", 0, 0);
        b.Object.AddComponent<Animator>().Controller = UiAnimators.Button(showLayer: true);
        var control = b.Object.AddComponent<ButtonControl>();
        control.showButtonDelayTime = 0.5f;
        s.Step(12);
        // Only the component is switched off and on while its object stays active. In the test
        // above the holder is deactivated, and there the delay does start afresh.
        control.Enabled = false;
        control.Enabled = true;
        // 0.5 s after the first enabling, not after the second
        s.Step(20);
        Assert.True(b.Shown);
    }

    [Fact]
    public void Panel_controls_relay_the_pointer_and_the_selection()
    {
        using var s = new UiScene();
        var panel = s.World.CreateObject("Panel");
        var control = panel.AddComponent<UIPanelControl>();
        // No panel was assigned, so the control takes the object it sits on.
        Assert.Same(panel, control.myPanel);
        control.TurnOff();
        Assert.False(panel.ActiveSelf);
        control.TurnOn();
        Assert.True(panel.ActiveSelf);
        control.FlipIt();
        Assert.False(panel.ActiveSelf);

        var probe = s.World.CreateObject("Probe").AddComponent<CallProbe>();
        var clicked = s.World.CreateObject("Clicked", new Vector3(0, 0, 5));
        clicked.AddComponent<BoxCollider>();
        clicked.AddComponent<ExecuteStuffOnClick>().myUnityEvent!.Add(probe, "Take", "click");
        var b = s.Button("Lit", 0, 0);
        b.Object.AddComponent<ka.UIOnHighlight>().onHighlightMethod = new UiCallbacks().Add(probe, "Take", "highlight");
        s.Step(2);
        s.PointAt(new Vector2(640, 360));
        s.Click();
        s.Events.SetSelected(b.Object);
        // The same button is selected twice, yet the list below holds one highlight call: the
        // relay answers a change of selection, not each request.
        s.Events.SetSelected(b.Object);
        Assert.Equal(new[] { "take click", "take highlight" }, probe.Calls);
    }
}
