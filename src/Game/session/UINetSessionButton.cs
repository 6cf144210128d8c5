using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;
using RingCircuit.Platform.Net;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Session;

/// <summary>
/// One join button of the menu's game lists: a session of the networking kit (LAN or internet),
/// joined by its end point, or a room of the matchmaking service, joined by its name.
/// </summary>
public class UINetSessionButton : Component
{
    /// <summary>The matchmaking room's name; empty for a kit session.</summary>
    public string roomName = "";
    /// <summary>The button's label.</summary>
    public UiText? uiText;
    /// <summary>The line under the label: where the game is (host and address, or the room's players).</summary>
    public UiText? detailText;
    [NotCopied] public Guid myGuid;
    [NotCopied] public NetSession? myUdpSession;
    [NotCopied] public NetControl? netControl;
    [NotCopied] public ka.GameRoomMgr? gameRoomMgr;
    [NotCopied] public ListedRoom? roomInfo;
    /// <summary>The row of the list the button stands in (0 at the first place), or -1 before it is placed.</summary>
    [NotCopied] public int listSlot = -1;

    public void SetSessionData(NetSession entry)
    {
        myGuid = entry.Id;
        myUdpSession = entry;
        if (detailText != null) detailText.Text = DetailOf(entry);
    }

    /// <summary>The host's name and the address the button connects to (the internet one when it has both).</summary>
    public static string DetailOf(NetSession s)
    {
        var at = s.WanEndPoint ?? s.LanEndPoint;
        string where = s.HasWan ? "internet" : "LAN";
        return at == null ? $"{s.HostName} ({where})" : $"{s.HostName}  {at}  ({where})";
    }

    public static string DetailOf(ListedRoom room) =>
        string.Create(CultureInfo.InvariantCulture, $"{room.PlayerCount} of {room.MaxPlayers} players{(room.IsOpen ? "" : ", closed")}");

    public void JoinGame()
    {
        if (netControl == null)
        {
            Log.Warning("[NetControl] A join button without its network controller was pressed");
            return;
        }
        if (string.IsNullOrEmpty(roomName))
        {
            if (myUdpSession != null) netControl.ConnectUdpSession(myUdpSession);
        }
        else netControl.JoinRoom(roomName);
    }

    /// <summary>Destroys a list's buttons and empties it.</summary>
    public static void DestroyAll(List<UINetSessionButton> buttons)
    {
        foreach (var b in buttons)
            if (b != null) b.World.Destroy(b.Object);
        buttons.Clear();
    }

    /// <summary>
    /// Puts a new button of a list in its row under the first place: the row of its index in the list
    /// when no other button of the same parent stands there, else the first free row. The lists
    /// never move a button once it is placed, so after removals a new button's index can be a row
    /// that another already holds; the session list and the room list share one parent too.
    /// </summary>
    public static void Place(UINetSessionButton button, UiRect firstGamePos, float spacing, int index)
    {
        var taken = new HashSet<int>();
        var parent = button.Transform.Parent;
        if (parent != null)
            foreach (var child in parent.Children)
            {
                var other = child.Object.GetComponent<UINetSessionButton>();
                if (other == null || other == button || other.Object.IsDestroyed || other.Object.IsDestroyPending) continue;
                if (other.listSlot >= 0) taken.Add(other.listSlot);
            }
        int slot = index;
        if (taken.Contains(slot))
        {
            slot = 0;
            while (taken.Contains(slot)) slot++;
        }
        button.listSlot = slot;
        var rect = button.GetComponent<UiRect>();
        if (rect == null) return;
        // the list's own x, the first place's height, one spacing lower per row (canvas y grows downwards)
        rect.anchorMin.Y = firstGamePos.anchorMin.Y;
        rect.anchorMax.Y = firstGamePos.anchorMin.Y;
        float height = rect.offsetMax.Y - rect.offsetMin.Y;
        rect.offsetMin.Y = firstGamePos.offsetMin.Y + slot * spacing;
        rect.offsetMax.Y = rect.offsetMin.Y + height;
    }
}
