namespace ka;

/// <summary>Copies of the kit's server time and frame, refreshed every physics step while the kit runs.</summary>
public static partial class BoltNetworkCache
{
    public static float serverTime;
    public static int serverFrame;
}
