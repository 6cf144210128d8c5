using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Content;

/// <summary>
/// The scene-persistent set-up object: team colours, the competition set-up with its template
/// lists (the same on every peer, in the same order) and two empty teams.
/// </summary>
public static class GameSetupContent
{
    public const string ObjectName = "GameSetupInfo";

    public static GameSetupInfo Build(GameWorld world)
    {
        var root = world.CreateObject(ObjectName);
        root.KeepAcrossLoads();
        var gsi = root.AddComponent<GameSetupInfo>();
        // the arena's music plays on the set-up, which outlives the scenes it plays in
        gsi.musicSource = root.AddComponent<RingCircuit.Platform.Audio.AudioSource>();
        gsi.musicSource.Loop = true;
        gsi.teamsInfo = TeamColorContent.Build(world, root.Transform);

        var compSetupObj = world.CreateObject("CompetitionSetup", root.Transform);
        // the component is added once its lists are ready, so its creation sees them
        compSetupObj.SetActive(false);
        var cs = compSetupObj.AddComponent<CompetitionSetup>();
        cs.teamColorDefinitions = gsi.teamsInfo;
        cs.puppetPrefabs.Add(PuppetContent.BuildPuppet(world, "Puppet Runner", 0.46f, 0.5f));
        cs.puppetPrefabs.Add(PuppetContent.BuildPuppet(world, "Puppet Bruiser", 0.6f, 0.56f, voiceTrack: 1));
        foreach (var p in cs.puppetPrefabs) DiscEntityContent.AddHolster(world, p);
        foreach (var p in cs.puppetPrefabs) CompetitorClips.AddToPuppet(world, p);
        cs.helmetPrefabs.Add(PuppetContent.BuildHelmet(world, "Helmet Dome", Mesh.Sphere, new(0.3f, 0.32f, 0.32f)));
        cs.helmetPrefabs.Add(PuppetContent.BuildHelmet(world, "Helmet Visor", Mesh.Box, new(0.28f, 0.3f, 0.3f)));
        cs.discPrefabs.Add(PuppetContent.BuildDiscModel(world, "Disc Classic", 0.42f));
        cs.discPrefabs.Add(PuppetContent.BuildDiscModel(world, "Disc Wide", 0.5f));
        // the set-up outlives the scenes, and so must the templates its records point at
        foreach (var t in cs.puppetPrefabs.Concat(cs.helmetPrefabs).Concat(cs.discPrefabs)) t.KeepAcrossLoads();
        cs.defaultPuppet = cs.puppetPrefabs[0].GetComponent<CompetitorPuppet>();
        cs.defaultHelmet = cs.helmetPrefabs[0];
        cs.defaultDisc = cs.discPrefabs[0].GetComponent<DiscPuppet>();
        cs.teamCompInfoList.Add(new TeamCompositionInfo());
        cs.teamCompInfoList.Add(new TeamCompositionInfo());
        compSetupObj.SetActive(true);
        gsi.compSetup = cs;
        gsi.matchInfo = world.CreateObject("MatchInfo", root.Transform).AddComponent<MatchInfo>();
        return gsi;
    }
}
