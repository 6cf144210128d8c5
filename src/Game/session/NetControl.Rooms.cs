using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Session;

// Matchmaking rooms: the steps the menu's state machine and the room browser call, over the
// world's matchmaking wrapper.
public partial class NetControl
{
    /// <summary>The listed rooms' names, as the room browser last showed them (the client's lobby list).</summary>
    [NotCopied] public readonly List<string> gameRoomNames = new();
    /// <summary>The lobby's player list, entered by the list itself; told every player list from the host.</summary>
    [NotCopied] public UIPlayerList? uiPlayerList;

    public void StartUpdatingGameRooms()
    {
        refreshGameRoomsTimer.Set(null, () => { GetGameRooms(); refreshGameRoomsTimer.Start(); });
        GetGameRooms();
        refreshGameRoomsTimer.Start();
    }

    public void StopUpdatingGameRooms() => refreshGameRoomsTimer.Kill();

    public void ClearInternetGameList()
    {
        gameRoomMgr?.ClearList();
        gameRoomNames.Clear();
        StopUpdatingGameRooms();
    }

    public void GetGameRooms()
    {
        gameRoomNames.Clear();
        if (!PhotonLBClient.IsInitialized()) return;
        var rooms = PhotonLBClient.Client.RoomList;
        gameRoomNames.AddRange(rooms.Keys);
        gameRoomMgr?.RefreshSessionList(rooms);
    }

    /// <summary>Asks to join the named room; the attempt is reported at once.</summary>
    public void JoinRoom(string roomName)
    {
        if (PhotonLBClient.IsInitialized())
        {
            // a room joined from the browser's list reports its failures, as the menu's room steps do
            PhotonLBClient.instance!.boltFailFunc = BoltFailedCB;
            PhotonLBClient.Client.OnErrorAction = photonErrorCallback;
            PhotonLBClient.Client.OpJoinRoom(roomName);
        }
        else Log.Warning("[NetControl] JoinRoom: the matchmaking client is not started");
        notifyAttemptConnection?.Invoke();
    }

    /// <summary>
    /// The room browser, or the lobby's list when the browser has not been refreshed since it
    /// arrived (a party's member watches it every frame), holds a room named after the party's host.
    /// </summary>
    public bool CheckFoundSocialRoom()
    {
        string host = ka.SocialMgr.GetHostName();
        if (gameRoomMgr != null && gameRoomMgr.FindSessionByName(host) != null) return true;
        if (!PhotonLBClient.IsInitialized()) return false;
        return PhotonLBClient.Client.RoomList.ContainsKey(host);
    }
}
