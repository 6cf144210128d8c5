using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>
/// The lobby's list of connected players: a line per name of the host's player list, in its team's
/// colour, marked "Ready" or "Not Ready", refreshed periodically and whenever the list arrives.
/// </summary>
public class UIPlayerList : Component
{
    public static readonly Color ReadyColor = new(1f, 1f, 1f, 1f);
    public static readonly Color ReadyBgColor = new(0f, 0f, 0f, 1f);
    public static readonly Color NotReadyBgColor = new(0.5f, 0.5f, 0.5f, 1f);

    [NotCopied] public NetControl? netControl;
    /// <summary>Where the first line stands (screen fractions); the lines go down from it.</summary>
    public Vector2 firstGamePos = new(0.5f, 0.3f);
    public float spacing = 0.06f;
    public float textSize = 0.04f;
    /// <summary>How far right of the name its ready mark stands.</summary>
    public float readyOffset = 0.18f;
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

    /// <summary>Finds the line of that name and shows whether it is ready.</summary>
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
            playerNameList.Add(MakeEntry(name));
        }
        for (int i = 0; i < playerNameList.Count; i++) Place(playerNameList[i], i);
        gameSetupInfo ??= World.FindFirst<GameSetupInfo>();
        var setup = gameSetupInfo?.compSetup;
        if (setup == null) return;
        foreach (var entry in playerNameList)
        {
            var member = setup.FindCompInfoByName(entry.uiText?.Text ?? entry.playerName);
            if (member == null) continue;
            if (entry.uiText != null && member.teamColorDef != null) entry.uiText.Color = member.teamColorDef.UISelected;
            ShowReady(entry, member.readyToStart);
        }
    }

    private static void ShowReady(UIPlayerName entry, bool ready)
    {
        if (entry.readyText == null) return;
        entry.readyText.Text = ready ? "Ready" : "Not Ready";
        entry.readyBgColor = ready ? ReadyBgColor : NotReadyBgColor;
        // screen text has no plate behind it, and black would vanish on the menu's dark background:
        // "Not Ready" takes its plate's grey
        entry.readyText.Color = ready ? ReadyColor : NotReadyBgColor;
    }

    private UIPlayerName MakeEntry(string name)
    {
        var obj = World.CreateObject("Player " + name, Object.Transform);
        var entry = obj.AddComponent<UIPlayerName>();
        entry.uiText = obj.AddComponent<ScreenText>();
        entry.uiText.Size = textSize;
        entry.uiText.Centered = true;
        var mark = World.CreateObject("Ready", obj.Transform);
        entry.readyText = mark.AddComponent<ScreenText>();
        entry.readyText.Size = textSize * 0.8f;
        entry.readyText.Centered = true;
        entry.SetPlayerName(name);
        return entry;
    }

    private void Place(UIPlayerName entry, int index)
    {
        var pos = firstGamePos + new Vector2(0, spacing * index);
        if (entry.uiText != null) entry.uiText.Position = pos;
        if (entry.readyText != null) entry.readyText.Position = pos + new Vector2(readyOffset, 0);
    }
}
