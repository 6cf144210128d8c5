namespace ka;

/// <summary>Bounds of a mover's interpolation and its convergence rates.</summary>
[Serializable]
public class MovePacketMag
{
    public float posMag;
    public float rotMag;
    public float velMag;
    public float angVelMag;
}
