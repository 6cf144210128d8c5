/*
 * Drives the UI event system as a player would, with simulated keys, pad, mouse and wheel, and
 * checks what ends up selected, hovered, pressed, called or scrolled. A test builds a UiScene,
 * directly or through Grid or ScrollingRows, changes the devices and then steps the scene, since
 * input only takes effect in a step. CallProbe components record the calls that buttons, canvases
 * and callback lists make. The later tests cover world boards, cancel order, animated looks,
 * copied callbacks and scroll areas.
 */
using System.Numerics;
using RingCircuit.Platform.Anim;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Input;
using RingCircuit.Platform.Physics;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Tests.Platform.Ui;

public class UiEventSystemTests
{
    /// <summary>Three buttons in a column and one to the right of the middle one.</summary>
    private static (UiScene s, UiButton top, UiButton middle, UiButton bottom, UiButton side) Grid()
    {
        var s = new UiScene();
        var top = s.Button("Top", 100, 100);
        var middle = s.Button("Middle", 100, 160);
        var bottom = s.Button("Bottom", 100, 220);
        var side = s.Button("Side", 400, 165);
        // This only names where the first move lands; nothing is selected after the step below.
        // The caller owns the returned scene and has to dispose it.
        s.Events.firstSelected = top.Object;
        s.Step();
        return (s, top, middle, bottom, side);
    }

    [Fact]
    public void Keys_and_the_pads_stick_and_cross_move_the_selection_to_the_nearest_button_that_way()
    {
        var (s, top, middle, bottom, side) = Grid();
        using var _ = s;
        // nothing is selected yet: the first move selects the first button
        s.Tap(Key.Down);
        Assert.Equal(top.Object, s.Selected);
        s.Tap(Key.Down);
        Assert.Equal(middle.Object, s.Selected);
        // The side button sits 5 lower than the middle one, so a move to the right need not find a
        // neighbour exactly level with it.
        s.Tap(Key.D);
        Assert.Equal(side.Object, s.Selected);
        s.Tap(Key.Left);
        Assert.Equal(middle.Object, s.Selected);

        int pad = s.Devices.ConnectGamepad();
        s.Devices.SetLeftStick(new Vector2(0, -0.9f), pad);
        s.Step(2);
        Assert.Equal(bottom.Object, s.Selected);
        // The stick is centred and stepped before the cross is pressed, so that the held downward
        // direction is over and cannot mix with the upward one.
        s.Devices.SetLeftStick(Vector2.Zero, pad);
        s.Step(2);
        s.Devices.Press(GamepadButton.DPadUp, pad);
        s.Step(2);
        s.Devices.Release(GamepadButton.DPadUp, pad);
        s.Step(2);
        Assert.Equal(middle.Object, s.Selected);
        // at the end of the column without a neighbour set, the selection stays
        s.Tap(Key.Up);
        // The first Up goes from the middle to the top; this one finds nothing above and must not
        // wrap round to the bottom.
        s.Tap(Key.Up);
        Assert.Equal(top.Object, s.Selected);
    }

    [Fact]
    public void A_held_direction_repeats_after_a_delay_and_a_small_stick_deflection_does_nothing()
    {
        var (s, top, middle, bottom, _) = Grid();
        using var _s = s;
        s.Events.SetSelected(top.Object);
        int pad = s.Devices.ConnectGamepad();
        // A deflection of 0.3 is held for 40 frames, longer than the repeat delay, so neither a
        // first move nor a repeat may come from it.
        s.Devices.SetLeftStick(new Vector2(0, -0.3f), pad);
        s.Step(40);
        Assert.Equal(top.Object, s.Selected);
        s.Devices.SetLeftStick(new Vector2(0, -1f), pad);
        s.Step(1);
        Assert.Equal(middle.Object, s.Selected);
        // 0.4 s before the first repeat at 60 frames a second
        s.Step(20);
        // 20 frames after the first move is about 0.33 s, still short of the delay. Ten more make
        // 0.5 s, past it, and the repeat moves on to the bottom button.
        Assert.Equal(middle.Object, s.Selected);
        s.Step(10);
        Assert.Equal(bottom.Object, s.Selected);
    }

