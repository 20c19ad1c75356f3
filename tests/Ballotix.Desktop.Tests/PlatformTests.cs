/*
 * Checks the static Platform helpers and WindowCapture.Publish: which addresses may be opened,
 * which language the environment gives, and how files in the data folder are named, found, deleted
 * and opened. Platform.UrlOpener and DataFolder.Override are process-wide settings, so a test that
 * changes one puts it back in a finally block. A recording opener takes the place of the real one,
 * so nothing is launched and the test can read exactly what was passed on. File tests work in a
 * temporary directory and delete it at the end.
 */
using Ballotix.Engine;

namespace Ballotix.Desktop.Tests;

public class PlatformTests
{
    /// <summary>
    /// The scheme decides, whatever its case. An address with no scheme, with a character before
    /// it, or with a line break later on is refused, and empty and null give false rather than an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/rules", true)]
    [InlineData("http://example.org", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/a?b=c", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org", false)]
    [InlineData("example.org", false)]
    [InlineData("-https://example.org", false)]
    [InlineData("https://example.org/\nrm -rf", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_are_opened(string? url, bool opened)
    {
        var opener = new RecordingOpener();
        Platform.UrlOpener = opener;
        try
        {
            Assert.Equal(opened, Platform.OpenUrl(url!));
            // The return value alone is not enough: a refused address must never reach the opener,
            // and an accepted one must arrive unchanged, so the upper-case example stays upper
            // case.
            Assert.Equal(opened ? [url!] : [], opener.Opened);
        }
        finally { Platform.ResetToDefaults(); }
    }

    /// <summary>
    /// The language is what stands before the underscore: ms_MY.UTF-8 gives ms. An empty LANGUAGE
    /// falls back to LANG, and C, POSIX or no value at all give en.
    /// </summary>
    [Theory]
    [InlineData("ms_MY.UTF-8", null, "ms")]
    [InlineData("en_GB.UTF-8", "zh_CN:en", "zh")]  // LANGUAGE wins, first entry
    [InlineData("C", null, "en")]
    [InlineData("POSIX", null, "en")]
    [InlineData(null, null, "en")]
    [InlineData("de_DE@euro", "", "de")]
    public void Language_comes_from_the_environment(string? lang, string? language, string expected)
    {
        var env = new Dictionary<string, string?> { ["LANG"] = lang, ["LANGUAGE"] = language };
        Assert.Equal(expected, Platform.LanguageFromEnvironment(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void Data_files_are_plain_names_inside_the_data_folder()
    {
        string dir = GameProcess.TempDir();
        DataFolder.Override(dir);
        try
        {
            Assert.False(Platform.FileExists("ballotix.png"));
            File.WriteAllText(Path.Combine(dir, "ballotix.png"), "x");
            Assert.True(Platform.FileExists("ballotix.png"));
            Platform.DeleteFile("ballotix.png");
            Assert.False(Platform.FileExists("ballotix.png"));
            Platform.DeleteFile("ballotix.png"); // deleting what is gone is fine

            // Names with a folder part, the parent name and the empty name throw instead of
            // returning false, so a caller cannot mistake a bad name for a missing file.
            foreach (var bad in new[] { "../x.png", "/etc/passwd", "a/b.png", "..", "" })
                Assert.Throws<ArgumentException>(() => Platform.FileExists(bad));
        }
        finally
        {
            DataFolder.Override(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Data_files_open_by_their_full_path_and_only_when_they_exist()
    {
        string dir = GameProcess.TempDir();
        DataFolder.Override(dir);
        var opener = new RecordingOpener();
        Platform.UrlOpener = opener;
        try
        {
            Assert.False(Platform.OpenDataFile("ballotix.png"));
            File.WriteAllText(Path.Combine(dir, "ballotix.png"), "x");
            Assert.True(Platform.OpenDataFile("ballotix.png"));
            // One entry after two calls shows that the first call, made before the file existed,
            // returned false without reaching the opener.
            Assert.Equal([Path.Combine(dir, "ballotix.png")], opener.Files);
            Assert.Throws<ArgumentException>(() => Platform.OpenDataFile("../ballotix.png"));
        }
        finally
        {
            Platform.ResetToDefaults();
            DataFolder.Override(null);
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_capture_that_cannot_take_its_place_is_a_warning_and_leaves_no_temporary_file()
    {
        string dir = Path.Combine(Path.GetTempPath(), "ballotix-capture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string target = Path.Combine(dir, "shot.png");
            // A directory under the target name makes the final step of publishing fail after the
            // bytes are ready.
            Directory.CreateDirectory(target); // a folder where the picture should go
            using var log = Log.Capture();
            Assert.False(WindowCapture.Publish([1, 2, 3], target));
            // The blocking directory must be the sole entry left, which proves that the temporary
            // file was removed on failure.
            Assert.Equal([target], Directory.GetFileSystemEntries(dir));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning);

            // A link planted where the picture goes (or where the old fixed temporary name was)
            // is replaced, never written through.
            string victim = Path.Combine(dir, "victim.txt");
            File.WriteAllText(victim, "keep");
            string good = Path.Combine(dir, "good.png");
            File.CreateSymbolicLink(good, victim);
            File.CreateSymbolicLink(good + ".tmp.png", victim);
            Assert.True(WindowCapture.Publish([1, 2, 3], good));
            Assert.Equal([1, 2, 3], File.ReadAllBytes(good));
            // A null LinkTarget means good.png is now an ordinary file. Together with the
            // unchanged victim text it shows that the link itself was replaced.
            Assert.Null(new FileInfo(good).LinkTarget);
            Assert.Equal("keep", File.ReadAllText(victim));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public List<string> Files { get; } = [];
        public bool Open(string url) { Opened.Add(url); return true; }
        public bool OpenFile(string path) { Files.Add(path); return true; }
    }
}
