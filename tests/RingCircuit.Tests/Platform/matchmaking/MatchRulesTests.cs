/*
 * Checks MatchRules, whose methods return null for acceptable input and otherwise a sentence
 * naming the problem. Theory rows pair an input with a fragment of that sentence, or with null
 * where the input must pass, so wording outside the fragment can change without breaking a row.
 * Room names go through CheckRoomName; properties go through CheckProperties, which also takes a
 * flag that lets reserved keys such as "_server" through.
 */
using RingCircuit.Platform.Matchmaking;

namespace RingCircuit.Tests.Platform.Matchmaking;

public class MatchRulesTests
{
    [Theory]
    [InlineData("player1__42", null)]
    [InlineData("Ålfhild", null)]
    [InlineData("", "empty")]
    [InlineData(" player1", "space")]
    [InlineData("player1\t", "space")]
    [InlineData("pl\u0007yer", "control character")]
    public void Room_names(string name, string? problem)
    {
        var found = MatchRules.CheckRoomName(name);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void A_room_name_of_64_characters_is_taken_and_one_of_65_is_not()
    {
        Assert.Null(MatchRules.CheckRoomName(new string('r', 64)));
        Assert.Contains("65 characters", MatchRules.CheckRoomName(new string('r', 65)));
    }

    public static TheoryData<string, object, bool, string?> Properties => new()
    {
        { "map", "Level1", false, null },
        { "level", 10, false, null },
        { "ranked", true, false, null },
        { "speed", 0.5f, false, null },
        { "_server", "127.0.0.1:25000", false, "the service's own" },
        { "_server", "127.0.0.1:25000", true, null },
        { "speed", float.NaN, false, "not a finite number" },
        { "when", 1.5, false, "is a Double" },
        { "big", 5L, false, "is a Int64" },
        { "map name", "x", false, "holds a character" },
        { "text", new string('t', 257), false, "257 characters" },
        { "text", "line\nbreak", false, "control character" },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void Room_properties(string key, object value, bool allowReserved, string? problem)
    {
        // The dictionary holds just the row's pair, so a reported problem can only come from that
        // key, that value or the reserved flag.
        var found = MatchRules.CheckProperties(new Dictionary<string, object> { [key] = value }, allowReserved);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }

    [Fact]
    public void At_most_sixteen_properties()
    {
        var props = Enumerable.Range(0, 16).ToDictionary(i => "k" + i, i => (object)i);
        Assert.Null(MatchRules.CheckProperties(props, false));
        // The same dictionary grows from 16 entries to 17 with one more plain int, so the count
        // alone turns the answer from null into a problem.
        props["k16"] = 16;
        Assert.Contains("17 properties", MatchRules.CheckProperties(props, false));
    }
}
