using System.Numerics;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Render;

namespace RingCircuit.Game.Frontend;

/// <summary>One team's row of round markers on the scoreboard; a won round turns the next marker the team's score colour.</summary>
public class TeamPointsDisplay : Component
{
    public SceneObject? roundPrefab;
    public Transform? centerTrans;
    public float displayScale = 1f;
    public float spacingBetween = 0.335f;
    [NotCopied] public List<MeshColorer> rounds = new();
    [NotCopied] public int currentRound;
    /// <summary>The readable line beside the markers: the team's name and its rounds won.</summary>
    public TextMesh? label;
    [NotCopied] public string teamName = "";

    public void Initialize(int numRounds)
    {
        currentRound = 0;
        if (rounds.Count == numRounds)
        {
            foreach (var r in rounds) r.FadeToOriginal();
            RefreshLabel();
            return;
        }
        foreach (var r in rounds)
            if (r != null) World.Destroy(r.Object);
        rounds.Clear();
        var parent = centerTrans ?? Transform;
        for (int i = 0; i < numRounds && roundPrefab != null; i++)
        {
            var marker = World.Instantiate(roundPrefab);
            var s = roundPrefab.Transform.LocalScale;
            marker.Transform.SetParent(parent, false);
            marker.Transform.LocalPosition = Vector3.UnitX * ((i - (numRounds - 1) * 0.5f) * spacingBetween * displayScale);
            marker.Transform.LocalRotation = Quaternion.Identity;
            marker.Transform.LocalScale = s * displayScale;
            var colorer = marker.GetComponent<MeshColorer>();
            if (colorer != null) rounds.Add(colorer);
        }
        RefreshLabel();
    }

    public void AwardRoundToTeam(TeamColorDef team)
    {
        // the match ends when a team has as many rounds as markers; one more is not shown
        if (currentRound < rounds.Count) rounds[currentRound].FadeToColor(team.scoreColor);
        currentRound += 1;
        RefreshLabel();
    }

    private void RefreshLabel()
    {
        if (label != null) label.Text = $"{teamName}  {currentRound}";
    }
}