    [Fact]
    public void Explicit_neighbours_win_and_a_button_that_cannot_be_used_is_passed_over()
    {
        var (s, top, middle, bottom, side) = Grid();
        using var _ = s;
        // By position there is nothing above the top button, so reaching the bottom one proves
        // that the explicit neighbour was used.
        top.selectOnUp = bottom;
        s.Events.SetSelected(top.Object);
        s.Tap(Key.Up);
        Assert.Equal(bottom.Object, s.Selected);
        // Up from the bottom would meet the middle button first; with that one unusable the search
        // goes on to the top. Press refuses as well, so calling it directly does not get round the
        // flag.
        middle.interactable = false;
        s.Tap(Key.Up);
        Assert.Equal(top.Object, s.Selected);
        s.Step();
        Assert.Equal(UiLookState.Disabled, middle.lookState);
        Assert.False(middle.Press());
    }

    [Fact]
    public void Submit_presses_the_selected_button_once_per_press_and_shows_it_pressed_for_a_moment()
    {
        var (s, top, _, _, _) = Grid();
        using var _s = s;
        var probe = s.World.CreateObject("Probe").AddComponent<CallProbe>();
        top.onClick.Add(probe, "Hit");
        s.Events.SetSelected(top.Object);
        // Enter stays down for ten frames and still counts as one press. E submits too and makes
        // the second call.
        s.Devices.Press(Key.Enter);
        s.Step(10);
        Assert.Single(probe.Calls);
        s.Devices.Release(Key.Enter);
        s.Step();
        s.Tap(Key.E);
        Assert.Equal(2, probe.Calls.Count);
        // The pressed look is still there right after the tap, though the key is up again. Ten
        // frames later the button is back to highlighted, because it is still selected.
        Assert.Equal(UiLookState.Pressed, top.lookState);
        s.Step(10);
        Assert.Equal(UiLookState.Highlighted, top.lookState);
    }

    [Fact]
    public void The_free_pointer_selects_what_it_moves_onto_and_clicks_a_button_pressed_and_released_on_it()
    {
        var (s, top, middle, _, side) = Grid();
        using var _s = s;
        var canvasFrees = s.Canvas.freesCursor;
        Assert.True(canvasFrees);
        var probe = s.World.CreateObject("Probe").AddComponent<CallProbe>();
        middle.onClick.Add(probe, "Take", "middle");
        side.onClick.Add(probe, "Take", "side");
        s.Step(2);
        // the canvas asks for the cursor: menu mode lets it go
        Assert.True(s.Vr.MenuMode);
        Assert.False(s.World.GetService<InputSystem>()!.CursorCaptured);

        s.Events.SetSelected(top.Object);
        // The selection is set to the top button first, so the change to the middle one can only
        // come from the pointer moving onto it.
        s.PointAt(new Vector2(200, 180));
        s.Step();
        Assert.Equal(middle.Object, s.Selected);
        Assert.Same(middle, s.Events.Hovered);
        Assert.True(s.Events.PointerOverUi);
        s.Click();
        Assert.Equal(new[] { "take middle" }, probe.Calls);

        // pressed on one button and let go over another: no click
        s.Devices.Press(MouseButton.Left);
        s.Step();
        Assert.Equal(UiLookState.Pressed, middle.lookState);
        // Moving on with the button held still selects the side button, but neither button gets a
        // click: the probe keeps its single call from before.
        s.PointAt(new Vector2(500, 185));
        s.Step();
        s.Devices.Release(MouseButton.Left);
        s.Step(2);
        Assert.Single(probe.Calls);
        Assert.Equal(side.Object, s.Selected);

        // a pointer that rests selects nothing: the keys keep their choice
        s.Tap(Key.Left);
        Assert.Equal(middle.Object, s.Selected);
        s.Step(5);
        Assert.Equal(middle.Object, s.Selected);
    }

    [Fact]
    public void Without_a_canvas_that_frees_it_the_cursor_is_captured_and_the_pointer_does_nothing()
    {
        var (s, top, middle, _, _) = Grid();
        using var _s = s;
        s.Canvas.freesCursor = false;
        s.Events.SetSelected(top.Object);
        s.Step(2);
        Assert.False(s.Vr.MenuMode);
        // The same point selects the middle button in the test above; here the cursor is captured,
        // so it neither selects nor hovers.
        s.PointAt(new Vector2(200, 180));
        s.Step(2);
        Assert.Equal(top.Object, s.Selected);
        Assert.Null(s.Events.Hovered);
    }

