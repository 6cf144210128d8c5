using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using RingCircuit.Platform.Engine;

namespace RingCircuit.Platform.Os;

/// <summary>
/// The game's save file: typed values and records under bare keys, kept in memory and written
/// whole. A record is a sequence of values (and nested records) written and read field by field in
/// the same order.
/// A write goes to a temporary file that is flushed to the disk with its folder, then takes the
/// file's place by a rename; the file it replaces is kept as the backup (".bak"), so a crash at any
/// point leaves a whole file to read. A missing file is an empty one, unless its backup is there. A
/// file that cannot be read (not a key-value object, over <see cref="MaxFileBytes"/> or
/// <see cref="MaxKeys"/>) is logged once and moved aside as ".damaged-&lt;time&gt;", never written
/// over; the backup is read in its place, or the game goes on with its defaults. Only a world with a
/// save file installed keeps one: tools and tests without it keep nothing.
/// </summary>
public sealed class SaveFile : IFrameService
{
    public const string DefaultFileName = "defaultFile.txt";
    public const string BackupSuffix = ".bak";
    public const string DamagedSuffix = ".damaged-";

    /// <summary>A larger file is taken as damaged: ours are a few kilobytes, and reading one costs many times its size.</summary>
    public const long MaxFileBytes = 4L * 1024 * 1024;
    /// <summary>A file with more keys is taken as damaged.</summary>
    public const int MaxKeys = 10_000;

    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    private readonly Dictionary<string, JsonNode> values = new(StringComparer.Ordinal);
    private bool loaded;
    // a file that could neither be read nor moved aside: it is not written over this run
    private bool keepOff;
    private bool toldKeepOff;
    private bool toldNotWritten;
    private bool toldBackupRead;
    private bool toldNoFolderSync;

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
    public string BackupPath => FilePath + BackupSuffix;

    /// <summary>Where the last damaged file was moved, or null.</summary>
    public string? DamagedCopyPath { get; private set; }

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

    private enum ReadResult { Read, Missing, Damaged }

    /// <summary>Reads the file again; false when neither it nor its backup could be read (then it holds nothing).</summary>
    public bool Reload()
    {
        values.Clear();
        loaded = true;
        keepOff = false;
        var result = ReadInto(FilePath, out string why);
        if (result == ReadResult.Read) return true;
        if (result == ReadResult.Damaged)
        {
            string kept = MoveAside(FilePath);
            bool fromBackup = ReadInto(BackupPath, out _) == ReadResult.Read;
            // this line says it; the reads after it find the file missing and the backup there
            toldBackupRead = true;
            // a file left where it is would be found again at every read: it is told of once
            if (!(keepOff && toldKeepOff))
                Log.Warning($"Save file {FilePath} could not be read ({why}); {kept}; {(fromBackup ? "its backup " + BackupPath + " is read instead" : "starting from the defaults")}");
            toldKeepOff |= keepOff;
            return fromBackup;
        }
        // a write that stopped between its two renames leaves the backup alone
        if (ReadInto(BackupPath, out _) != ReadResult.Read) return false;
        if (!toldBackupRead) Log.Info($"Save file {FilePath} is missing; its backup {BackupPath} is read instead");
        toldBackupRead = true;
        return true;
    }

    private ReadResult ReadInto(string path, out string why)
    {
        values.Clear();
        why = "";
        try
        {
            byte[] bytes;
            using (var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read))
            {
                if (stream.Length > MaxFileBytes) throw new JsonException($"{stream.Length} bytes, over the {MaxFileBytes}-byte cap");
                bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
            }
            CheckShape(bytes);
            var root = (JsonObject)JsonNode.Parse(bytes)!;
            var entries = root.ToList();
            root.Clear();
            foreach (var (k, v) in entries)
                if (v != null) values[k] = v;
            return ReadResult.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return ReadResult.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or ArgumentException or InvalidOperationException)
        {
            // ArgumentException: a key given twice; InvalidOperationException: a text that is not UTF-8
            values.Clear();
            why = e.Message;
            return ReadResult.Damaged;
        }
    }

    /// <summary>An object of at most <see cref="MaxKeys"/> keys, checked before any of it is built.</summary>
    private static void CheckShape(byte[] bytes)
    {
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("not an object of keys");
        int keys = 0;
        while (reader.Read())
            if (reader.TokenType == JsonTokenType.PropertyName && reader.CurrentDepth == 1 && ++keys > MaxKeys)
                throw new JsonException($"more than {MaxKeys} keys");
    }

    /// <summary>Moves a damaged file out of the way under a name of its own; says where it went.</summary>
    private string MoveAside(string path)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + DamagedSuffix + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + DamagedSuffix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            SyncFolder(path);
            DamagedCopyPath = target;
            return "it is kept as " + Path.GetFileName(target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOff = true;
            return $"it could not be moved aside ({e.Message}) and is not written over";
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

    /// <summary>Writes every key to the file, keeping the one it replaces as the backup; false (logged) when it could not be written.</summary>
    public bool Commit()
    {
        EnsureLoaded();
        if (keepOff)
        {
            if (!toldNotWritten) Log.Warning($"Save file {FilePath} is not written: it could not be read nor moved aside");
            toldNotWritten = true;
            return false;
        }
        var root = new JsonObject();
        foreach (var (k, v) in values) root[k] = v.DeepClone();
        string tmp = FilePath + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(root.ToJsonString(Indented)));
                stream.Flush(flushToDisk: true);
            }
            // the new file's name must be on the disk before it can stand in for the old one
            SyncFolder(FilePath);
            if (File.Exists(FilePath)) File.Move(FilePath, BackupPath, overwrite: true);
            File.Move(tmp, FilePath, overwrite: true);
            SyncFolder(FilePath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Save file {FilePath} could not be written ({e.Message})");
            try { File.Delete(tmp); } catch (Exception) { /* nothing more to do */ }
            return false;
        }
    }

    /// <summary>
    /// Flushes the folder of the path to the disk, so the names in it (a rename) last a power cut.
    /// A file system that refuses to flush a folder does not stop the save: the file itself is flushed.
    /// </summary>
    private void SyncFolder(string path)
    {
        // NTFS keeps its folder entries in its own journal; a folder cannot be opened for a flush there
        if (OperatingSystem.IsWindows()) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (string.IsNullOrEmpty(dir)) return;
        int error = 0;
        int fd = Posix.open(dir, 0 /* O_RDONLY */);
        if (fd < 0) error = Marshal.GetLastPInvokeError();
        else
        {
            if (Posix.fsync(fd) != 0) error = Marshal.GetLastPInvokeError();
            Posix.close(fd);
        }
        if (error != 0 && !toldNoFolderSync) Log.Info($"Save file: the folder {dir} cannot be flushed to the disk (error {error}); saves go on without it");
        toldNoFolderSync |= error != 0;
    }

    private static class Posix
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        public static extern int fsync(int fd);

        [DllImport("libc")]
        public static extern int close(int fd);
    }
}

/// <summary>Writes one record's fields in order.</summary>
public sealed class SaveRecordWriter
{
    internal readonly JsonArray Array = new();

    /// <summary>The record as it is written to the file.</summary>
    public override string ToString() => Array.ToJsonString();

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
