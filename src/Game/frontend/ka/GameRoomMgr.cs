/*
 * Keeps netSessionList in step with the dictionary of rooms handed to RefreshSessionList. Each
 * pass first drops buttons that are destroyed or whose room is gone, then updates the buttons that
 * remain and creates one for each new room. The room name is the key throughout, both here and in
 * FindSessionByName. ReInitialize has to run before the first refresh, because new buttons take
 * their controller, parent and position from what it stores.
 */
using RingCircuit.Platform.Audio;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Ui;

namespace ka;

/// <summary>
/// The room browser: one join button per listed room of the matchmaking service, added for new
/// rooms and removed for vanished ones; it finds a room by name for party play and hides the
/// current room from the lists.
/// </summary>
public class GameRoomMgr : Component
{
    public UINetSessionButton? joinGamePrefab;
    [NotCopied] public UiRect? firstGamePos;
    [NotCopied] public NetControl? netControl;
    public AudioSource? newGameSound;
    public float buttonSpacing = 82f;
    [NotCopied] public HashSet<string> badSessionNames = new();
    [NotCopied] public readonly List<UINetSessionButton> netSessionList = new();

    protected override void OnCreated() => Helpers.EnsureOnlyOneGameObjExists(this);

    public void ReInitialize(NetControl? netControl, UiRect? firstGamePos)
    {
        // This only forgets the buttons; ClearList is the call that passes them on to be
        // destroyed.
        netSessionList.Clear();
        this.netControl = netControl;
        this.firstGamePos = firstGamePos;
    }

    public void ClearList() => UINetSessionButton.DestroyAll(netSessionList);

    /// <summary>
    /// Searches the buttons from the last refresh, not the service, by exact and case-sensitive
    /// name; null when none matches.
    /// </summary>
    public UINetSessionButton? FindSessionByName(string sessionName) =>
        netSessionList.Find(b => string.Equals(b.roomName, sessionName, StringComparison.Ordinal));

    public void RefreshSessionList(IReadOnlyDictionary<string, ListedRoom> rooms)
    {
        Log.Info("Refreshing Game Rooms: " + rooms.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Walks backwards so that RemoveAt shifts only entries already visited.
        for (int i = netSessionList.Count - 1; i >= 0; i--)
        {
            var b = netSessionList[i];
            if (b != null && !b.Object.IsDestroyed && rooms.ContainsKey(b.roomName)) continue;
            if (b != null) World.Destroy(b.Object);
            netSessionList.RemoveAt(i);
        }
        foreach (var (name, info) in rooms)
        {
            var shown = netSessionList.Find(b => b.roomName == name);
            if (shown != null)
            {
                // the same room: its player count may have changed
                shown.roomInfo = info;
                if (shown.detailText != null) shown.detailText.Text = UINetSessionButton.DetailOf(info);
                continue;
            }
            if (joinGamePrefab == null)
            {
                // The same template serves every new room, so the whole pass ends here with one
                // warning instead of one per room.
                Log.Warning("[GameRoomMgr] No join button template: rooms cannot be listed");
                return;
            }
            if (newGameSound != null && !WorldSettings.Of(World).oculusPlatformEnabled) newGameSound.Play();
            var button = World.Instantiate(joinGamePrefab, firstGamePos?.Transform.Parent);
            if (button.uiText != null) button.uiText.Text = name;
            if (button.detailText != null) button.detailText.Text = UINetSessionButton.DetailOf(info);
            button.roomName = name;
            button.roomInfo = info;
            button.netControl = netControl;
            button.gameRoomMgr = this;
            netSessionList.Add(button);
            // The button is already in the list, so its zero-based place is Count - 1: the third
            // button gets 2.
            if (firstGamePos != null) UINetSessionButton.Place(button, firstGamePos, buttonSpacing, netSessionList.Count - 1);
        }
    }

    public static void HideRoom()
    {
        Log.Info("Hiding current room.");
        PhotonLBClient.SetRoomVisibility(false);
    }
}
