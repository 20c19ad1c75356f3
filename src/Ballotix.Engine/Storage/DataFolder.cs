namespace Ballotix.Engine;

// The user's data folder: $XDG_DATA_HOME/ballotix, else ~/.local/share/ballotix, unless
// overridden (the command line's data directory, or a test's temporary folder).
public static class DataFolder
{
    private static string? _override;

    // The settings store re-opens from the new folder on its next use.
    public static void Override(string? directory)
    {
        _override = string.IsNullOrWhiteSpace(directory) ? null : System.IO.Path.GetFullPath(directory);
        Settings.Reload();
    }

    public static string Path => _override ?? Default;

    public static string Default
    {
        get
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            // The XDG rules say a relative value is to be ignored.
            if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
                return System.IO.Path.Combine(xdg, "ballotix");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? ".";
            return System.IO.Path.Combine(home, ".local", "share", "ballotix");
        }
    }

    // The folder, made if missing.
    public static string Ensure()
    {
        var p = Path;
        Directory.CreateDirectory(p);
        return p;
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
