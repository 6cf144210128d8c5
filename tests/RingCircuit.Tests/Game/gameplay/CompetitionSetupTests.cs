/*
 * Tests the competition set-up alone, on a SetupFixture, without a match running. Records come
 * from MakeNewCompetitor, which gives them an identifier and default looks, and belong to a team
 * only once they are added. The tests follow them through choosing, balancing, merging, resizing
 * and removing, and check the team lists, the colours and the spawn indices, which normally follow
 * a record's position in its team. The last test drives the same object through a message bus.
 */
namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Identifiers, team choice, balancing and merging of the competition set-up.</summary>
public class CompetitionSetupTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so identifiers and teams start afresh and the
    /// tests do not depend on order.
    /// </summary>
    private readonly SetupFixture fx = new();

    /// <summary>
    /// Uses up an identifier but joins no team; the caller decides where the record goes.
    /// </summary>
    private CompetitorInfo Record(string name)
    {
        var ci = fx.Setup.MakeNewCompetitor();
        ci.name = name;
        return ci;
    }

    [Fact]
    public void TheStartGivesTeamIColourIAndFillsDefaults()
    {
        var cs = fx.Setup;
        Assert.Same(fx.Color(0), cs.teamCompInfoList[0].teamColorInfo);
        Assert.Same(fx.Color(1), cs.teamCompInfoList[1].teamColorInfo);
        var ci = cs.MakeNewCompetitor();
        Assert.Same(cs.defaultPuppet, ci.puppet);
        Assert.Same(cs.defaultHelmet, ci.helmet);
        Assert.Same(cs.defaultDisc, ci.disc);
    }

    [Fact]
    public void IdentifiersCountFromElevenAndWrapAfter1013Records()
    {
        var cs = fx.Setup;
        var first = cs.MakeNewCompetitor();
        Assert.Equal(11, first.competitorID);
        Assert.Equal(first.competitorID, first.moverID);
        // With the first record this makes 1013, numbered 11 to 1023. The next number, 1024, wraps
        // to 0.
        for (int i = 1; i < 1013; i++) cs.MakeNewCompetitor();
        // nothing is listed in a team, so nothing is in use: the plain arithmetic wraps to 0
        Assert.Equal(0, cs.MakeNewCompetitor().competitorID);
    }

    [Fact]
    public void AnIdentifierSharingAMoverWithAListedRecordIsSkipped()
    {
        var cs = fx.Setup;
        var eleven = cs.MakeNewCompetitor();
        cs.AddCompetitorToTeam(eleven, 0);
        // the next plain identifier would be 1011: the mover of competitor 11's disc
        cs.lastAssignedCompID = 1010;
        // One skip is enough: 1012 would share its mover with competitor 12, and no such record is
        // listed.
        Assert.Equal(1012, cs.MakeNewCompetitor().competitorID);

        // after the wrap, 0 would ride mover 1000 while competitor 1000 still plays
        var thousand = new CompetitorInfo { competitorID = 1000, moverID = 1000 };
        cs.AddCompetitorToTeam(thousand, 1);
        cs.lastAssignedCompID = 1023;
        // From 1023 the next number wraps to 0, which is passed over because of competitor 1000.
        // Then 1 is free, as 1001 is not listed.
        Assert.Equal(1, cs.MakeNewCompetitor().competitorID);
    }

    [Fact]
    public void AnyTeamAlternatesAndSpawnIndicesFollowPositions()
    {
        var cs = fx.Setup;
        // ToList makes the four additions happen here, once and in order; a lazy query would add
        // the records again at each check below.
        var r = Enumerable.Range(0, 4).Select(i => cs.AddCompetitorToAnyTeam(Record("r" + i))).ToList();
        Assert.Equal(new[] { 0, 1, 0, 1 }, r.Select(c => cs.teamCompInfoList.IndexOf(cs.GetTeamCompInfo(c)!)));
        // The index is the position within the record's own team, so the third record, second in
        // team 0, gets 1.
        Assert.Equal(new[] { 0, 0, 1, 1 }, r.Select(c => c.spawnIndex));
        Assert.Same(fx.Color(1), r[1].teamColorDef);
    }

    /// <summary>
    /// An even difference in size leads to team 0 and an odd one to team 1, whichever team is
    /// larger: 3 against 1 gives team 0, and 0 against 1 gives team 1.
    /// </summary>
    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(3, 1, 0)]
    [InlineData(1, 3, 0)]
    [InlineData(1, 0, 1)]
    public void AnyTeamIsTheParityOfTheDifference(int team0, int team1, int expected)
    {
        var cs = fx.Setup;
        for (int i = 0; i < team0; i++) cs.AddCompetitorToTeam(Record("a"), 0);
        for (int i = 0; i < team1; i++) cs.AddCompetitorToTeam(Record("b"), 1);
        var ci = cs.AddCompetitorToAnyTeam(Record("new"));
        Assert.Same(cs.teamCompInfoList[expected], cs.GetTeamCompInfo(ci));
    }

    [Fact]
    public void BalancingDealsRecordsAlternatelyInListOrder()
    {
        var cs = fx.Setup;
        var x = cs.AddCompetitorToTeam(Record("X"), 0);
        var y = cs.AddCompetitorToTeam(Record("Y"), 0);
        var z = cs.AddCompetitorToTeam(Record("Z"), 0);
        // X goes to team 0, Y to team 1 and Z to team 0 again. The spawn indices are dealt anew: Z
        // drops from 2 to 1 and Y from 1 to 0.
        cs.BalanceTeams();
        Assert.Equal(new[] { x, z }, cs.teamCompInfoList[0].teamMembers);
        Assert.Equal(new[] { y }, cs.teamCompInfoList[1].teamMembers);
        Assert.Equal(1, z.spawnIndex);
        Assert.Equal(0, y.spawnIndex);
    }

    [Fact]
    public void MergingKeepsTheObjectOrMovesItToItsNewColour()
    {
        var cs = fx.Setup;
        var a = cs.AddCompetitorToTeam(Record("A"), 0);
        var b = cs.AddCompetitorToTeam(Record("B"), 0);
        cs.AddCompetitorToTeam(Record("C"), 1);

        // The copy keeps A's identifier, by which the listed record is found. Its values are
        // written into the existing object, so references held elsewhere stay valid.
        var same = new CompetitorInfo(a) { name = "A2", spawnIndex = 7, readyToStart = true };
        cs.UpdateOrAdd(same);
        Assert.Same(a, cs.teamCompInfoList[0].teamMembers[0]);
        Assert.Equal("A2", a.name);
        Assert.Equal(7, a.spawnIndex); // the sender's value is taken
        Assert.True(a.readyToStart);

        var moved = new CompetitorInfo(b) { teamColorDef = fx.Color(1) };
        // A new colour moves the same object to the end of the other team, behind C. Its spawn
        // index then comes from that position, unlike the 7 taken over above.
        cs.UpdateOrAdd(moved);
        Assert.Equal(new[] { a }, cs.teamCompInfoList[0].teamMembers);
        Assert.Same(b, cs.teamCompInfoList[1].teamMembers[^1]);
        Assert.Equal(1, b.spawnIndex);

        var unknown = new CompetitorInfo { competitorID = 500, teamColorDef = fx.Color(0), name = "new" };
        cs.UpdateOrAdd(unknown);
        // With no record of that identifier to update, the object passed in is itself listed.
        Assert.Same(unknown, cs.FindCompInfo(500));

        // a colour no team has leaves the record out of every team
        var stray = new CompetitorInfo(a) { teamColorDef = fx.Color(3) };
        cs.UpdateOrAdd(stray);
        // The record was listed until now, so it is taken out of its old team and not left there.
        Assert.Null(cs.FindCompInfo(a.competitorID));
    }

    [Fact]
    public void LocalIdentifiersAndRemovalsChangeOnlyWhatTheyName()
    {
        var cs = fx.Setup;
        var host = cs.AddCompetitorToTeam(Record("host"), 0);
        host.controlType = ControlType.HostUser;
        var ai = cs.AddCompetitorToTeam(Record("ai"), 1);
        ai.controlType = ControlType.HostAI;
        // The AI's identifier goes in before the host's, yet the list below starts with the host:
        // it follows the teams, not the order of adding.
        Assert.True(cs.AddLocalCompID(ai.competitorID));
        Assert.True(cs.AddLocalCompID(host.competitorID));
        // A second addition of the same identifier is refused, so the count stays at 2.
        Assert.False(cs.AddLocalCompID(host.competitorID));
        Assert.Equal(2, cs.myCompIDs.Count);
        Assert.Equal(new[] { host, ai }, cs.GetLocalCompInfoList());
        // Both records are local; the user among them is told apart by its control type.
        Assert.Same(host, cs.GetLocalUserCompInfo());

        // An identifier that no record has removes nothing.
        cs.RemoveCompInfo(9999);
        Assert.Equal(2, cs.GetNumberOfPlayers());
        cs.RemoveCompInfo(host.competitorID);
        Assert.Null(cs.FindCompInfo(host.competitorID));
        Assert.Equal(1, cs.GetNumPlayersForAllTeams());
    }

    [Fact]
    public void TeamSizesAreCutOrFilledWithDefaultRecords()
    {
        var cs = fx.Setup;
        cs.SetNumPlayersForAllTeams(2);
        Assert.All(cs.teamCompInfoList, t => Assert.Equal(2, t.teamMembers.Count));
        var before = cs.teamCompInfoList[0].teamMembers.ToList();
        // SetNumPlayersForTeam acts on the team selected here, so the index has to be set before
        // it.
        cs.uiTeamIndex = 0;
        // The team already has this size, so the same records stay in the same order.
        cs.SetNumPlayersForTeam(2);
        Assert.Equal(before, cs.teamCompInfoList[0].teamMembers);
        // Records are cut from the end, and the first one keeps its place.
        cs.SetNumPlayersForTeam(1);
        Assert.Equal(new[] { before[0] }, cs.teamCompInfoList[0].teamMembers);
    }

    [Fact]
    public void TemplateLooksAreUsedOncePerCycle()
    {
        var cs = fx.Setup;
        // Template i joins puppet, helmet and disc i, so the helmet and disc lists must be at
        // least as long as the puppet list.
        var templates = cs.puppetPrefabs.Select((p, i) => new CompetitorInfo
        {
            puppet = p.GetComponent<CompetitorPuppet>(),
            helmet = cs.helmetPrefabs[i],
            disc = cs.discPrefabs[i].GetComponent<DiscPuppet>(),
        }).ToList();
        cs.AssignCompInfoTemplates(templates);
        cs.useCompTemplatesForRandom = true;
        using var _ = fx.Current();
        // Two draws must give two different puppets, because a template that was used is not taken
        // again within the cycle. This needs at least two templates with puppets of their own.
        var looks = Enumerable.Range(0, 2).Select(_ => cs.RandomizeVisuals(new CompetitorInfo()).puppet).ToHashSet();
        Assert.Equal(2, looks.Count);
    }

    [Fact]
    public void TheBusAnswersTheSetupAndSetsTheSelection()
    {
        var cs = fx.Setup;
        var bus = fx.World.CreateObject("menu bus").AddComponent<MsgSys>();
        // The set-up is registered on a bus made for this test and answers there under the name
        // "CompetitionSetup".
        cs.msgProc.Register(bus);
        Assert.Same(cs, bus.getObject("CompetitionSetup", "GetCompetitionSetup"));
        // The calls build on each other: the team index selects the team to resize, and only after
        // it has two records does player index 1 name one. The helmet then goes to that record.
        bus.doThis("CompetitionSetup", "SetUITeamIndex", 1);
        bus.doThis("CompetitionSetup", "SetNumPlayersForTeam", 2);
        Assert.Equal(2, cs.teamCompInfoList[1].teamMembers.Count);
        bus.doThis("CompetitionSetup", "SetUIPlayerIndex", 1);
        bus.doThis("CompetitionSetup", "SetHelmetPrefab", cs.helmetPrefabs[1]);
        Assert.Same(cs.helmetPrefabs[1], cs.teamCompInfoList[1].teamMembers[1].helmet);
    }
}
