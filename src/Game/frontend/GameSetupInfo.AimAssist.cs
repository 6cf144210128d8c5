// The player's choice of aim help for motion throws, stored as the option "aimAssistType".
public partial class GameSetupInfo
{
    public enum AimAssistType { AutoAim = 0, GazeAim = 1, FreeAim = 2 }

    public AimAssistType aimAssistType = AimAssistType.AutoAim;

    public AimAssistType GetAimAssistType() => aimAssistType;
}