    [Fact]
    public void A_press_where_no_ui_is_goes_to_the_collider_under_the_pointer()
    {
        using var s = new UiScene();
        var target = s.World.CreateObject("Target", new Vector3(0, 0, 5));
        // The collider is what the pointer's ray meets, and the handler on the same object gets
        // the press. The target lies straight ahead, under the window's centre at (640, 360).
        target.AddComponent<BoxCollider>();
        var presses = target.AddComponent<PressCounter>();
        s.Step(2);
        s.PointAt(new Vector2(640, 360));
        s.Click();
        Assert.Equal(1, presses.Count);
        // a panel over the collider takes the press instead
        var panel = s.World.CreateObject("Panel", s.Canvas.Transform);
        // The panel spans 540 to 740 by 260 to 460, so the window's centre falls inside it. It has
        // an image but no button, which is enough to keep the press from the collider.
        panel.AddComponent<UiRect>().At(540, 260, 200, 200);
        panel.AddComponent<UiImage>();
        s.Click();
        Assert.Equal(1, presses.Count);
    }

    public sealed class PressCounter : Component, IUiPointerPressHandler
    {
        public int Count;
        public void OnUiPointerPress() => Count++;
    }

    [Fact]
    public void A_world_board_is_found_under_the_pointer_through_the_ray_from_the_camera()
    {
        using var s = new UiScene();
        s.Canvas.mode = UiCanvasMode.World;
        s.Canvas.referenceSize = new Vector2(800, 400);
        s.Canvas.worldSize = new Vector2(4, 2);
        // The offset cancels the canvas's own height, 1 - 1 = 0, which puts the board's centre
        // level with the view. 800 by 400 canvas units over 4 by 2 world units make 200 units per
        // world unit both ways.
        s.Canvas.worldOffset = new Vector3(0, -1, 0);
        s.Canvas.Transform.Position = new Vector3(0, 1, 4);
        // The button covers 300 to 500 by 150 to 250, so its centre is the board's centre at (400,
        // 200). Pointing at the window's centre therefore has to select it at the end of the test.
        var button = s.Button("Board Button", 300, 150, 200, 100);
        s.Step(2);
        // the board's centre is straight ahead: the window's centre
        var at = s.Canvas.ScreenToCanvas(new Vector2(640, 360), new Vector2(1280, 720), s.Camera);
        Assert.NotNull(at);
        Assert.Equal(400, at!.Value.X, 1);
        Assert.Equal(200, at.Value.Y, 1);
        var ray = UiRay.FromScreenPoint(s.Camera, new Vector2(640, 360), new Vector2(1280, 720));
        Assert.Equal(Vector3.UnitZ, ray.Direction);
        // a point of the board shows where the window says it does
        var corner = UiRay.WorldToScreen(s.Camera, s.Canvas.CanvasToWorld(new Vector2(0, 0)), new Vector2(1280, 720))!.Value;
        var back = s.Canvas.ScreenToCanvas(corner, new Vector2(1280, 720), s.Camera)!.Value;
        Assert.Equal(0, back.X, 1);
        Assert.Equal(0, back.Y, 1);
        // seen from behind, the board is not there
        s.Canvas.Transform.Rotation = MathEx.Euler(0, 180, 0);
        Assert.Null(s.Canvas.ScreenToCanvas(new Vector2(640, 360), new Vector2(1280, 720), s.Camera));
        s.Canvas.Transform.Rotation = Quaternion.Identity;

        s.PointAt(new Vector2(640, 360));
        s.Step();
        Assert.Equal(button.Object, s.Selected);
    }

    [Fact]
    public void Cancel_goes_to_the_top_canvas_that_has_cancel_calls()
    {
        using var s = new UiScene();
        var probe = s.World.CreateObject("Probe").AddComponent<CallProbe>();
        var over = s.World.CreateObject("Over").AddComponent<UiCanvas>();
        over.sortOrder = 5;
        // The canvas on top has no cancel calls yet, so the key passes through it to the one
        // below.
        s.Canvas.onCancel.Add(probe, "Take", "under");
        s.Tap(Key.Backspace);
        Assert.Equal(new[] { "take under" }, probe.Calls);
        over.onCancel.Add(probe, "Take", "over");
        s.Tap(Key.Backspace);
        // Once the upper canvas has a call it takes the key alone: "take under" is not added a
        // second time. Shown lists the canvases by rising sort order, the topmost last.
        Assert.Equal(new[] { "take under", "take over" }, probe.Calls);
        Assert.Equal(new[] { s.Canvas, over }, UiCanvas.Shown(s.World));
    }

