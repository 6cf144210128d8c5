namespace ka;

/// <summary>One magnitude per part of a motion sample.</summary>
[Serializable]
public class MovePacketMag
{
    public float posMag;
    public float rotMag;
    public float velMag;
    public float angVelMag;
}
