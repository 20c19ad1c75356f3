/*
 * Checks how SettingsStore saves typed values and deals with files it can't use, and also how
 * DataFolder picks its directory and how LogSinks opens and rotates the log file. Each test works
 * inside a temporary folder made by the constructor and removed by Dispose. Most write through one
 * store and then open a second on the same path, so a value read back must have come from disk.
 * Log.Capture has to start before the store or sink is made, because the warnings under test are
 * raised while it opens.
 */
namespace Ballotix.Engine.Tests;

public sealed class SettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, every InlineData row included, so the GUID
    /// gives each case a folder that no other case shares.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ballotix-settings-" + Guid.NewGuid().ToString("N"));
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    public SettingsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// Set-aside copies, planted links and pipes go with the folder. Locals declared with using are
    /// closed when the test method returns, before this runs, so no handle of theirs is still open
    /// on a file.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Typed_values_survive_a_reopen_and_defaults_fill_missing_keys()
    {
        // No file exists yet. That is not an error: the store starts empty, and GetFloat hands
        // back the default passed to it.
        var s = new SettingsStore(FilePath);
        Assert.False(s.HasKey("MusicVolume"));
        Assert.Equal(1f, s.GetFloat("MusicVolume", 1f));
        s.SetFloat("MusicVolume", 0.25f);
        s.SetInt("PlayedTutorial", 1);
        s.SetString("Name", "Ali \"Bob\"");

        // No save call was made, so each Set must have written the file by itself. The quotes in
        // the name check escaping on the way out and back.
        var again = new SettingsStore(FilePath);
        Assert.True(again.HasKey("MusicVolume"));
        Assert.Equal(0.25f, again.GetFloat("MusicVolume", 1f));
        Assert.Equal(1, again.GetInt("PlayedTutorial"));
        Assert.Equal("Ali \"Bob\"", again.GetString("Name"));
        Assert.Equal(0, again.GetInt("MusicVolume")); // a key holds one type
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    /// <summary>
    /// The rows fail at different depths: text that is not JSON, an array as the root, or good JSON
    /// that breaks the store's own rules. A fraction under ints is refused rather than rounded, a
    /// repeated key is refused rather than letting the last one win, and an unknown section such as
    /// colours rejects the whole file.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"floats\":{\"MusicVolume\":\"loud\"}}")]
    [InlineData("{\"ints\":{\"PlayedTutorial\":1.5}}")]
    [InlineData("")]
    [InlineData("{\"floats\":{\"A\":1,\"A\":2}}")]
    [InlineData("{\"floats\":{\"A\":null}}")]
    [InlineData("\u0000\u0001binary")]
    // Corrupt after a good part: nothing of it is taken, not even the good part.
    [InlineData("{\"floats\":{\"MusicVolume\":0.5},\"ints\":{\"PlayedTutorial\":\"yes\"}}")]
    [InlineData("{\"floats\":{\"MusicVolume\":0.5},\"ints\":{\"PlayedTutorial\":1")]
    [InlineData("{\"floats\":{\"MusicVolume\":0.5},\"colours\":{}}")]
    public void A_corrupt_file_is_set_aside_with_one_warning_and_defaults_are_used(string content)
    {
        File.WriteAllText(FilePath, content);
        using var log = Log.Capture();

        var s = new SettingsStore(FilePath);
        // In the last three rows 0.5 stands in the file ahead of the bad part, so getting the
        // default 1 shows that loading is all or nothing.
        Assert.Equal(1f, s.GetFloat("MusicVolume", 1f));
        Assert.False(s.HasKey("PlayedTutorial"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.NotNull(s.SetAsidePath);
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!));
        Assert.False(File.Exists(FilePath));

        // The bad file was moved away, so its old path is free and this save creates a new file
        // there.
        s.SetFloat("SFXVolume", 0.5f);
        Assert.Equal(0.5f, new SettingsStore(FilePath).GetFloat("SFXVolume"));
        Assert.Equal(content, File.ReadAllText(s.SetAsidePath!)); // the old file is never overwritten
    }

    [Fact]
    public void Each_unreadable_file_is_set_aside_under_a_name_of_its_own()
    {
        using var log = Log.Capture();
        var kept = new List<string>();
        foreach (var content in new[] { "{ first", "{ second", "{ third" })
        {
            // The previous round moved its file away, so this write creates a new one at the same
            // path instead of overwriting evidence.
            File.WriteAllText(FilePath, content);
            kept.Add(new SettingsStore(FilePath).SetAsidePath!);
        }
        // Within one second the names differ by a counter; none overwrites another.
        Assert.Equal(3, kept.Distinct().Count());
        Assert.All(kept, k => Assert.Matches(@"^settings\.json\.unreadable-\d{8}-\d{6}(-\d+)?$", Path.GetFileName(k)));
        // The paths were collected in writing order, so this also proves that each store reported
        // the path of its own file and not of an earlier one.
        Assert.Equal(["{ first", "{ second", "{ third"], kept.Select(File.ReadAllText));
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void A_save_replaces_the_file_whole_and_leaves_nothing_beside_it()
    {
        var s = new SettingsStore(FilePath);
        s.SetFloat("MusicVolume", 0.25f);
        // A reader of the old file still reads all of it after the next save: the new file
        // was moved into place, not written over the old one.
        using var reader = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // This reads through a second handle, so the position of reader stays at the start and its
        // later ReadToEnd returns the old file from the first byte.
        string before = File.ReadAllText(FilePath);
        // Links planted where a temporary file might be looked for are never followed.
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        // If a save wrote to this predictable name, the text would pass through the link and
        // replace "keep" in victim.txt.
        File.CreateSymbolicLink(FilePath + ".tmp", victim);
        s.SetFloat("MusicVolume", 0.75f);

        Assert.Equal(before, new StreamReader(reader).ReadToEnd());
        Assert.Equal(0.75f, new SettingsStore(FilePath).GetFloat("MusicVolume"));
        Assert.Equal("keep", File.ReadAllText(victim));
        // The planted link and its target are expected here. A temporary file left behind under
        // any name would show up as a fourth entry.
        Assert.Equal([SettingsStore.FileName, SettingsStore.FileName + ".tmp", "victim.txt"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void A_settings_file_that_is_a_pipe_or_too_large_is_never_read()
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        SafeFileTests.MakeFifo(FilePath);
        using var log = Log.Capture();
        var s = new SettingsStore(FilePath); // would block for ever on a read
        // The save can't go to disk while the pipe holds the path, so the value read next comes
        // from memory. Opening and saving together log one entry.
        s.SetFloat("MusicVolume", 0.5f);
        Assert.Equal(0.5f, s.GetFloat("MusicVolume"));
        Assert.Equal(SafeFile.FileKind.Pipe, SafeFile.KindOf(FilePath, out _)); // neither moved nor replaced
        Assert.Contains("is a named pipe, not a regular file", Assert.Single(log.Entries).Message);

        File.Delete(FilePath);
        // SetLength makes the file one byte longer than the limit without writing any content. The
        // using block closes it before the store tries to open it.
        using (var fs = File.Create(FilePath)) fs.SetLength(SafeFile.MaxSettings + 1);
        var big = new SettingsStore(FilePath);
        // An oversized regular file is moved aside like a corrupt one, whereas the pipe above was
        // left in its place.
        Assert.NotNull(big.SetAsidePath);
        Assert.False(big.HasKey("MusicVolume"));
    }

    /// <summary>
    /// The byte 0xFF can't occur anywhere in valid UTF-8, so strict decoding fails although the
    /// JSON around it is well formed.
    /// </summary>
    [Fact]
    public void A_file_that_is_not_utf8_is_set_aside_byte_for_byte()
    {
        // Read leniently, the bad byte would come back as a replacement mark and be saved over the file.
        byte[] content = [.. "{\"strings\":{\"Name\":\""u8, 0xFF, .. "\"}}"u8];
        File.WriteAllBytes(FilePath, content);
        using var log = Log.Capture();

        var s = new SettingsStore(FilePath);
        Assert.False(s.HasKey("Name"));
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
        Assert.NotNull(s.SetAsidePath);
        // Compared as bytes, because reading as text would itself turn 0xFF into a replacement
        // mark and hide a change.
        Assert.Equal(content, File.ReadAllBytes(s.SetAsidePath!));
    }

    [Fact]
    public void A_failed_write_keeps_values_in_memory_and_warns_once()
    {
        // A directory where the file should be makes every write fail.
        var blocked = Path.Combine(_dir, "blocked");
        Directory.CreateDirectory(Path.Combine(blocked, SettingsStore.FileName));
        using var log = Log.Capture();
        var s = new SettingsStore(Path.Combine(blocked, SettingsStore.FileName));
        s.SetInt("A", 1);
        s.SetInt("B", 2);
        Assert.Equal(2, s.GetInt("B"));
        // Opening the store and both failed saves share this one warning, so a full disk or a
        // blocked path doesn't flood the log.
        Assert.Single(log.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void Data_folder_follows_xdg_and_override()
    {
        // Environment variables and the folder override belong to the whole process. Both are put
        // back in the finally block, or a failed assert here would redirect the data folder for
        // later tests.
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/tmp/xdg");
            Assert.Equal("/tmp/xdg/ballotix", DataFolder.Default);
            // A relative XDG_DATA_HOME is ignored, and the folder falls back to .local/share.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(Path.Combine(".local", "share", "ballotix"), DataFolder.Default);
            DataFolder.Override(_dir);
            Assert.Equal(_dir, DataFolder.Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", old);
            DataFolder.Override(null);
        }
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    public void A_log_file_that_is_a_pipe_or_a_link_is_not_opened(string kind)
    {
        if (OperatingSystem.IsWindows()) return; // no named pipes in the file system there
        string path = Path.Combine(_dir, LogSinks.LogFileName);
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        if (kind == "pipe") SafeFileTests.MakeFifo(path);
        else File.CreateSymbolicLink(path, victim);
        using var log = Log.Capture();
        Assert.Null(LogSinks.AddFile(_dir)); // a pipe would hang the open, a link be written through
        // Had the sink been attached through the link, this line would have landed in victim.txt
        // and broken the last assert.
        Log.Info("after");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a regular file"));
        Assert.Equal("keep", File.ReadAllText(victim));
    }

    [Fact]
    public void Log_file_sink_writes_lines_and_keeps_the_previous_run()
    {
        using (var sink = LogSinks.AddFile(_dir))
        {
            Log.Warning("first run");
        }
        // Opening the sink again moves the finished log to the previous name before starting an
        // empty one. The first sink was disposed before this, which closed its file.
        using (var sink = LogSinks.AddFile(_dir))
        {
            Log.Info("LOADING");
        }
        var current = File.ReadAllText(Path.Combine(_dir, LogSinks.LogFileName));
        Assert.Contains("INFO LOADING", current);
        Assert.DoesNotContain("first run", current);
        Assert.Contains("WARNING first run", File.ReadAllText(Path.Combine(_dir, "ballotix.previous.log")));
    }
}
