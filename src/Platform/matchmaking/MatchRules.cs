/*
 * Checks names, sizes, properties and connect entries against the bounds in MatchLimits, and
 * formats property values as text. Each check stops at the first problem it meets, so the order of
 * tests decides which text comes back. The property and connect checks share one key check, whose
 * answer is a sentence fragment that the caller completes. All methods are static and keep no
 * state.
 */
using System.Globalization;

namespace RingCircuit.Platform.Matchmaking;

/// <summary>
/// What counts as a good room name, property and connect entry. Each check gives the problem in
/// words, or null when there is none.
/// </summary>
public static class MatchRules
{
    public static string? CheckRoomName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "the room name is empty";
        if (name.Length > MatchLimits.MaxRoomNameLength) return $"the room name has {name.Length} characters, over the limit of {MatchLimits.MaxRoomNameLength}";
        // Trim strips all Unicode white space, so a leading tab is reported here and not as a
        // control character below. Spaces inside the name pass.
        if (name.Trim().Length != name.Length) return "the room name starts or ends with a space";
        foreach (char c in name)
            if (char.IsControl(c)) return "the room name holds a control character";
        return null;
    }

    /// <summary>
    /// Both ends are allowed: 1 and 16 pass, 0 and 17 give the text.
    /// </summary>
    public static string? CheckMaxPlayers(int maxPlayers) =>
        maxPlayers is >= 1 and <= MatchLimits.MaxPlayersPerRoom ? null : $"a room holds 1 to {MatchLimits.MaxPlayersPerRoom} players, not {maxPlayers}";

    /// <summary>Keys: ASCII letters, digits, '_', '-', '.'; values of the four kinds, texts capped.</summary>
    public static string? CheckProperties(IReadOnlyDictionary<string, object> properties, bool allowReserved)
    {
        if (properties.Count > MatchLimits.MaxProperties) return $"{properties.Count} properties, over the limit of {MatchLimits.MaxProperties}";
        foreach (var (key, value) in properties)
        {
            if (CheckKey(key, MatchLimits.MaxPropertyKeyLength) is { } bad) return "a property key " + bad;
            // With allowReserved false, "_server" is refused here although its characters are
            // valid; with true it goes on to the value check.
            if (!allowReserved && key.StartsWith(MatchLimits.ReservedKeyPrefix, StringComparison.Ordinal)) return $"the property \"{key}\" is the service's own";
            if (CheckValue(value) is { } badValue) return $"the property \"{key}\" {badValue}";
        }
        return null;
    }

    /// <summary>
    /// The guarded arms must stay ahead of the plain ones for the same type, which accept whatever
    /// reaches them. A text of 256 characters passes and one of 257 does not; a double or long
    /// falls to the last arm, as nothing is converted.
    /// </summary>
    public static string? CheckValue(object? value) => value switch
    {
        string s when s.Length > MatchLimits.MaxPropertyTextLength => $"has {s.Length} characters, over the limit of {MatchLimits.MaxPropertyTextLength}",
        string s when s.Any(char.IsControl) => "holds a control character",
        string or int or bool => null,
        float f when !float.IsFinite(f) => "is not a finite number",
        float => null,
        null => "has no value",
        _ => $"is a {value.GetType().Name}; texts, integers, flags and floats only",
    };

    public static string? CheckConnectData(IReadOnlyDictionary<string, string> data)
    {
        if (data.Count > MatchLimits.MaxConnectEntries) return $"{data.Count} connect entries, over the limit of {MatchLimits.MaxConnectEntries}";
        foreach (var (key, value) in data)
        {
            if (CheckKey(key, MatchLimits.MaxConnectKeyLength) is { } bad) return "a connect key " + bad;
            if (value.Length > MatchLimits.MaxConnectValueLength) return $"the connect entry \"{key}\" has {value.Length} characters, over the limit of {MatchLimits.MaxConnectValueLength}";
        }
        return null;
    }

    private static string? CheckKey(string key, int maxLength)
    {
        if (key.Length == 0) return "is empty";
        if (key.Length > maxLength) return $"has {key.Length} characters, over the limit of {maxLength}";
        // Only ASCII counts, so "é" or a space is refused. A leading '_' passes here, since
        // reserved keys are the caller's concern.
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return "holds a character other than letters, digits, '_', '-' and '.'";
        return null;
    }

    /// <summary>A property value as the logs show it.</summary>
    public static string Show(object? value) => value switch
    {
        null => "",
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
