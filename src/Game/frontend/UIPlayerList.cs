using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The lobby's list of connected players: an entry made from its template per name of the host's
/// player list, under the parent of the first entry's place and a spacing apart, its plate in its
/// team's colour, marked "Ready" or "Not Ready", refreshed periodically and whenever the list arrives.
/// </summary>
public class UIPlayerList : Component
{
    public static readonly Color ReadyColor = new(1f, 1f, 1f, 1f);
    public static readonly Color NotReadyColor = new(0f, 0f, 0f, 1f);
    public static readonly Color ReadyBgColor = new(0f, 0f, 0f, 1f);
    public static readonly Color NotReadyBgColor = new(0.5f, 0.5f, 0.5f, 1f);

    [NotCopied] public NetControl? netControl;
    /// <summary>The template of one entry.</summary>
    public SceneObject? thePrefab;
    /// <summary>The place of the first entry; the entries stand under its parent, each the spacing below the one before.</summary>
    public UiRect? firstGamePos;
    public float spacing = 82f;
    public CurveTimer checkPlayerNameTimer = new() { duration = 1f };
    [NotCopied] public GameSetupInfo? gameSetupInfo;
    public string specialExclusionName = NetControl.NotConnected;
    [NotCopied] public readonly List<UIPlayerName> playerNameList = new();

    protected override void OnEnabled() => gameSetupInfo = World.FindFirst<GameSetupInfo>();

    protected override void Start()
    {
        checkPlayerNameTimer.Set(null, () => { RefreshPlayerNames(); checkPlayerNameTimer.Start(); });
        checkPlayerNameTimer.Start();
    }

    protected override void FrameUpdate()
    {
        if (netControl == null)
        {
            netControl = World.FindFirst<NetControl>();
            if (netControl != null) netControl.uiPlayerList = this;
        }
        checkPlayerNameTimer.Update(World.Time.DeltaTime);
    }

    public void RefreshPlayerNames()
    {
        if (netControl != null) UpdatePlayerNames(netControl.playerNames);
    }

    public bool IsPlayerReady(string playerName)
    {
        var setup = netControl?.gameSetupInfo?.compSetup;
        return setup != null && setup.IsPlayerReady(playerName);
    }

    /// <summary>Finds the entry of that name and shows whether it is ready.</summary>
    public void UpdatePlayerState(string playerName)
    {
        var entry = playerNameList.Find(e => e.playerName == playerName);
        if (entry != null) ShowReady(entry, IsPlayerReady(playerName));
    }

    public void UpdatePlayerNames(List<string> names)
    {
        for (int i = playerNameList.Count - 1; i >= 0; i--)
        {
            if (names.Contains(playerNameList[i].playerName)) continue;
            World.Destroy(playerNameList[i].Object);
            playerNameList.RemoveAt(i);
        }
        foreach (var name in names)
        {
            if (name == specialExclusionName || playerNameList.Exists(e => e.playerName == name)) continue;
            var entry = MakeEntry(name);
            if (entry != null) playerNameList.Add(entry);
        }
        for (int i = 0; i < playerNameList.Count; i++) Place(playerNameList[i], i);
        gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        var setup = gameSetupInfo?.compSetup;
        if (setup == null) return;
        foreach (var entry in playerNameList)
        {
            var member = setup.FindCompInfoByName(entry.uiText?.text ?? entry.playerName);
            if (member == null) continue;
            if (entry.bgImage != null && member.teamColorDef != null) entry.bgImage.color = member.teamColorDef.UISelected;
            ShowReady(entry, member.readyToStart);
        }
    }

    private static void ShowReady(UIPlayerName entry, bool ready)
    {
        if (entry.readyText != null)
        {
            entry.readyText.text = ready ? "Ready" : "Not Ready";
            entry.readyText.color = ready ? ReadyColor : NotReadyColor;
        }
        if (entry.readyBgImage != null) entry.readyBgImage.color = ready ? ReadyBgColor : NotReadyBgColor;
    }

    private UIPlayerName? MakeEntry(string name)
    {
        if (thePrefab == null)
        {
            Log.Warning($"UIPlayerList: no entry template; \"{name}\" is not shown");
            return null;
        }
        var copy = World.Instantiate(thePrefab, firstGamePos?.Transform.Parent ?? Transform, worldSpace: false);
        copy.SetActive(true);
        var entry = copy.GetComponent<UIPlayerName>();
        if (entry == null)
        {
            Log.Warning("UIPlayerList: the entry template has no UIPlayerName");
            World.Destroy(copy);
            return null;
        }
        entry.SetPlayerName(name);
        return entry;
    }

    /// <summary>The entry keeps its own x; its top is the first place's, moved down by the spacing for each entry above it.</summary>
    private void Place(UIPlayerName entry, int index)
    {
        var r = entry.GetComponent<UiRect>();
        if (r == null || firstGamePos == null) return;
        float height = r.offsetMax.Y - r.offsetMin.Y;
        r.anchorMin = new Vector2(r.anchorMin.X, firstGamePos.anchorMin.Y);
        r.anchorMax = new Vector2(r.anchorMax.X, firstGamePos.anchorMin.Y);
        float top = firstGamePos.offsetMin.Y + spacing * index;
        r.offsetMin = new Vector2(r.offsetMin.X, top);
        r.offsetMax = new Vector2(r.offsetMax.X, top + height);
    }
}
