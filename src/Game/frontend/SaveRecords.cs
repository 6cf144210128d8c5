/*
 * Turns score stats, campaign progress, a competitor token and a whole save slot into positional
 * records and back. The slot record nests the others: one token record and a list of campaign
 * records, each holding a score record. No call here names a field, so a field added, dropped or
 * moved in a Write needs the same change in the matching Read. The one-argument Read makes a new
 * object and passes it to the two-argument Read, which fills and returns it.
 */
using RingCircuit.Platform.Os;

namespace RingCircuit.Game.Frontend;

// The save file's record serialisers: each writes its record's fields in a fixed order and reads
// them back in the same order.

public static class ES2UserType_kaScoreStats
{
    public static void Write(ka.ScoreStats s, SaveRecordWriter w) => w.Write(s.pointsFor).Write(s.pointsAgainst).Write(s.wins).Write(s.loses);

    public static ka.ScoreStats Read(SaveRecordReader r) => Read(r, new ka.ScoreStats());

    public static ka.ScoreStats Read(SaveRecordReader r, ka.ScoreStats s)
    {
        s.pointsFor = r.ReadFloat();
        s.pointsAgainst = r.ReadFloat();
        s.wins = r.ReadFloat();
        s.loses = r.ReadFloat();
        return s;
    }
}

public static class ES2UserType_kaCampSaveInfo
{
    public static void Write(ka.CampSaveInfo c, SaveRecordWriter w) =>
        w.Write(c.campIndex).Write(c.campLevelIndex).Write(c.campMaxLevels).Write(c.unlocked).Write(c.completed)
         .WriteRecord(x => ES2UserType_kaScoreStats.Write(c.scoreStats, x));

    public static ka.CampSaveInfo Read(SaveRecordReader r) => Read(r, new ka.CampSaveInfo());

    public static ka.CampSaveInfo Read(SaveRecordReader r, ka.CampSaveInfo c)
    {
        c.campIndex = r.ReadInt();
        c.campLevelIndex = r.ReadInt();
        c.campMaxLevels = r.ReadInt();
        c.unlocked = r.ReadBool();
        c.completed = r.ReadBool();
        c.scoreStats = ES2UserType_kaScoreStats.Read(r.ReadRecord());
        return c;
    }
}

/// <summary>The competitor token without its ready flag, which reads back false.</summary>
public static class ES2UserType_CompetitorToken
{
    /// <summary>
    /// The control type is stored as its integer value, so renumbering ControlType's members would
    /// change what existing saves mean. A null name is replaced before it reaches the writer.
    /// </summary>
    public static void Write(CompetitorToken t, SaveRecordWriter w) =>
        w.Write(t.puppetIndex).Write(t.helmetIndex).Write(t.discIndex).Write((int)t.controlType).Write(t.teamIndex)
         .Write(t.spawnIndex).Write(t.moverID).Write(t.competitorID).Write(t.compName ?? "").Write(t.aiType);

    public static CompetitorToken Read(SaveRecordReader r) => Read(r, new CompetitorToken());

    public static CompetitorToken Read(SaveRecordReader r, CompetitorToken t)
    {
        t.puppetIndex = r.ReadInt();
        t.helmetIndex = r.ReadInt();
        t.discIndex = r.ReadInt();
        int control = r.ReadInt();
        // A plain cast would accept any integer, so a number with no ControlType member becomes
        // None here.
        t.controlType = Enum.IsDefined(typeof(ControlType), control) ? (ControlType)control : ControlType.None;
        t.teamIndex = r.ReadInt();
        t.spawnIndex = r.ReadInt();
        t.moverID = r.ReadInt();
        t.competitorID = r.ReadInt();
        t.compName = r.ReadString();
        t.aiType = r.ReadInt();
        // Matters when the caller passes in a used token, whose earlier true would otherwise
        // survive the load.
        t.readyToStart = false;
        return t;
    }
}

public static class ES2UserType_kaSaveSlotInfo
{
    public static void Write(ka.SaveSlotInfo s, SaveRecordWriter w) =>
        w.Write(s.saveID).Write(s.difficultyLevel)
         .WriteRecord(x => ES2UserType_CompetitorToken.Write(s.playerInfoToken, x))
         .WriteList(s.campSaveInfoList, (x, c) => ES2UserType_kaCampSaveInfo.Write(c, x))
         .Write(s.currentCampIndex).Write(s.isValid);

    public static ka.SaveSlotInfo Read(SaveRecordReader r) => Read(r, new ka.SaveSlotInfo());

    public static ka.SaveSlotInfo Read(SaveRecordReader r, ka.SaveSlotInfo s)
    {
        s.saveID = r.ReadInt();
        s.difficultyLevel = r.ReadInt();
        s.playerInfoToken = ES2UserType_CompetitorToken.Read(r.ReadRecord());
        // Each entry is read into a new CampSaveInfo, so a holder of an earlier one, such as
        // CampaignInfo.campSaveInfo, must be pointed at the new record again.
        s.campSaveInfoList = r.ReadList(ES2UserType_kaCampSaveInfo.Read);
        s.currentCampIndex = r.ReadInt();
        s.isValid = r.ReadBool();
        return s;
    }
}
