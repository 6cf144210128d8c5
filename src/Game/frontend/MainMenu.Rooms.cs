using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Game.Frontend;

// Rooms, readiness and party play: the steps through which the menu's state machine starts the
// matchmaking client, makes, joins, shows, hides and leaves rooms, picks between pure-host, party
// and normal play, checks who is present and ready, and marks the local player ready.
public partial class MainMenu
{
    /// <summary>Paces <see cref="SetReadyStateForLocalUser"/>; per world, so it keeps its value across visits of the menu.</summary>
    public static float HACKSendOkTimer
    {
        get => WorldSettings.Current.readySendTimer;
        set => WorldSettings.Current.readySendTimer = value;
    }

    /// <summary>The room property format every room of the game carries.</summary>
    public const string MapProperty = "map", LevelProperty = "level";

    private NetControl? Net => netControl ??= World.FindFirst<NetControl>();

    public void StartupPhoton()
    {
        Log.Info(logPrefix + "Initializing client");
        if (!PhotonLBClient.Init(WorldSettings.Of(World).cmdLineArgs))
        {
            Log.Error(logPrefix + "PhotonLBClient initialization error");
            return;
        }
        var wrapper = PhotonLBClient.instance!;
        var client = PhotonLBClient.Client;
        var net = Net;
        client.MasterServerAddress = WorldSettings.Of(World).masterServerAddress;
        // the service shows this name in its log; the key alone is what the game's log says of it
        client.ConnectData["name"] = ka.SocialMgr.GetUserName();
        client.OnErrorAction = net?.photonErrorCallback;
        if (net != null)
        {
            wrapper.boltConnectFunc = net.ConnectEndPoint;
            wrapper.boltFailFunc = net.BoltFailedCB;
        }
        client.Connect();
    }

    public void CreatePublicRoom() => CreateRoom(true);

    public void CreatePrivateRoom() => CreateRoom(false);

    /// <summary>A public room is the alias, "__" and 0 to 9999; a private one the alias alone.</summary>
    public string RoomNameFor(bool publicRoom)
    {
        string alias = ka.SocialMgr.GetLocalUser().userAlias;
        return publicRoom ? alias + "__" + World.Random.Range(0, 10000).ToString(CultureInfo.InvariantCulture) : alias;
    }

    public void CreateRoom(bool publicRoom)
    {
        Log.Info(logPrefix + "Creating new room");
        string name = RoomNameFor(publicRoom);
        if (!RoomsAreAvailable())
        {
            Send("TooManyRooms");
            return;
        }
        if (!PhotonLBClient.IsInitialized())
        {
            Log.Warning(logPrefix + "no matchmaking client to create a room");
            return;
        }
        var options = new RoomOptions { MaxPlayers = Net?.maxPlayersPerRoom ?? 4, IsVisible = publicRoom, IsOpen = true };
        options.CustomProperties[MapProperty] = "Level1";
        options.CustomProperties[LevelProperty] = 10;
        PhotonLBClient.Client.OpCreateRoom(name, options);
    }

    public void JoinAnyRoom()
    {
        Log.Info(logPrefix + "Join any room");
        if (PhotonLBClient.IsInitialized()) PhotonLBClient.Client.OpJoinRandomRoom();
    }

    public void LeaveRoom()
    {
        if (PhotonLBClient.IsRoomReady()) PhotonLBClient.Client.OpLeaveRoom();
    }

    public void HideRoom() => ka.GameRoomMgr.HideRoom();

    /// <summary>A listed room that is full is unlisted and closed; an unlisted one that is not full is listed and opened.</summary>
    public void UpdateRoomVisiblity()
    {
        if (!PhotonLBClient.IsRoomReady()) return;
        var room = PhotonLBClient.Client.CurrentRoom!;
        bool full = room.PlayerCount >= (Net?.maxPlayersPerRoom ?? 4);
        if (room.IsVisible && full) PhotonLBClient.Client.OpSetRoomFlags(false, false);
        else if (!room.IsVisible && !full) PhotonLBClient.Client.OpSetRoomFlags(true, true);
    }

    public bool RoomsAreAvailable()
    {
        int listed = PhotonLBClient.IsInitialized() ? PhotonLBClient.Client.ListedRoomCount : 0;
        return listed < (Net?.maxInternetRooms ?? 10);
    }

    public void CheckRoomsAvailable() => Send(RoomsAreAvailable() ? "Success" : "TooManyRooms");

    /// <summary>In a room whose game host is known and connected to: the lobby may show its players.</summary>
    public bool InRoom() => PhotonLBClient.IsRoomReady();

    // ---- play type and party play ----------------------------------------------------------------

    public void CheckPureHost() => Send(socialMgr != null && socialMgr.pureHostMode ? "PureHost" : "NormalPlay");

    public void CheckPartyPlay()
    {
        if (stateMachine == null) Log.Warning(logPrefix + "CheckPartyPlay: no state machine");
        if (socialMgr == null) Log.Warning("SocialMgr is NULL!!!");
        Send(socialMgr != null && socialMgr.GetPlayType() == ka.SocialPlayType.PartyPlay ? "PartyPlay" : "NormalPlay");
    }

    public void CheckPartyRole() => Send(socialMgr != null && socialMgr.GetPartyRole() == ka.PartyPlayRole.Host ? "StartServer" : "StartClient");

