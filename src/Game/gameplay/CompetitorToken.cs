/*
 * Turns the object references of a CompetitorInfo into list positions and back. SetupToken finds
 * each template by identity in the set-up's lists, Write and Read carry the values through a
 * packet, and GetCompInfo looks the positions up again on the receiving side. Filling a token from
 * an event or a packet checks nothing; CheckIndices does that when GetCompInfo resolves it. A new
 * field has to go into both SetupToken overloads, FillInEvent, GetCompInfo, Write and Read, or it
 * is lost on one of these routes.
 */
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Net;

namespace RingCircuit.Game.Gameplay;

/// <summary>
/// A competitor record in index form: templates and team colour replaced by their positions in the
/// set-up's lists, which every peer holds in the same order. It is the competitor entity's attach
/// token, fills and reads the record's update event, and serves as a roster entry and save record.
/// </summary>
[Serializable]
public class CompetitorToken : INetToken
{
    /// <summary>
    /// The four list positions (body, helmet, disc, team) are -1 when the object was not found, and
    /// GetCompInfo refuses a token with such a position.
    /// </summary>
    public int puppetIndex;
    public int helmetIndex;
    public int discIndex;
    public ControlType controlType;
    public int teamIndex;
    public int spawnIndex;
    public int moverID;
    public int competitorID;
    public string compName = "";
    public bool readyToStart;
    public int aiType;

    /// <summary>
    /// Leaves every position at 0, which means the first entry and not "none", so the token says
    /// nothing until SetupToken or Read has filled it.
    /// </summary>
    public CompetitorToken() { }

    public CompetitorToken(CompetitorInfo compInfo, CompetitionSetup compSetup) => SetupToken(compInfo, compSetup);

    public CompetitorToken SetupToken(CompetitorInfo compInfo, CompetitionSetup compSetup)
    {
        puppetIndex = IndexOfObject(compSetup.puppetPrefabs, compInfo.puppet?.Object);
        helmetIndex = IndexOfObject(compSetup.helmetPrefabs, compInfo.helmet);
        discIndex = IndexOfObject(compSetup.discPrefabs, compInfo.disc?.Object);
        controlType = compInfo.controlType;
        // Matched by reference, so a separate definition with equal colours does not count.
        // FindIndex also gives -1 when nothing matches, the same mark as for a missing colour or
        // list.
        teamIndex = compInfo.teamColorDef == null || compSetup.teamColorDefinitions == null
            ? -1
            : compSetup.teamColorDefinitions.teams.FindIndex(t => ReferenceEquals(t, compInfo.teamColorDef));
        spawnIndex = compInfo.spawnIndex;
        moverID = compInfo.moverID;
        competitorID = compInfo.competitorID;
        compName = compInfo.name ?? "";
        readyToStart = compInfo.readyToStart;
        aiType = compInfo.aiType;
        // Only the lower bound needs a test here, because the positions come from searching these
        // same lists: they are either valid or -1.
        ka.D.AssertPrint1(puppetIndex >= 0 && helmetIndex >= 0 && discIndex >= 0 && teamIndex >= 0,
            "Competitor {0} uses a template or team colour that is not in the competition set-up's lists", competitorID);
        return this;
    }

    /// <summary>
    /// Copies the event's numbers as they are. The cast to ControlType accepts any int, so an
    /// undefined value stays in the token until CheckIndices meets it.
    /// </summary>
    public CompetitorToken SetupToken(CompInfoUpdateEvent evnt)
    {
        puppetIndex = evnt.puppetIndex;
        helmetIndex = evnt.helmetIndex;
        discIndex = evnt.discIndex;
        controlType = (ControlType)evnt.controlType;
        teamIndex = evnt.teamIndex;
        spawnIndex = evnt.spawnIndex;
        moverID = evnt.moverID;
        competitorID = evnt.competitorID;
        compName = evnt.compName ?? "";
        readyToStart = evnt.readyToStart;
        aiType = evnt.aiType;
        return this;
    }

    /// <summary>
    /// The mirror of SetupToken(CompInfoUpdateEvent): it overwrites the fields of the event passed
    /// in and returns that same event, so the call can be chained.
    /// </summary>
    public CompInfoUpdateEvent FillInEvent(CompInfoUpdateEvent evnt)
    {
        evnt.puppetIndex = puppetIndex;
        evnt.helmetIndex = helmetIndex;
        evnt.discIndex = discIndex;
        evnt.controlType = (int)controlType;
        evnt.teamIndex = teamIndex;
        evnt.spawnIndex = spawnIndex;
        evnt.moverID = moverID;
        evnt.competitorID = competitorID;
        evnt.compName = compName;
        evnt.readyToStart = readyToStart;
        evnt.aiType = aiType;
        return evnt;
    }

