using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Session;

/// <summary>One connection of the host's table: the kit connection (none for the host's own) and the player's name.</summary>
public class NetConx
{
    public NetConnection? boltConx;
    public string conxName = "Player";

    public NetConx() { }

    public NetConx(NetConnection? connection)
    {
        boltConx = connection;
        TokenToUserData(connection);
    }

    public NetConx(NetConnection? connection, string newName)
    {
        boltConx = connection;
        conxName = newName;
        if (connection != null) connection.UserData = newName;
    }

    public static bool AreSame(NetConnection? a, NetConnection? b) => ReferenceEquals(a, b);

    public static bool HasConnection(NetConx netConx, NetConnection? connection) => ReferenceEquals(netConx.boltConx, connection);

    /// <summary>The connection's user data becomes the alias of its connect token, when it has one.</summary>
    public static void TokenToUserData(NetConnection? connection)
    {
        if (connection?.ConnectToken is ka.UserToken token) connection.UserData = token.userAlias;
    }
}

/// <summary>The competitor records that belong to one connection, in the order they were added.</summary>
public class NetNodeData
{
    public List<CompetitorInfo> compInfoList = new();

    public NetNodeData() { }

    public NetNodeData(CompetitorInfo compInfo) => compInfoList.Add(compInfo);
}