    [Fact]
    public void The_look_follows_the_animator_so_triggers_set_by_others_show_too()
    {
        using var s = new UiScene();
        var b = s.Button("Animated", 0, 0, animated: true);
        var a = b.GetComponent<Animator>()!;
        s.Step(2);
        Assert.Equal(UiLookState.Normal, b.lookState);
        Assert.Equal(b.normalLook.image, b.targetGraphic!.color);
        s.Events.SetSelected(b.Object);
        s.Step(2);
        Assert.True(a.GetCurrentStateInfo(0).IsName("Highlighted"));
        Assert.Equal(UiLookState.Highlighted, b.lookState);
        Assert.Equal(b.highlightedLook.image, b.targetGraphic.color);
        Assert.Equal(b.highlightedLook.text, b.targetLabel!.color);
        // another trigger, set by someone else, shows as well
        a.SetTrigger("Disabled");
        s.Step(2);
        Assert.Equal(UiLookState.Disabled, b.lookState);
    }

    [Fact]
    public void Calls_kept_in_the_scene_follow_copies_take_arguments_and_report_a_missing_operation_once()
    {
        using var s = new UiScene();
        var template = s.World.CreateTemplate("Template");
        var probe = template.AddComponent<CallProbe>();
        var holder = template.AddComponent<CallHolder>();
        // Each Invoke runs six calls in order: four that the probe records, one naming an
        // operation it lacks and one that fails. The missing one does not stop the list, as Fail
        // after it is still reached.
        holder.calls.Add(probe, "Hit").Add(probe, "TakeInt", 7).Add(probe, "TakeObject", template).Add(probe, "Stamp", probe)
            .Add(probe, "NoSuchThing").Add(probe, "Fail");
        var copy = s.World.Instantiate(template);
        var copyProbe = copy.GetComponent<CallProbe>()!;
        copy.GetComponent<CallHolder>()!.calls.Invoke();
        copy.GetComponent<CallHolder>()!.calls.Invoke();
        // The calls were added with the template's probe as their target. In the copy they must
        // point at the copy's probe, so the template's own stays empty.
        Assert.Empty(probe.Calls);
        Assert.Equal(new[] { "hit", "int 7", "object Template", "static" }, copyProbe.Calls.Take(4));
        // Two rounds of four recorded calls make 8. The missing operation is logged once over both
        // rounds, while the failure is logged in each, hence 2.
        Assert.Equal(8, copyProbe.Calls.Count);
        Assert.Single(s.Log.Lines, l => l.Text.Contains("NoSuchThing", StringComparison.Ordinal));
        Assert.Equal(2, s.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Text.Contains("probe failed", StringComparison.Ordinal)));
    }

    /// <summary>A viewport 100 high at (100, 100) over four rows 60 high, the second cut by its bottom edge.</summary>
    private static (UiScene s, UiScrollArea area, UiButton[] rows) ScrollingRows()
    {
        var s = new UiScene();
        var view = s.World.CreateObject("View", s.Canvas.Transform);
        view.AddComponent<UiRect>().At(100, 100, 200, 100);
        var content = s.World.CreateObject("Content", view.Transform).AddComponent<UiRect>().Stretch();
        var area = view.AddComponent<UiScrollArea>();
        area.content = content;
        area.wheelStep = 50;
        // In canvas units the rows start at y = 100, 160, 220 and 280 and the viewport ends at
        // 200, so 40 of the second row's 60 show. The rows are 4 * 60 = 240 high in all, which
        // leaves 240 - 100 = 140 to scroll.
        var rows = Enumerable.Range(0, 4).Select(i => s.Button("Row " + i, 0, i * 60, 200, 60, content.Transform)).ToArray();
        s.Step();
        return (s, area, rows);
    }

    [Theory]
    [InlineData(150f, 130f, 0)]   // a row wholly in view
    [InlineData(150f, 190f, 1)]   // the part of the cut row inside the viewport
    [InlineData(150f, 210f, -1)]  // the part of the cut row below the viewport
    [InlineData(150f, 250f, -1)]  // a row wholly below
    public void A_scroll_areas_rows_take_the_pointer_only_inside_its_viewport(float x, float y, int row)
    {
        var (s, _, rows) = ScrollingRows();
        using var _s = s;
        var (hit, _) = s.Events.HitTest(new Vector2(x, y), s.Devices.ScreenSize, null);
        // The hit may be a graphic below the button, such as its label, so the button is looked up
        // through the parents. With no hit, under is null, which is what a row of -1 expects.
        var under = hit?.Object.GetComponentInParent<UiButton>();
        Assert.Equal(row < 0 ? null : rows[row], under);
        // only what shows in the viewport is drawn
        var drawn = UiTree.Graphics(s.Canvas);
        // The second row counts as drawn although it is cut; only the two rows wholly below the
        // viewport are left out.
        Assert.Equal(new[] { true, true, false, false }, rows.Select(r => drawn.Contains(r.targetGraphic!)));
    }

    [Fact]
    public void The_wheel_over_a_scroll_area_scrolls_it_within_its_content_and_the_keys_scroll_the_selection_into_view()
    {
        var (s, area, rows) = ScrollingRows();
        using var _s = s;
        var outside = s.Button("Outside", 400, 30);
        s.PointAt(new Vector2(600, 300));
        s.Devices.TurnWheel(-1);
        s.Step();
        Assert.Equal(0f, area.Scroll);
        s.PointAt(new Vector2(150, 150));
        // With a step of 50 a notch, a negative turn scrolls down: 0 + 50 = 50, then 50 + 250 is
        // held at 140, then 140 - 50 = 90, then 90 - 450 is held at 0.
        foreach (var (notches, scroll) in new[] { (-1f, 50f), (-5f, 140f), (1f, 90f), (9f, 0f) })
        {
            s.Devices.TurnWheel(notches);
            s.Step();
            Assert.Equal(scroll, area.Scroll);
        }
        s.PointAt(new Vector2(600, 300));
        s.Events.SetSelected(rows[0].Object);
        s.Tap(Key.Down);
        s.Tap(Key.Down);
        Assert.Equal(rows[2].Object, s.Selected);
        // The area scrolls just far enough to show the whole row: row 2 ends at 180 in the
        // content, and 180 - 100 = 80. Row 3 ends at 240, which gives 140.
        Assert.Equal(80f, area.Scroll);
        s.Tap(Key.Down);
        Assert.Equal(140f, area.Scroll);
        // from outside the area, a row scrolled out of view is no neighbour, however near: the one
        // across from the button is above the viewport, so the left goes to the top row in view
        s.Events.SetSelected(outside.Object);
        s.Tap(Key.Left);
        Assert.Equal(rows[2].Object, s.Selected);
        // Row 2 was cut at the top, so this time its upper edge is brought into line, at 2 * 60 =
        // 120. Up then reaches row 1 although it is out of view, since a move inside the area may
        // scroll, here to 60.
        Assert.Equal(120f, area.Scroll);
        s.Tap(Key.Up);
        Assert.Equal(rows[1].Object, s.Selected);
        Assert.Equal(60f, area.Scroll);

        // Enter on a selection the wheel scrolled away shows it again rather than press it unseen
        var probe = rows[1].Object.AddComponent<CallProbe>();
        rows[1].onClick.Add(probe, "Hit");
        // At a scroll of 60, row 1 spans 100 to 160 in the canvas, so the pointer comes down on
        // the row that is already selected. Three notches then give 60 + 150, held at 140, and row
        // 1 is out of sight.
        s.PointAt(new Vector2(150, 150));
        s.Devices.TurnWheel(-3);
        s.Step();
        Assert.Equal(140f, area.Scroll);
        s.PointAt(new Vector2(600, 300));
        s.Tap(Key.Enter);
        Assert.Equal((0, 60f), (probe.Calls.Count, area.Scroll));
        s.Tap(Key.Enter);
        Assert.Single(probe.Calls);
    }

    public sealed class CallHolder : Component
    {
        /// <summary>
        /// Held in a component so that Instantiate copies the list along with the probe it calls.
        /// </summary>
        public UiCallbacks calls = new();
    }
}
