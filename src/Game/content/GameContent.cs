using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>Registers the game's scenes with a world, in the order that gives their indices.</summary>
public static class GameContent
{
    public const string Intro = "intro";
    public const string MainMenu = "mainmenu";
    public const string Main = "main";

    public static void RegisterScenes(GameWorld world)
    {
        world.Scenes.Register(Intro, IntroScene.Build);
        world.Scenes.Register(MainMenu, MainMenuScene.Build);
        world.Scenes.Register(Main, BuildMain);
    }

    /// <summary>The arena scene: the arena and its managers, then the match on top.</summary>
    public static void BuildMain(GameWorld world)
    {
        ArenaScene.Build(world);
        MatchStateMachine.AddToArena(world);
    }
}
