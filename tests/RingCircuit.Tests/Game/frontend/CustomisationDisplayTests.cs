/*
 * Exercises the customisation menu's preview lists: stepping through items, the command sent on
 * each show, team colours and switching between lists. Each test opens a Shop, which puts a UI
 * scene, a message bus, the real competition set-up and a recording spy together. A display made
 * by Shop.Display sends its chosen template over the bus, either to the set-up, where it changes
 * the selected team member, or to the spy, which notes the name in Sent.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Tests.Platform.Ui;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>The customisation menu's preview lists over the real competition set-up and its templates.</summary>
public class CustomisationDisplayTests
{
    private sealed class Shop : IDisposable
    {
        public readonly UiScene S = new();
        public readonly MsgSys Bus;
        public readonly CompetitionSetup Setup;
        /// <summary>
        /// Names of the shown templates in order of arrival, so tests can check both the count and
        /// the sequence of messages.
        /// </summary>
        public readonly List<string> Sent = new();
        private readonly MsgProc spy = new("Spy");

        public Shop()
        {
            Bus = S.World.CreateObject("Bus").AddComponent<MsgSys>();
            Setup = GameSetupContent.Build(S.World).compSetup!;
            Setup.msgProc.Register(Bus);
            // Lets the set-up start, which gives the teams their colours, before a team is picked.
            S.Step();
            // Chosen first, because SetNumPlayersForTeam works on the selected team. Tests rely on
            // the two members this leaves in team 1.
            Setup.uiTeamIndex = 1;
            Setup.SetNumPlayersForTeam(2);
            spy.AddActionDesc("Shown", (ref object? d) => { Sent.Add(((SceneObject)d!).Name); return true; });
            spy.Register(Bus);
        }

        /// <summary>A list of previews of the templates; each show sends the command (to the set-up, or to the spy when the command is "Shown").</summary>
        public ItemDisplay Display(List<SceneObject> templates, string proc, string command)
        {
            var obj = S.World.CreateObject("Display");
            var d = obj.AddComponent<ItemDisplay>();
            d.msgSys = Bus;
            d.onSelectMsgProc = proc;
            d.onSelectMsgCommand = command;
            d.renderItemList = new List<UIRenderGameItem>();
            foreach (var t in templates)
            {
                // The preview is an object of its own for display; the template itself is kept as
                // gamePrefab and is what the command carries.
                var preview = ItemPreview.Make(S.World, t, obj.Transform, ItemPreview.Part.Uniform, 1f);
                // Starts hidden, so that showing an item leaves it as the one visible preview.
                preview.Object.SetActive(false);
                d.renderItemList.Add(new UIRenderGameItem { uiRenderItem = preview.Object, gamePrefab = t });
            }
            return d;
        }

        public void Dispose()
        {
            // The spy is registered on a bus that lives in the scene's world, so it goes before
            // the scene.
            spy.Dispose();
            S.Dispose();
        }
    }

    /// <summary>
    /// Builds a new list on each call but with the same template objects, so items from separate
    /// calls can be compared by reference.
    /// </summary>
    private static List<SceneObject> Three(Shop s) =>
        new() { s.Setup.puppetPrefabs[0], s.Setup.puppetPrefabs[1], s.Setup.helmetPrefabs[0] };

    [Fact]
    public void Stepping_wraps_both_ways_and_each_show_sends_one_selection_command()
    {
        using var s = new Shop();
        var items = Three(s);
        var d = s.Display(items, "Spy", "Shown");
        d.Show();
        Assert.Equal(new[] { items[0].Name }, s.Sent);
        // From index 0 back wraps to 2, and the next step forward wraps to 0 again. With the first
        // Show and the last Next the spy hears items 0, 2, 0, 1.
        d.Prev();
        Assert.Equal(2, d.currentIndex);
        Assert.Same(items[2], d.selectedGamePrefab);
        d.Next();
        Assert.Equal(0, d.currentIndex);
        d.Next();
        Assert.Equal(new[] { items[0].Name, items[2].Name, items[0].Name, items[1].Name }, s.Sent);
        // one item shown at a time
        Assert.Equal(new[] { false, true, false }, d.renderItemList!.Select(i => i.uiRenderItem!.ActiveSelf));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData(null)]
    public void A_display_without_a_command_sends_nothing(string? command)
    {
        using var s = new Shop();
        // Null is passed on purpose. A missing or blank command silences the message, while
        // stepping still moves the selection to item 1.
        var d = s.Display(Three(s), "Spy", command!);
        d.Show();
        d.Next();
        Assert.Empty(s.Sent);
        Assert.Same(Three(s)[1], d.selectedGamePrefab);
    }

    [Fact]
    public void Showing_an_item_sets_the_selected_members_template_and_its_team_colours_come_with_the_next_show()
    {
        using var s = new Shop();
        var d = s.Display(s.Setup.puppetPrefabs, "CompetitionSetup", "SetPuppetPrefab");
        // Aims the set-up at the second member; the first one must keep its own puppet.
        s.Setup.uiPlayerIndex = 1;
        d.SelectByIndex(1);
        Assert.Same(s.Setup.puppetPrefabs[1].GetComponent<CompetitorPuppet>(), s.Setup.GetSelectedCompetitorInfo().puppet);
        Assert.NotSame(s.Setup.puppetPrefabs[1].GetComponent<CompetitorPuppet>(), s.Setup.teamCompInfoList[1].teamMembers[0].puppet);

        // Shown looks up the current preview each time it is called, so after a step it reads the
        // newly shown item.
        var team = s.Setup.teamCompInfoList[1].teamColorInfo!;
        Color Shown() => d.renderItemList![d.currentIndex].uiRenderItem!.GetComponent<ItemPreview>()!.renderers[0].Material.Color;
        var before = Shown();
        // The visible preview keeps its colour here; the team's uniform colour is applied when the
        // next item is shown.
        d.SetTeam(team);
        Assert.Equal(before, Shown());
        d.Next();
        Assert.Equal(team.uniformColor, Shown());
    }

    [Fact]
    public void The_player_selectables_point_the_three_lists_at_the_members_items()
    {
        using var s = new Shop();
        var setup = s.Setup;
        var member = setup.GetSelectedCompetitorInfo();
        // All three items sit at index 1 of their lists, so a display left at its starting index 0
        // would fail the test.
        member.puppet = setup.puppetPrefabs[1].GetComponent<CompetitorPuppet>();
        member.helmet = setup.helmetPrefabs[1];
        member.disc = setup.discPrefabs[1].GetComponent<DiscPuppet>();
        var selectables = s.S.World.CreateObject("Selectables").AddComponent<SetupPlayerSelectables>();
        selectables.msgSys = s.Bus;
        selectables.uniform = s.Display(setup.puppetPrefabs, "CompetitionSetup", "SetPuppetPrefab");
        selectables.helmet = s.Display(setup.helmetPrefabs, "CompetitionSetup", "SetHelmetPrefab");
        selectables.disc = s.Display(setup.discPrefabs, "CompetitionSetup", "SetDiscPrefab");
        // Moving each display to the member's item also sends its Set command back to the same
        // member, so a wrong index would overwrite what was just read.
        selectables.Setup();
        Assert.Equal((1, 1, 1), (selectables.uniform.currentIndex, selectables.helmet.currentIndex, selectables.disc.currentIndex));
        // the commands sent back keep the member's items
        Assert.Same(setup.helmetPrefabs[1], member.helmet);
        Assert.Same(setup.discPrefabs[1].GetComponent<DiscPuppet>(), member.disc);
    }

    [Theory]
    [InlineData(0, new[] { false, false, false })]
    [InlineData(2, new[] { true, true, false })]
    [InlineData(5, new[] { true, true, true })]
    public void One_slot_shows_per_member(int members, bool[] shown)
    {
        using var s = new Shop();
        var slots = s.S.World.CreateObject("Slots").AddComponent<uiNumThingsSetup>();
        for (int k = 0; k < 3; k++) slots.gameObjectsForIndividualItems.Add(s.S.World.CreateObject("Slot " + k));
        // More members than slots is allowed: 5 lights all three slots, and numActiveItems still
        // says 5.
        slots.SetNumItems(members);
        Assert.Equal(shown, slots.gameObjectsForIndividualItems.Select(o => o.ActiveSelf));
        Assert.Equal(members, slots.numActiveItems);
        slots.msgSys = s.Bus;
        // Takes the count from the set-up over the bus, replacing the one set above: the selected
        // team has two members, so two slots show.
        slots.ActivateNumItems();
        Assert.Equal(new[] { true, true, false }, slots.gameObjectsForIndividualItems.Select(o => o.ActiveSelf));
    }

    [Fact]
    public void The_display_manager_switches_lists_passes_the_team_and_ignores_a_list_without_a_display()
    {
        using var s = new Shop();
        var mgr = s.S.World.CreateObject("Mgr").AddComponent<uiObjectDisplayMgr>();
        mgr.msgSys = s.Bus;
        var uniforms = s.Display(s.Setup.puppetPrefabs, "Spy", "Shown");
        var helmets = s.Display(s.Setup.helmetPrefabs, "Spy", "Shown");
        // Has no ItemDisplay, to stand for a list that cannot be stepped.
        var plain = s.S.World.CreateObject("Plain");
        mgr.gameObjectList.AddRange(new[] { uniforms.Object, helmets.Object, plain });
        mgr.SelectObjectList(helmets.Object);
        Assert.Equal(new[] { false, true, false }, mgr.gameObjectList.Select(o => o.ActiveSelf));
        // Steps the selected list alone: helmets go from 0 to 1 while uniforms stay at 0.
        mgr.Next();
        Assert.Equal(1, helmets.currentIndex);
        Assert.Equal(0, uniforms.currentIndex);
        mgr.SelectObjectList(plain);
        mgr.Next();
        mgr.Prev();
        Assert.Equal(1, helmets.currentIndex);
        // Hands the set-up's selected team to the hidden lists as well, and passes over the object
        // without a display.
        mgr.SetTeam();
        Assert.Same(s.Setup.GetSelectedTeam(), uniforms.team);
        Assert.Same(s.Setup.GetSelectedTeam(), helmets.team);
    }

    [Fact]
    public void An_item_keeps_turning_about_the_up_axis()
    {
        using var s = new Shop();
        var d = s.Display(Three(s), "Spy", "Shown");
        d.rotateDegreesPerSec = 90f;
        d.Show();
        // Sixty steps make one second of scene time, so 90 degrees per second ends near 90, with a
        // degree of slack for rounding.
        s.S.Step(60);
        var yaw = MathEx.ToEuler(d.renderItemList![0].uiRenderItem!.Transform.LocalRotation).Y;
        Assert.InRange(yaw, 89f, 91f);
    }
}
