using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Session;

/// <summary>
/// The scene-persistent display of the kit's session list: one join button per session of this
/// game that an enabled route reaches, top to bottom under the menu's first place. Sessions that
/// failed or do not qualify are remembered and not offered again until the menu starts the list anew.
/// </summary>
public class NetGameMgr : Component
{
    /// <summary>Host names that mark a session as this game's (matched in the lower-cased host name).</summary>
    public static readonly string[] GameMarks = { "ring circuit", "vodove" };

    public UINetSessionButton? joinGamePrefab;
    [NotCopied] public UiRect? firstGamePos;
    [NotCopied] public NetControl? netControl;
    public float buttonSpacing = 82f;
    [NotCopied] public NetSession? attemptedUdpSession;
    [NotCopied] public readonly HashSet<Guid> badSessionGuids = new();
    [NotCopied] public readonly List<UINetSessionButton> netSessionList = new();

    protected override void OnCreated() => ka.Helpers.EnsureOnlyOneGameObjExists(this);

    /// <summary>
    /// A new menu's list. The bans go too: a host that failed once (it was starting, or full) may be
    /// reachable when the player comes back to the list.
    /// </summary>
    public void ReInitialize(NetControl? netControl, UiRect? firstGamePos)
    {
        netSessionList.Clear();
        badSessionGuids.Clear();
        attemptedUdpSession = null;
        this.netControl = netControl;
        this.firstGamePos = firstGamePos;
    }

    public void ClearList() => UINetSessionButton.DestroyAll(netSessionList);

    public UINetSessionButton? FindSessionByName(string sessionName) =>
        netSessionList.Find(b => b.myUdpSession != null && string.Equals(b.myUdpSession.HostName, sessionName, StringComparison.Ordinal));

    public void ConnectingToUdpSession(NetSession session) => attemptedUdpSession = session;

    public void ConnectionFailed()
    {
        if (attemptedUdpSession != null) badSessionGuids.Add(attemptedUdpSession.Id);
        attemptedUdpSession = null;
    }

    /// <summary>A session is this game's, reachable by an enabled route, and takes at least one player.</summary>
    public static bool Qualifies(NetSession s, bool enableLANGames, bool enableMasterServerGames)
    {
        bool reachable = (s.HasLan && enableLANGames) || (enableMasterServerGames && s.HasWan);
        if (string.IsNullOrEmpty(s.HostName) || !reachable || s.MaxConnections < 1) return false;
        string name = s.HostName.ToLowerInvariant();
        foreach (var mark in GameMarks)
            if (name.Contains(mark, StringComparison.Ordinal)) return true;
        return false;
    }

    public void RefreshSessionList(IReadOnlyList<NetSession> sessionList, bool enableLANGames, bool enableMasterServerGames)
    {
        var listed = new HashSet<Guid>();
        foreach (var s in sessionList) listed.Add(s.Id);
        RemoveWhere(b => !listed.Contains(b.myGuid));
        RemoveWhere(b => badSessionGuids.Contains(b.myGuid));
        if (!enableLANGames) RemoveWhere(b => b.myUdpSession is not { HasWan: true });
        if (!enableMasterServerGames) RemoveWhere(b => b.myUdpSession is not { HasLan: true });

        foreach (var s in sessionList)
        {
            if (!Qualifies(s, enableLANGames, enableMasterServerGames))
            {
                badSessionGuids.Add(s.Id);
                continue;
            }
            var existing = netSessionList.Find(b => b.myGuid == s.Id);
            if (existing != null)
            {
                // the same session, heard again: its entry may have changed (an internet address found later)
                existing.SetSessionData(s);
                continue;
            }
            if (badSessionGuids.Contains(s.Id)) continue;
            var button = MakeButton();
            if (button == null) return;
            button.SetSessionData(s);
            netSessionList.Add(button);
            if (firstGamePos != null) UINetSessionButton.Place(button, firstGamePos, buttonSpacing, netSessionList.Count - 1);
        }
    }

    private UINetSessionButton? MakeButton()
    {
        if (joinGamePrefab == null)
        {
            Log.Warning("[NetGameMgr] No join button template: sessions cannot be listed");
            return null;
        }
        var parent = firstGamePos?.Transform.Parent;
        var button = World.Instantiate(joinGamePrefab, parent);
        button.netControl = netControl;
        button.roomName = "";
        return button;
    }

    private void RemoveWhere(Predicate<UINetSessionButton> drop)
    {
        for (int i = netSessionList.Count - 1; i >= 0; i--)
        {
            var b = netSessionList[i];
            if (b != null && !b.Object.IsDestroyed && !drop(b)) continue;
            if (b != null) World.Destroy(b.Object);
            netSessionList.RemoveAt(i);
        }
    }
}
