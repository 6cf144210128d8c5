using RingCircuit.Game.Content;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Desktop.Tests;

/// <summary>Boots the real game in a window and plays the menu's selected line up to the first round.</summary>
internal static class WindowSkirmish
{
    public static Main BootToGameOn(GameWorld world, DesktopWindow window)
    {
        GameContent.RegisterScenes(world);
        world.Scenes.LoadImmediate(GameContent.Intro);
        for (int i = 0; i < 300 && world.Scenes.CurrentName != GameContent.MainMenu; i++) window.Frame();
        window.Frame();
        world.FindFirst<MenuLines>()!.ChooseSelected();
        Main? main = null;
        for (int i = 0; i < 900; i++)
        {
            window.Frame();
            main = world.Scenes.CurrentName == GameContent.Main ? world.FindFirst<Main>() : null;
            if (main?.mainFSM?.ActiveStateName == "GameOn") break;
        }
        Assert.Equal("GameOn", main?.mainFSM?.ActiveStateName);
        return main!;
    }
}
