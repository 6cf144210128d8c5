namespace RingCircuit.Game.NetSchema;

/// <summary>
/// The scene table the kit loads scenes on all peers by. A scene index is a 16-bit prefix shifted
/// left by 16, OR a 16-bit id.
/// </summary>
public static class BoltScenes
{
    public const string intro = "intro";
    public const string mainmenu = "mainmenu";
    public const string main = "main";

    internal static readonly Dictionary<string, int> nameLookup;
    internal static readonly Dictionary<int, string> indexLookup;
    private static readonly List<string> order;

    static BoltScenes()
    {
        nameLookup = new Dictionary<string, int>();
        indexLookup = new Dictionary<int, string>();
        order = new List<string>();
        AddScene(0, 0, intro);
        AddScene(0, 1, mainmenu);
        AddScene(0, 2, main);
    }

    public static int SceneIndex(ushort prefix, ushort id) => (prefix << 16) | id;

    /// <summary>
    /// Adds a scene; a name or index added twice fails as the lookups do. Only the initialiser adds:
    /// every world in the process shares the table, so it is fixed once made.
    /// </summary>
    private static void AddScene(ushort prefix, ushort id, string name)
    {
        int index = SceneIndex(prefix, id);
        nameLookup.Add(name, index);
        indexLookup.Add(index, name);
        order.Add(name);
    }

    /// <summary>The scene names in the order they were added.</summary>
    public static IEnumerable<string> AllScenes => order;
}

public static class BoltScenes_Internal
{
    /// <summary>The index of a scene the game names; an unknown name fails as the lookup does.</summary>
    public static int GetSceneIndex(string name) => BoltScenes.nameLookup[name];

    /// <summary>The name of a scene index; an unknown index fails as the lookup does.</summary>
    public static string GetSceneName(int index) => BoltScenes.indexLookup[index];

    /// <summary>For indices and names from the network, which may be anything.</summary>
    public static bool TryGetSceneName(int index, out string name)
    {
        if (BoltScenes.indexLookup.TryGetValue(index, out var n)) { name = n; return true; }
        name = "";
        return false;
    }

    public static bool TryGetSceneIndex(string name, out int index) => BoltScenes.nameLookup.TryGetValue(name, out index);
}
