/*
 * Writes, damages or deletes a save file on disk and checks what later reads and commits make of
 * it. TwoWrites gives the usual start, with the main file one write ahead of its backup, so the
 * value of "music" tells which one was read: 2 for the main file, 1 for the backup. Fresh SaveFile
 * instances are used for checking, so values come from disk and not from the memory of the
 * instance that wrote them. The captured log and the copies set aside show how damage was handled.
 */
using System.Text;
using RingCircuit.Platform.Engine;
using RingCircuit.Platform.Os;

namespace RingCircuit.Tests.Platform.Os;

/// <summary>The save file on a real folder: what each write leaves behind and what a damaged file becomes.</summary>
public sealed class SaveFileDurabilityTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rc-durable-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Capture starts with the instance, before the test body, so the warning counts cover the
    /// whole test.
    /// </summary>
    private readonly LogCapture log = Log.Capture(silent: true);

    private string FilePath => Path.Combine(dir, SaveFile.DefaultFileName);

    public void Dispose()
    {
        log.Dispose();
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Returns -1 for a missing key, a value the tests never store. With no file given, it opens a
    /// new SaveFile on the main path.
    /// </summary>
    private int Read(string key, SaveFile? file = null)
    {
        file ??= new SaveFile(FilePath);
        return file.TryGet(key, out int v) ? v : -1;
    }

    /// <summary>Two writes: the file holds music 2, its backup music 1.</summary>
    private void TwoWrites()
    {
        // "crowd" is set only before the first commit, so both files hold 3; "music" alone differs
        // between them.
        var f = new SaveFile(FilePath);
        f.Set("music", 1);
        f.Set("crowd", 3);
        Assert.True(f.Commit());
        f.Set("music", 2);
        Assert.True(f.Commit());
    }

    /// <summary>
    /// The trailing wildcard also finds copies whose names go on after the suffix.
    /// </summary>
    private string[] DamagedCopies() => Directory.GetFiles(dir, SaveFile.DefaultFileName + SaveFile.DamagedSuffix + "*");

    private int Warnings(string fragment) => log.Lines.Count(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Each_write_keeps_the_file_it_replaces_as_the_backup_and_leaves_no_temporary_file()
    {
        TwoWrites();
        Assert.Equal(2, Read("music"));
        // The backup has the same format, so it can be opened as a save file itself.
        Assert.Equal(1, Read("music", new SaveFile(FilePath + SaveFile.BackupSuffix)));
        Assert.Equal(3, Read("crowd", new SaveFile(FilePath + SaveFile.BackupSuffix)));
        // Directory.GetFiles promises no order, hence the sort. An exact list also rules out a
        // leftover temporary file.
        Assert.Equal([SaveFile.DefaultFileName, SaveFile.DefaultFileName + SaveFile.BackupSuffix],
            Directory.GetFiles(dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        // the folder is flushed too on this file system
        Assert.DoesNotContain(log.Texts, t => t.Contains("cannot be flushed", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows are functions so that the bytes, over 4 MiB in one case, are built only when used.
    /// The last two rows are well-formed JSON that breaks a limit: the padding alone fills
    /// MaxFileBytes, and the keys number MaxKeys + 1.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> Damage => new()
    {
        { "not JSON", () => Encoding.UTF8.GetBytes("{\"music\": 4, \"crowd\"") },
        { "not an object of keys", () => Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "a key twice", () => Encoding.UTF8.GetBytes("{\"music\": 4, \"music\": 5}") },
        { "not UTF-8", () => [(byte)'{', (byte)'"', 0xFF, 0xFE, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "over 4 MiB", () => Encoding.UTF8.GetBytes("{\"music\": 4, \"pad\": \"" + new string('x', (int)SaveFile.MaxFileBytes) + "\"}") },
        { "too many keys", () => Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, SaveFile.MaxKeys + 1).Select(i => $"\"k{i}\":0")) + "}") },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_moved_aside_once_and_never_written_over_and_its_backup_is_read_instead(string what, Func<byte[]> damage)
    {
        TwoWrites();
        byte[] bad = damage();
        File.WriteAllBytes(FilePath, bad);

        var f = new SaveFile(FilePath);
        // True although the main file is unreadable, because the backup supplied the values.
        Assert.True(f.Reload(), what);
        Assert.Equal(1, Read("music", f));
        Assert.Equal(1, Warnings("could not be read ("));
        var copy = Assert.Single(DamagedCopies());
        Assert.Equal(copy, f.DamagedCopyPath);
        // The damaged file was moved, not copied, so the main path is free for the next commit.
        Assert.False(File.Exists(FilePath));

        // read again (the menu comes back) and written (an option changes): the damaged bytes stay as they were
        Assert.True(f.Reload());
        f.Set("crowd", 0);
        Assert.True(f.Commit());
        Assert.Equal(1, Warnings("could not be read ("));
        Assert.Equal(bad, File.ReadAllBytes(copy));
        // The commit wrote the backup's music 1 with the changed crowd 0. No main file existed for
        // it to replace, so the backup was not rotated and keeps crowd 3.
        Assert.Equal((1, 0), (Read("music"), Read("crowd")));
        // the backup is still the last good file there was before the damage
        Assert.Equal((1, 3), (Read("music", new SaveFile(f.BackupPath)), Read("crowd", new SaveFile(f.BackupPath))));
    }

    [Fact]
    public void Without_a_backup_a_damaged_file_gives_the_defaults_and_is_still_kept_aside()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(FilePath, "{ torn");
        var f = new SaveFile(FilePath);
        // False means that nothing could be loaded; the instance stays usable with no keys set,
        // and the commit below succeeds.
        Assert.False(f.Reload());
        Assert.False(f.Exists("music"));
        Assert.Contains(log.Texts, t => t.Contains("starting from the defaults", StringComparison.Ordinal));
        f.Set("music", 3);
        Assert.True(f.Commit());
        Assert.Equal("{ torn", File.ReadAllText(Assert.Single(DamagedCopies())));
        Assert.Equal(3, Read("music"));
    }

    [Fact]
    public void A_write_cut_off_between_its_renames_leaves_the_backup_to_read()
    {
        TwoWrites();
        // Recreates the state between the two renames: the old file is already the backup and the
        // new one is not yet in place.
        File.Delete(FilePath);
        var f = new SaveFile(FilePath);
        Assert.True(f.Reload());
        Assert.Equal(1, Read("music", f));
        Assert.Contains(log.Texts, t => t.Contains("is missing; its backup", StringComparison.Ordinal));
    }

    [Fact]
    public void A_path_that_can_neither_be_read_nor_moved_aside_is_not_written_over()
    {
        // a folder where the file should be: it cannot be read as a file, nor moved as one
        Directory.CreateDirectory(Path.Combine(FilePath, "inside"));
        var f = new SaveFile(FilePath);
        Assert.False(f.Reload());
        f.Set("music", 2);
        Assert.False(f.Commit());
        // The second round repeats both failures, so the counts of 1 below show that each warning
        // is given once and not per attempt.
        Assert.False(f.Reload());
        Assert.False(f.Commit());
        Assert.Equal(1, Warnings("could not be read ("));
        Assert.Equal(1, Warnings("is not written: it could not be read nor moved aside"));
        Assert.True(Directory.Exists(Path.Combine(FilePath, "inside")));
        // The refused commits must not leave a temporary file behind either.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }
}
