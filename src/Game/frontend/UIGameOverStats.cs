/*
 * Fills the end-of-match labels when the component is enabled and again when ShowingRematchUI
 * arrives with true. Each refresh asks the message bus anew for the winner, the teams and the
 * hits, and keeps none of them. Teams are matched to slots, and members to rows, by their position
 * in the lists.
 */
using System.Globalization;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Ui;

namespace RingCircuit.Game.Frontend;

/// <summary>The end-of-match screen beside the rematch menu: the winner line and every member's disc hits this match.</summary>
public class UIGameOverStats : Component
{
    public MsgSys? msgSys;
    [NotCopied] public MsgProc msgProc = new("GameOverStats");
    public UiText? winnerText;
    public List<TeamSlotUI> teamSlotUIList = new();

    protected override void OnCreated()
    {
        if (msgSys != null) msgProc.Register(msgSys);
        msgProc.ListenFor("ShowingRematchUI", (ref object? d) => { if (d is true) RefreshGameOverStats(); return true; });
    }

    protected override void OnEnabled() => RefreshGameOverStats();

    protected override void OnDestroyed() => msgProc.Dispose();

    public void RefreshGameOverStats()
    {
        if (msgSys == null) return;
        if (winnerText != null) winnerText.Text = msgSys.getString("MatchMgr", "GetWinningTeamName") + " Wins!";
        // The winner line is already written by now, so it shows even when no team list comes
        // back.
        if (msgSys.getObject("CompetitorMgr", "GetTeamCompositionInfoList") is not List<TeamCompositionInfo> teams) return;
        // a slot list or row list shorter than the set-up shows what fits
        for (int i = 0; i < teams.Count && i < teamSlotUIList.Count; i++)
        {
            var slot = teamSlotUIList[i];
            var members = teams[i].teamMembers;
            // Runs over the rows rather than the members so that surplus rows lose their old text:
            // with two members and three rows, the third shows "N/A" and no points.
            for (int r = 0; r < slot.nameUIList.Count; r++)
            {
                var score = r < slot.scoreUIList.Count ? slot.scoreUIList[r] : null;
                if (r < members.Count)
                {
                    slot.nameUIList[r].Text = members[r].name ?? "";
                    // Hits are looked up by competitor ID, not by row.
                    if (score != null) score.Text = "points: " + msgSys.getInt("StatMgr", "GetHits", members[r].competitorID).ToString(CultureInfo.InvariantCulture);
                }
                else
                {
                    slot.nameUIList[r].Text = "N/A";
                    if (score != null) score.Text = "";
                }
            }
        }
    }
}
