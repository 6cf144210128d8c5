/*
 * Checks which arena the main menu settles on at start-up, and what selecting an arena by index or
 * by name does to the set-up's arena index and the camera's background. The nested Menu class
 * builds a headless world with a camera, three arena templates and, when campaign arenas are
 * given, a campaign manager. Each template has a sky colour of its own, so the background tells
 * which arena is in force. The constructor wires the menu while its object is inactive, then
 * activates it and steps two frames, so a test can read the result at once.
 */
using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Tests.Game.Frontend;

/// <summary>Which arena the menu starts on, and what selecting an arena hands the set-up.</summary>
public class MenuArenaTests
{
    private static readonly Color[] Skies = { new(0.1f, 0.2f, 0.3f), new(0.4f, 0.1f, 0.1f), new(0.1f, 0.4f, 0.1f) };

    /// <summary>A menu over three arenas with skies of their own; the campaign manager, when given, names each campaign's arena.</summary>
    private sealed class Menu
    {
        public readonly HeadlessRunner Run = new(seed: 6, frameDelta: 0.02f);
        public readonly MainMenu MainMenu;
        public readonly Camera Camera;
        public GameSetupInfo? FreshSetup;

        public Menu(int? currentCampaign, params string[] campaignArenas)
        {
            var w = Run.World;
            w.RethrowComponentExceptions = true;
            using var _ = w.MakeCurrent();
            var cam = w.CreateObject("Main Camera");
            cam.Tag = Camera.MainTag;
            Camera = cam.AddComponent<Camera>();
            if (campaignArenas.Length > 0)
            {
                var mgr = w.CreateObject("CampaignMgr").AddComponent<ka.CampaignMgr>();
                foreach (var a in campaignArenas) mgr.campInfoList.Add(new ka.CampaignInfo { arenaName = a });
            }
            var obj = w.CreateObject("MainMenu");
            // Kept inactive until the bus, the set-up factory and the arena list are in place, so
            // that the menu does not start on half-filled fields.
            obj.SetActive(false);
            var bus = obj.AddComponent<MsgSys>();
            MainMenu = obj.AddComponent<MainMenu>();
            MainMenu.msgSys = bus;
            // Build must leave the index at -1, so an index read later is the menu's own choice. A
            // null currentCampaign leaves the campaign index as Build made it.
            MainMenu.gameSetupInfoFactory = world =>
            {
                var gsi = GameSetupContent.Build(world);
                FreshSetup = gsi;
                Assert.Equal(-1, gsi.arenaIndex); // nothing selected yet
                if (currentCampaign is int c) gsi.SetCurrentCampaignIndex(c);
                return gsi;
            };
            for (int i = 0; i < Skies.Length; i++)
            {
                var template = w.CreateTemplate("Arena " + i);
                var info = ArenaContent.Build(w, template.Transform);
                info.arenaName = "Arena" + i;
                info.skybox = new Material(Skies[i]);
                MainMenu.arenaPrefabs.Add(template);
            }
            obj.SetActive(true);
            Run.Step(2);
        }

        public GameSetupInfo Setup => MainMenu.gameSetupInfo!;
    }

    [Theory]
    [InlineData(null, 0)]     // no campaign manager: the first arena
    [InlineData(-1, 2)]       // before a campaign is chosen, campaign 0's arena
    [InlineData(1, 1)]        // the save slot's campaign's arena
    [InlineData(7, 0)]        // a campaign the manager does not have: the first arena
    public void The_menu_starts_on_the_arena_of_the_save_slots_campaign(int? currentCampaign, int expected)
    {
        // Campaign 0 names arena 2 and campaign 1 names arena 1. Neither leads to arena 0, so a
        // result of 0 can come from the fallback alone.
        var menu = currentCampaign == null ? new Menu(null) : new Menu(currentCampaign, "Arena2", "Arena1");
        Assert.NotNull(menu.FreshSetup);
        Assert.Equal(expected, menu.Setup.arenaIndex);
        Assert.Equal("Arena" + expected, menu.Setup.arenaInfo!.arenaName);
        Assert.Equal(Skies[expected], menu.Camera.Background);
    }

    [Fact]
    public void Selecting_an_arena_hands_the_set_up_its_index_and_makes_its_sky_the_scenes()
    {
        var menu = new Menu(null);
        // The constructor's own scope ended when it returned, so the world is made current again
        // for these direct calls.
        using (menu.Run.World.MakeCurrent())
        {
            Assert.True(menu.MainMenu.SelectArenaByIndex(2, false));
            Assert.Equal(2, menu.Setup.arenaIndex);
            Assert.Equal(Skies[2], menu.Camera.Background);
            Assert.True(menu.MainMenu.SelectArenaByName("Arena1", false));
            Assert.Equal(1, menu.Setup.arenaIndex);
            Assert.Equal(Skies[1], menu.Camera.Background);
        }
    }
}
