using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Session;

/// <summary>
/// Notices, on every peer, which scene the kit loaded: the arena's controller is told the network
/// is ready, the menu that its network is ready. Once one is held nothing happens until a scene
/// change destroys it.
/// </summary>
public class NetDetectSceneLoad : Component
{
    [NotCopied] public Main? main;
    [NotCopied] public MainMenu? mainMenu;

    protected override void FrameUpdate()
    {
        DetectScene(World, ref main, ref mainMenu);
        if (main == null) return;
        var net = World.FindFirst<NetControl>();
        if (net != null && net.main == null) net.main = main;
    }

    public static void DetectScene(GameWorld world, ref Main? main, ref MainMenu? mainMenu)
    {
        if (main != null || mainMenu != null) return;
        main = world.FindFirst<Main>();
        if (main != null)
        {
            main.NetworkIsReady();
            return;
        }
        mainMenu = world.FindFirst<MainMenu>();
        if (mainMenu != null) mainMenu.networkReady = true;
    }
}