    /// <summary>A new record resolved against the set-up; none, with a log line, when an index is out of range.</summary>
    public CompetitorInfo? GetCompInfo(CompetitionSetup compSetup) => GetCompInfo(compSetup, new CompetitorInfo());

    /// <summary>
    /// Fills the given record from the token against the set-up's lists. The indices come from other
    /// peers, so one outside this peer's lists refuses the whole token: the record is left as it was,
    /// a line is logged and none is returned.
    /// </summary>
    public CompetitorInfo? GetCompInfo(CompetitionSetup compSetup, CompetitorInfo compInfo)
    {
        // Has to come before the first assignment, since a refused token must leave the caller's
        // record untouched.
        string? refusal = CheckIndices(compSetup);
        if (refusal != null)
        {
            Log.Warning($"CompetitorToken: refused the record of competitor {competitorID}: {refusal}");
            return null;
        }
        compInfo.puppet = compSetup.puppetPrefabs[puppetIndex].GetComponent<CompetitorPuppet>();
        compInfo.helmet = compSetup.helmetPrefabs[helmetIndex];
        compInfo.disc = compSetup.discPrefabs[discIndex].GetComponent<DiscPuppet>();
        compInfo.controlType = controlType;
        // The definitions cannot be null here: CheckIndices counts missing ones as 0 colours, and
        // no team index is in range of 0.
        compInfo.teamColorDef = compSetup.teamColorDefinitions!.teams[teamIndex];
        compInfo.spawnIndex = spawnIndex;
        compInfo.moverID = moverID;
        compInfo.competitorID = competitorID;
        compInfo.name = compName;
        compInfo.readyToStart = readyToStart;
        compInfo.aiType = aiType;
        return compInfo;
    }

    /// <summary>
    /// Gives the reason for the first value that fails, or null when all five pass. With four team
    /// colours, index 4 yields "team index 4 of 4", as the last valid one is 3.
    /// </summary>
    private string? CheckIndices(CompetitionSetup compSetup)
    {
        if (!InRange(puppetIndex, compSetup.puppetPrefabs.Count)) return $"body index {puppetIndex} of {compSetup.puppetPrefabs.Count}";
        if (!InRange(helmetIndex, compSetup.helmetPrefabs.Count)) return $"helmet index {helmetIndex} of {compSetup.helmetPrefabs.Count}";
        if (!InRange(discIndex, compSetup.discPrefabs.Count)) return $"disc index {discIndex} of {compSetup.discPrefabs.Count}";
        int colors = compSetup.teamColorDefinitions?.teams.Count ?? 0;
        if (!InRange(teamIndex, colors)) return $"team index {teamIndex} of {colors}";
        // A cast from int never fails, so a number such as 5 would otherwise pass as a control
        // type; None (0) is defined and is accepted.
        if (!Enum.IsDefined(controlType)) return $"control type {(int)controlType}";
        return null;
    }

    private static bool InRange(int index, int count) => index >= 0 && index < count;

    /// <summary>
    /// Compares by identity and returns the lowest position if an object is listed twice. A null
    /// object gives -1 before the search, so it cannot match an empty slot in the list.
    /// </summary>
    private static int IndexOfObject(List<SceneObject> list, SceneObject? obj)
    {
        if (obj == null) return -1;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], obj)) return i;
        return -1;
    }

    /// <summary>
    /// The packet holds bare values without names, so their order is the format: Read must take
    /// them in exactly this sequence, with the same name limit and encoding.
    /// </summary>
    public void Write(NetWriter packet)
    {
        packet.WriteInt(puppetIndex);
        packet.WriteInt(helmetIndex);
        packet.WriteInt(discIndex);
        packet.WriteInt((int)controlType);
        packet.WriteInt(teamIndex);
        packet.WriteInt(spawnIndex);
        packet.WriteInt(moverID);
        packet.WriteInt(competitorID);
        packet.WriteString(compName, SchemaLimits.NameLength, StringEncoding.Utf8);
        packet.WriteBool(readyToStart);
        packet.WriteInt(aiType);
    }

    /// <summary>
    /// Overwrites every field in the order Write used. The values are stored unchecked, so go
    /// through GetCompInfo before using a position as a list index.
    /// </summary>
    public void Read(NetReader packet)
    {
        puppetIndex = packet.ReadInt();
        helmetIndex = packet.ReadInt();
        discIndex = packet.ReadInt();
        controlType = (ControlType)packet.ReadInt();
        teamIndex = packet.ReadInt();
        spawnIndex = packet.ReadInt();
        moverID = packet.ReadInt();
        competitorID = packet.ReadInt();
        compName = packet.ReadString(SchemaLimits.NameLength, StringEncoding.Utf8);
        readyToStart = packet.ReadBool();
        aiType = packet.ReadInt();
    }
}
