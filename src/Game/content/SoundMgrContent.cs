using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// A scene's sound manager: its whole sources under names, so the scene's state machines can play
/// them by name. The menu's and the arena's each name their music and crowd.
/// </summary>
public static class SoundMgrContent
{
    public static SoundMgr Build(GameWorld world, params (string name, AudioSource? source)[] pairs)
    {
        var obj = world.CreateObject("SoundMgr");
        var mgr = obj.AddComponent<SoundMgr>();
        mgr.soundPairs = pairs.Where(p => p.source != null).Select(p => new SoundPair { name = p.name, audio = p.source }).ToArray();
        return mgr;
    }

    /// <summary>The arena's: its music, crowd, confetti and the tutorial's music.</summary>
    public static SoundMgr BuildArena(GameWorld world, Main main) => Build(world,
        ("Music", main.gameSetupInfo?.musicSource),
        ("Crowd", main.crowd?.crowdLoopSource),
        ("Confetti", main.confettiMgr?.audioSrc ?? main.confettiMgr?.GetComponent<AudioSource>()),
        ("TutorialMusic", main.tutorial?.tutorialBGM));

    /// <summary>
    /// The menu's music and crowd, which play by themselves from the scene's start (the menu's volume
    /// options set how loud), and its sound manager.
    /// </summary>
    public static SoundMgr BuildMenu(GameWorld world, MainMenu menu)
    {
        menu.menuMusic = Loop(world, menu.Object, "Menu Music", SoundAssets.MenuMusic);
        menu.menuCrowd = Loop(world, menu.Object, "Menu Crowd", SoundAssets.CrowdMurmur);
        return Build(world, ("MenuMusic", menu.menuMusic), ("MenuCrowd", menu.menuCrowd));
    }

    private static AudioSource Loop(GameWorld world, SceneObject parent, string name, AudioClip clip)
    {
        var source = world.CreateObject(name, parent.Transform).AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = true;
        source.PlayOnAwake = true;
        return source;
    }
}
