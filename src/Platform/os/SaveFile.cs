using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>
/// The game's save file: typed values and records under bare keys, kept in memory and written
/// whole. A record is a sequence of values (and nested records) written and read field by field in
/// the same order. The file is replaced atomically (a temporary file renamed over it), so a failed
/// write leaves the last good file. A missing file is an empty one; a file that cannot be read is
/// logged and treated as empty, and the game goes on with its defaults. Only a world with a save
/// file installed keeps one: tools and tests without it keep nothing.
/// </summary>
public sealed class SaveFile : IFrameService
{
    public const string DefaultFileName = "defaultFile.txt";

    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private bool loaded;

    public SaveFile(string? filePath = null) => FilePath = string.IsNullOrWhiteSpace(filePath) ? DefaultPath : filePath;

    /// <summary>defaultFile.txt in the game's folder of the user's local application data.</summary>
    public static string DefaultPath
    {
        get
        {
            var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (string.IsNullOrEmpty(root)) root = Path.GetTempPath();
            return Path.Combine(root, "RingCircuit", DefaultFileName);
        }
    }

    public string FilePath { get; set; }

    public static SaveFile? Of(GameWorld world) => world.GetService<SaveFile>();

    public static SaveFile Install(GameWorld world, string? filePath = null)
    {
        var f = Of(world);
        if (f == null)
        {
            f = new SaveFile(filePath);
            world.AddService(f);
        }
        else if (!string.IsNullOrWhiteSpace(filePath)) f.FilePath = filePath;
        return f;
    }

    /// <summary>Reads the file again; false when it was missing or unreadable (then it holds nothing).</summary>
    public bool Reload()
    {
        values.Clear();
        loaded = true;
        try
        {
            if (!File.Exists(FilePath)) return false;
            if (JsonNode.Parse(File.ReadAllText(FilePath)) is not JsonObject root) throw new JsonException("not an object of keys");
            foreach (var (k, v) in root)
                if (v != null) values[k] = v.DeepClone();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            values.Clear();
            Log.Warning($"Save file {FilePath} could not be read ({e.Message}); starting from the defaults");
            return false;
        }
    }

    private void EnsureLoaded()
    {
        if (!loaded) Reload();
    }

    public bool Exists(string key)
    {
        EnsureLoaded();
        return values.ContainsKey(key);
    }

    public bool TryGet(string key, out int value)
    {
        EnsureLoaded();
        value = 0;
        return values.TryGetValue(key, out var n) && SaveRecordReader.TryInt(n, out value);
    }

    public bool TryGet(string key, out string value)
    {
        EnsureLoaded();
        value = "";
        if (!values.TryGetValue(key, out var n) || n is not JsonValue v || !v.TryGetValue(out string? s)) return false;
        value = s;
        return true;
    }

    /// <summary>The record stored under the key, or null.</summary>
    public SaveRecordReader? GetRecord(string key)
    {
        EnsureLoaded();
        return values.TryGetValue(key, out var n) && n is JsonArray a ? new SaveRecordReader(a) : null;
    }

    public void Set(string key, int value) { EnsureLoaded(); values[key] = JsonValue.Create(value); }

    public void Set(string key, string value) { EnsureLoaded(); values[key] = JsonValue.Create(value); }

    public void SetRecord(string key, Action<SaveRecordWriter> write)
    {
        EnsureLoaded();
        var w = new SaveRecordWriter();
        write(w);
        values[key] = w.Array;
    }

    /// <summary>Writes every key to the file; false (logged) when it could not be written.</summary>
    public bool Commit()
    {
        EnsureLoaded();
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v.DeepClone();
        string tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(tmp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            File.Move(tmp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file {FilePath} could not be written ({e.Message})");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }
}

/// <summary>Writes one record's fields in order.</summary>
public sealed class SaveRecordWriter
{
    internal readonly JsonArray Array = new();

    public SaveRecordWriter Write(int v) { Array.Add(JsonValue.Create(v)); return this; }
    public SaveRecordWriter Write(float v) { Array.Add(JsonValue.Create(v)); return this; }
    public SaveRecordWriter Write(bool v) { Array.Add(JsonValue.Create(v)); return this; }
    public SaveRecordWriter Write(string v) { Array.Add(JsonValue.Create(v ?? "")); return this; }

    public SaveRecordWriter WriteRecord(Action<SaveRecordWriter> write)
    {
        var w = new SaveRecordWriter();
        write(w);
        Array.Add(w.Array);
        return this;
    }

    public SaveRecordWriter WriteList<T>(IReadOnlyList<T> items, Action<SaveRecordWriter, T> write)
    {
        var list = new JsonArray();
        foreach (var item in items)
        {
            var w = new SaveRecordWriter();
            write(w, item);
            list.Add(w.Array);
        }
        Array.Add(list);
        return this;
    }
}

/// <summary>Reads one record's fields in the order they were written; a field of the wrong kind or past the end is a <see cref="FormatException"/>.</summary>
public sealed class SaveRecordReader
{
    private readonly JsonArray array;
    private int next;

    internal SaveRecordReader(JsonArray array) => this.array = array;

    private JsonNode Next()
    {
        if (next >= array.Count || array[next] is not { } n) throw new FormatException($"save record ends at field {next}");
        next++;
        return n;
    }

    internal static bool TryInt(JsonNode n, out int value)
    {
        value = 0;
        return n is JsonValue v && v.GetValueKind() == JsonValueKind.Number && int.TryParse(v.ToJsonString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
    }

    public int ReadInt() => TryInt(Next(), out int v) ? v : throw new FormatException($"save record field {next - 1} is not an integer");

    public float ReadFloat()
    {
        var n = Next();
        if (n is JsonValue v && v.GetValueKind() == JsonValueKind.Number) return v.GetValue<float>();
        throw new FormatException($"save record field {next - 1} is not a number");
    }

    public bool ReadBool()
    {
        var n = Next();
        if (n is JsonValue v && v.GetValueKind() is JsonValueKind.True or JsonValueKind.False) return v.GetValue<bool>();
        throw new FormatException($"save record field {next - 1} is not a yes/no");
    }

    public string ReadString()
    {
        var n = Next();
        if (n is JsonValue v && v.TryGetValue(out string? s)) return s;
        throw new FormatException($"save record field {next - 1} is not a text");
    }

    public SaveRecordReader ReadRecord() =>
        Next() is JsonArray a ? new SaveRecordReader(a) : throw new FormatException($"save record field {next - 1} is not a record");

    public List<T> ReadList<T>(Func<SaveRecordReader, T> read)
    {
        if (Next() is not JsonArray list) throw new FormatException($"save record field {next - 1} is not a list");
        var result = new List<T>(list.Count);
        foreach (var item in list)
            result.Add(item is JsonArray a ? read(new SaveRecordReader(a)) : throw new FormatException("a list item is not a record"));
        return result;
    }
}