    public void CheckFoundSocialRoom()
    {
        if (Net != null && Net.CheckFoundSocialRoom()) Send("Success");
    }

    public void ConnectToSocialRoom() => Net?.JoinRoom(ka.SocialMgr.GetHostName());

    public void CheckSocialAllConnected()
    {
        if (Net != null && Net.AllPlayersConnected()) Send("LoadLevel");
    }

    public void DisableSocial() => socialMgr?.DisableSocial();

    // ---- readiness ---------------------------------------------------------------------------------

    public void CheckEnoughPlayersToStart() => Send(gameSetupInfo != null && gameSetupInfo.GetNumberOfPlayers() > 1 ? "LoadLevel" : "NotReady");

    public void CheckAllPlayersStart()
    {
        if (Net != null && Net.HaveAllPlayersStarted(2)) Send("LoadLevel");
    }

    public void ClearLocalCompIDs() => gameSetupInfo?.compSetup?.ClearLocalCompIDs();

    public void FlipReadyStateForLocalUser()
    {
        var setup = gameSetupInfo?.compSetup;
        var mine = setup?.GetLocalUserCompInfo();
        if (mine == null) return;
        mine.readyToStart = !mine.readyToStart;
        mine.BroadcastInfo(setup!);
    }

    /// <summary>Meant for every frame of a state: sends at most about once a second.</summary>
    public void SetReadyStateForLocalUser(bool readyState)
    {
        if (HACKSendOkTimer <= 0f)
        {
            var setup = gameSetupInfo?.compSetup;
            var mine = setup?.GetLocalUserCompInfo();
            if (mine != null)
            {
                mine.readyToStart = readyState;
                mine.BroadcastInfo(setup!);
            }
            HACKSendOkTimer = 1f;
        }
        else HACKSendOkTimer -= World.Time.DeltaTime;
    }

    /// <summary>The local player's record is marked ready (what the lobby's ready line shows).</summary>
    public bool IsLocalUserReady() => gameSetupInfo?.compSetup?.GetLocalUserCompInfo()?.readyToStart == true;

    // ---- the menu's own steps around them ----------------------------------------------------------

    /// <summary>The room step the multiplayer flow takes once the service is reached.</summary>
    [NotCopied] public string roomStep = "";
    [NotCopied] private bool partyTried, socialJoinAsked;
    /// <summary>The last notice for the player ("TooManyRooms", "Failure"), empty when none.</summary>
    [NotCopied] public string notice = "";

    /// <summary>The room steps the flow knows: the three of the menu and the party's search.</summary>
    public static readonly string[] RoomSteps = { "CreatePublicRoom", "CreatePrivateRoom", "JoinAnyRoom", "FindSocialRoom" };

    public void ChooseRoomStep(string step)
    {
        roomStep = Array.IndexOf(RoomSteps, step) >= 0 ? step : "";
        socialJoinAsked = false;
        notice = "";
    }

    public void RunRoomStep()
    {
        switch (roomStep)
        {
            case "CreatePublicRoom": CreatePublicRoom(); break;
            case "CreatePrivateRoom": CreatePrivateRoom(); break;
            case "JoinAnyRoom": JoinAnyRoom(); break;
            case "FindSocialRoom": break; // the room list is watched every frame
            default: NotifyFailure(); break;
        }
    }

    /// <summary>A party's member joins the party host's room once the lobby lists it.</summary>
    public void PollRoomStep()
    {
        if (roomStep != "FindSocialRoom" || socialJoinAsked || Net == null || !Net.CheckFoundSocialRoom()) return;
        socialJoinAsked = true;
        ConnectToSocialRoom();
    }

    /// <summary>
    /// Where the menu starts: "Hosting" for a dedicated host whose server still runs (it brought its
    /// players back from a match), "Lobby" for a player still connected to its room's host, else "Idle".
    /// </summary>
    public void CheckReturnFromMatch()
    {
        var kit = RingCircuit.Platform.Net.NetRuntime.Of(World);
        if (kit is { IsRunning: true, IsServer: true } && IsPureHost()) Send("Hosting");
        else if (kit is { IsClient: true, IsConnected: true } && PhotonLBClient.IsRoomReady()) Send("Lobby");
        else Send("Idle");
    }

    public bool IsInLobby() => PhotonLBClient.IsInitialized() && PhotonLBClient.Client.State == ClientState.InLobby;

    /// <summary>Party play starts once, at the first visit of the menu; a failure falls back to normal play.</summary>
    public bool IsPartyPlayPending()
    {
        if (partyTried || socialMgr == null || socialMgr.GetPlayType() != ka.SocialPlayType.PartyPlay || socialMgr.pureHostMode) return false;
        partyTried = true;
        return true;
    }

    /// <summary>In party play every member is ready as soon as the whole party is connected.</summary>
    public void PartyLobbyStep()
    {
        if (socialMgr == null || socialMgr.GetPlayType() != ka.SocialPlayType.PartyPlay) return;
        if (Net != null && Net.AllPlayersConnected() && !IsLocalUserReady()) SetReadyStateForLocalUser(true);
    }

    public void ShowNotice(string text)
    {
        notice = text;
        Log.Info(logPrefix + "Notice: " + text);
    }

    public string ReadyText() => IsLocalUserReady() ? "Ready" : "Not Ready";
}
