using RingCircuit.Platform.Engine;

namespace RingCircuit.Game.Content;

/// <summary>
/// The computer competitors' templates: a bus of their own, which becomes the competitor's
/// input-handling bus, carrying the move and action modules tuned to this arena's size (metres:
/// a floor of 16 by 22, discs at up to 18 per second). Easy aims wider and waits longer to throw.
/// Each list holds <see cref="Types"/> templates, indexed by a record's computer type: type 0 is the
/// plain one a skirmish adds, each type above it aims a little closer and throws a little sooner.
/// </summary>
public static class ComputerCompetitorContent
{
    public enum Skill { Easy, Normal }

    /// <summary>Templates a list holds: the computer types a campaign's rosters and its teammate use.</summary>
    public const int Types = 4;

    /// <summary>The box the computer keeps its candidate positions in: 0.8 short of each wall's face.</summary>
    public const float BoundsHalfWidth = ArenaContent.HalfWidth - 1f;
    public const float BoundsHalfLength = ArenaContent.HalfLength - 1f;

    public static SceneObject Build(GameWorld world, string name, Skill skill, int type = 0)
    {
        // how much sharper than the plain type, 0 to 1
        float edge = Types > 1 ? System.Math.Clamp(type, 0, Types - 1) / (float)(Types - 1) : 0f;
        var root = world.CreateTemplate(name);
        var bus = root.AddComponent<MsgSys>();

        var move = root.AddComponent<MoveInputAI>();
        move.inputHandlingMsgSys = bus;
        move.wallDistMax = new System.Numerics.Vector2(BoundsHalfWidth, BoundsHalfLength);
        move.wallDistMin = -move.wallDistMax;
        move.directionalDistanceToCheck = 2.5f;
        // the enemies' half of the floor is about 12 away: far enough is the back of one's own half
        move.preferredEnemyDistance = 14f;
        // the pull of a battle position falls over 200 units; across this floor's few metres it is weighted up
        move.prefToMoveTowardBattlePos = 6f;
        move.battlePositionPref = MoveInputAI.BattlePositionPref.Far;
        move.battlePosForcedChangeFreq = 0.3f;
        move.battlePosUpdateTimer.duration = 3f;
        move.tooCloseToTeammate = 2.5f;
        move.dodgeTimeThreshold = 1f;
        move.discPathProximityThreshold = 1.5f;
        move.fetchDistanceThreshold = 12f;
        move.targetOffsetUpdateTimer.duration = 2f;
        // at accuracy 0 the aim is off by five body widths; the hit zones are about 0.3 across the middle
        move.targetOffsetMaxDist = 1.5f;
        // accuracy drawn from a uniform number: the curve is the computer's spread of aim
        move.targetOffsetAccuracyCurve = skill == Skill.Easy
            ? AnimationCurve.Linear(0f, 0.6f + 0.15f * edge, 1f, 1f)
            : AnimationCurve.EaseInOut(0f, 0.8f + 0.12f * edge, 1f, 1f);
        // a walk that builds up over the first second of moving
        move.moveSpeedCurve = AnimationCurve.Linear(0f, skill == Skill.Easy ? 0.4f : 0.6f, 1f, skill == Skill.Easy ? 0.8f : 1f);

        var action = root.AddComponent<ActionInputAI>();
        action.inputHandlingMsgSys = bus;
        action.buttons = new[] { "CameraChange", "Throw", "Block", "Jump", "Kick" };
        action.minThrowTime = (skill == Skill.Easy ? 1.5f : 1f) - 0.4f * edge;
        action.maxThrowTime = (skill == Skill.Easy ? 4f : 3f) - 1f * edge;
        action.throwTimer.duration = 2f;
        action.discPathProximityThreshold = 1.2f;
        action.blockIfLessThanThisTime = (skill == Skill.Easy ? 0.25f : 0.4f) + 0.1f * edge;
        return root;
    }
}
