using RingCircuit.Platform.Engine;

/// <summary>
/// The body's full-body IK settings that the animation and arm control drive: the overall position
/// weight, the arm mapping weights and the right hand's and right foot's effectors. The solving
/// itself comes with the arm IK; until then these are the values it will read.
/// </summary>
public partial class FullBodyIK : Component
{
    public float ikPositionWeight;
    public float rightArmMappingWeight;
    public float leftArmMappingWeight;
    public Transform? rightHandTarget;
    public Transform? rightFootTarget;
    public float rightFootPositionWeight;
}
