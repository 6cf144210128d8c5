/*
 * Checks that a CompetitorInfo can cross the network as a CompetitorToken, which replaces its
 * prefabs and team by indices into the setup's lists. A record goes into a token, through a
 * NetWriter and NetReader or through a CompInfoUpdateEvent, and GetCompInfo turns it back into a
 * record against the same setup. Other tests fix the packed sizes, feed in bad indices and cut-off
 * data, and pin the ControlType predicates. The tests share one SetupFixture field, which xUnit
 * builds anew for each test case.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Tests.Game.Gameplay;

/// <summary>Records in index form: sizes on the wire, round trips, and refusal of indices this peer cannot resolve.</summary>
public class CompetitorTokenTests
{
    private readonly SetupFixture fx = new();

    /// <summary>
    /// Every list index is 1 rather than 0, so a field lost on the way, which would read back as
    /// the default 0, can't pass for the right one. The spawn index is set after joining the team,
    /// so 2 stands whatever joining did to it.
    /// </summary>
    private CompetitorInfo FullRecord()
    {
        var cs = fx.Setup;
        var ci = cs.MakeNewCompetitor();
        ci.name = "Zoë";
        ci.puppet = cs.puppetPrefabs[1].GetComponent<CompetitorPuppet>();
        ci.helmet = cs.helmetPrefabs[1];
        ci.disc = cs.discPrefabs[1].GetComponent<DiscPuppet>();
        ci.controlType = ControlType.ClientAI;
        ci.aiType = 3;
        ci.readyToStart = true;
        cs.AddCompetitorToTeam(ci, 1);
        ci.spawnIndex = 2;
        return ci;
    }

    /// <summary>
    /// Prefabs and the team colour are compared by reference: an index must lead back to the very
    /// object in the setup's lists, not to an equal one. The plain values are compared as one
    /// tuple.
    /// </summary>
    private static void AssertSameRecord(CompetitorInfo expected, CompetitorInfo actual)
    {
        Assert.Same(expected.puppet, actual.puppet);
        Assert.Same(expected.helmet, actual.helmet);
        Assert.Same(expected.disc, actual.disc);
        Assert.Same(expected.teamColorDef, actual.teamColorDef);
        Assert.Equal(
            (expected.controlType, expected.spawnIndex, expected.moverID, expected.competitorID, expected.name, expected.readyToStart, expected.aiType),
            (actual.controlType, actual.spawnIndex, actual.moverID, actual.competitorID, actual.name, actual.readyToStart, actual.aiType));
    }

    /// <summary>
    /// An empty name leaves 305 bits, and each UTF-8 byte adds 8: "Bob" gives 305 + 3 * 8 = 329,
    /// "Zoë" with its four bytes 305 + 4 * 8 = 337.
    /// </summary>
    [Theory]
    [InlineData("Bob", 329)]
    [InlineData("", 305)]
    [InlineData("Zoë", 337)] // the name travels as UTF-8: 'ë' is two bytes
    public void ACompetitorTokenIsElevenFieldsWithTheNameInUtf8(string name, int bits)
    {
        var w = new NetWriter();
        new CompetitorToken { compName = name }.Write(w);
        Assert.Equal(bits, w.PackedBits);
    }

    [Fact]
    public void ADiscTokenIsTwoIntegers()
    {
        var w = new NetWriter();
        new DiscToken(1011, 11).Write(w);
        Assert.Equal(64, w.PackedBits);
        var back = new DiscToken();
        back.Read(new NetReader(w.ToArray()));
        Assert.Equal((1011, 11), (back.moverID, back.competitorID));
    }

    [Fact]
    public void ARecordSurvivesTheAttachTokenAndTheUpdateEvent()
    {
        var ci = FullRecord();
        Assert.Equal(2, ci.spawnIndex);
        var token = new CompetitorToken(ci, fx.Setup);
        Assert.Equal((1, 1, 1, 1), (token.puppetIndex, token.helmetIndex, token.discIndex, token.teamIndex));

        var w = new NetWriter();
        token.Write(w);
        var read = new CompetitorToken();
        var reader = new NetReader(w.ToArray());
        read.Read(reader);
        // A field that is written but not read would leave data behind here, even if the fields
        // before it came out right.
        Assert.True(reader.AtEnd);
        AssertSameRecord(ci, read.GetCompInfo(fx.Setup)!);

        // The second road takes the same token through the update event; SetupToken fills a fresh
        // token from it, so nothing of the first one can leak into the result.
        var evnt = token.FillInEvent(CompInfoUpdateEvent.Create());
        AssertSameRecord(ci, new CompetitorToken().SetupToken(evnt).GetCompInfo(fx.Setup)!);
    }

    [Fact]
    public void ARecordWithoutANameReadsBackEmpty()
    {
        var ci = fx.Setup.MakeNewCompetitor();
        fx.Setup.AddCompetitorToTeam(ci, 0);
        var w = new NetWriter();
        new CompetitorToken(ci, fx.Setup).Write(w);
        // The target starts with a name, so the empty string must come from the read and not from
        // a fresh token's default.
        var back = new CompetitorToken { compName = "x" };
        back.Read(new NetReader(w.ToArray()));
        Assert.Equal("", back.compName);
    }

    /// <summary>
    /// Each row breaks a single field and keeps the others valid. Helmet 2 is the nearest miss:
    /// index 1 resolves in FullRecord, so the fixture has exactly two helmets. The last row gives a
    /// control type outside the enum.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 0, 0, 2)]
    [InlineData(0, 2, 0, 0, 2)]
    [InlineData(0, 0, 9, 0, 2)]
    [InlineData(0, 0, 0, 4, 2)]
    [InlineData(0, 0, 0, -1, 2)]
    [InlineData(0, 0, 0, 0, 7)]
    public void IndicesOutsideThisPeersListsAreRefusedWithALogLine(int puppet, int helmet, int disc, int team, int control)
    {
        var token = new CompetitorToken
        {
            puppetIndex = puppet, helmetIndex = helmet, discIndex = disc, teamIndex = team,
            controlType = (ControlType)control, competitorID = 42, compName = "Mallory",
        };
        // GetCompInfo may fill a record passed to it, so the surviving name shows that a refusal
        // leaves that record's name untouched.
        var record = new CompetitorInfo { name = "kept" };
        using var log = Log.Capture();
        Assert.Null(token.GetCompInfo(fx.Setup, record));
        Assert.Equal("kept", record.name);
        Assert.True(log.Contains("CompetitorToken: refused the record of competitor 42"));
    }

    [Fact]
    public void AReadPastTheDataFailsTheReaderWithoutThrowing()
    {
        var w = new NetWriter();
        new CompetitorToken { compName = "Bob" }.Write(w);
        // The whole token takes 329 bits, so 20 bytes (160 bits) end well inside it.
        var cut = w.ToArray()[..20];
        var reader = new NetReader(cut);
        new CompetitorToken().Read(reader);
        Assert.True(reader.Failed);
    }

    /// <summary>
    /// The AI types count as control but not as user control, and the last column follows the
    /// Client or Host half of the type alone.
    /// </summary>
    [Theory]
    [InlineData(ControlType.None, false, false, false)]
    [InlineData(ControlType.ClientUser, true, true, true)]
    [InlineData(ControlType.HostUser, true, true, false)]
    [InlineData(ControlType.ClientAI, true, false, true)]
    [InlineData(ControlType.HostAI, true, false, false)]
    public void ControlTypePredicates(ControlType type, bool any, bool user, bool client)
    {
        var ci = new CompetitorInfo { controlType = type };
        Assert.Equal((any, user, client), (ci.HasAnyKindOfControl(), ci.IsUserControlled(), ci.IsClientControlled()));
    }
}
