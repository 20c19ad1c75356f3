/*
 * Runs the map authoring commands and turns their outcome into an exit code. Run picks the command
 * by its first word and passes on the rest; New, Check and Render each parse their arguments with
 * TryParse, refuse bad ones through Fail, then do their work with MapContent and MapRenderer.
 * Results go to the output writer and problems to the error writer. Content and file errors are
 * left to rise as exceptions to Run, the one place that turns them into a message and a code. Both
 * writing commands call RefuseExisting before they load or build anything, and write through
 * WriteAtomically.
 */
using System.Globalization;
using Ballotix.Engine;
using Ballotix.Game.Content;

namespace Ballotix.Game.Map;

// The map authoring commands: "map new", "map check", "map render".
public static class MapTool
{
    public const int EXIT_OK = 0;
    // A wrong command line is refused like a bad value anywhere else in the game's options.
    public const int EXIT_USAGE = 2;
    /// <summary>
    /// Has the same value as EXIT_USAGE, so a caller can tell the two apart only by the message.
    /// </summary>
    public const int EXIT_BROKEN = 2;

    private const string Usage =
        "usage: map new --id ID --width W --height H --out FILE | map check FILE | map render FILE --out PNG [--force]";

    // args: what follows the word "map".
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        // Must come before the switch, which reads args[0].
        if (args.Length == 0) return Fail(error, "a map command is needed");
        try
        {
            return args[0] switch
            {
                "new" => New(args[1..], output, error),
                "check" => Check(args[1..], output, error),
                "render" => Render(args[1..], output, error),
                _ => Fail(error, $"unknown map command \"{args[0]}\""),
            };
        }
        catch (Exception e) when (MapError.IsContentError(e))
        {
            // Only content errors and, below, file and access errors become a message; any other
            // exception passes through to the caller.
            error.WriteLine(e.Message);
            return EXIT_BROKEN;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(ContentException.OneLine(e.Message));
            return EXIT_BROKEN;
        }
    }

    // One line, like every other usage error of the game.
    private static int Fail(TextWriter error, string what)
    {
        error.WriteLine($"map: {ContentException.OneLine(what)} ({Usage})");
        return EXIT_USAGE;
    }

    // Reads "--name value" options, "--flag" switches and the remaining plain arguments.
    private static bool TryParse(string[] args, string[] names, out Dictionary<string, string> options,
        out List<string> plain, out string problem, params string[] flags)
    {
        // The out values are set before the loop because each early return needs them. On false,
        // problem holds the reason, and the other two hold only what was read up to that point.
        options = [];
        plain = [];
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                string name = a[2..];
                bool isFlag = flags.Contains(name);
                if (!isFlag && !names.Contains(name)) { problem = $"unknown option \"{a}\""; return false; }
                // A repeat is refused rather than letting the last one win; this covers switches
                // too, as they are stored in the same dictionary.
                if (options.ContainsKey(name)) { problem = $"option \"{a}\" is given twice"; return false; }
                // For a switch only the key's presence counts, so callers ask with ContainsKey.
                if (isFlag) { options[name] = ""; continue; }
                if (i + 1 >= args.Length) { problem = $"option \"{a}\" needs a value"; return false; }
                // The next argument is taken as the value whatever it looks like: "--out --force"
                // sets out to "--force" and leaves force unset. Stepping i here keeps the value
                // from being read again as a plain argument.
                string value = args[++i];
                if (value.Trim().Length == 0) { problem = $"option \"{a}\" needs a value, not an empty one"; return false; }
                options[name] = value;
            }
            else if (a.Length == 0) { problem = "an empty argument where a file name belongs"; return false; }
            else plain.Add(a);
        }
        return true;
    }

    private static int New(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, ["id", "width", "height", "out"], out var o, out var plain, out var problem)) return Fail(error, problem);
        if (plain.Count > 0) return Fail(error, $"unexpected argument \"{plain[0]}\"");
        // TryParse refuses unknown and empty options but not absent ones, so the lookups below
        // depend on this loop.
        foreach (var need in new[] { "id", "width", "height", "out" })
            if (!o.ContainsKey(need)) return Fail(error, $"map new needs --{need}");
        string id = o["id"];
        if (id.Length == 0 || id.Any(char.IsWhiteSpace)) return Fail(error, "the id must be a word, such as M3");
        // NumberStyles.None takes digits only, so "+5", "-5" and " 5" are refused, as is a number
        // too large for an int. The limits are checked here so that NewBlank gets only sizes
        // within them.
        if (!int.TryParse(o["width"], NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width < 2 || width > MapContent.MAX_WIDTH)
            return Fail(error, $"width \"{o["width"]}\" must be a whole number from 2 to {MapContent.MAX_WIDTH}");
        if (!int.TryParse(o["height"], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height < 1 || height > MapData.MAX_HEIGHT)
            return Fail(error, $"height \"{o["height"]}\" must be a whole number from 1 to {MapData.MAX_HEIGHT}");
        string file = o["out"];
        // This command has no --force, so a file that exists is refused in every case.
        if (RefuseExisting(file, force: false, error)) return EXIT_BROKEN;
        var map = MapContent.NewBlank(id, width, height);
        WriteAtomically(file, stream =>
        {
            // The writer must be disposed within the callback: that flushes its buffered text into
            // the stream. It closes the stream as well.
            using var w = new StreamWriter(stream);
            w.Write(MapContent.ToJson(map));
            w.Write('\n');
        });
        output.WriteLine($"{file}: blank map {id}, {width}×{height}, {map.voters.Count} voters in one seat; " +
                         "set each voter's race, geo and seat, then run \"map check\"");
        return EXIT_OK;
    }

    private static int Check(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, [], out _, out var plain, out var problem)) return Fail(error, problem);
        if (plain.Count != 1) return Fail(error, "map check needs exactly one FILE");
        // Loading is the check itself. A fault in the map leaves LoadFile as an exception that Run
        // reports, so the ok line is reached only when the load succeeds.
        var map = MapContent.LoadFile(plain[0]);
        output.WriteLine($"{plain[0]}: ok: map {map.id}, {map.width}×{map.height}, {map.voters.Count} voters, {map.seats.Count} seats");
        return EXIT_OK;
    }

    private static int Render(string[] args, TextWriter output, TextWriter error)
    {
        // "force" is passed as a switch, so it takes no value and can stand anywhere among the
        // arguments, except straight after --out.
        if (!TryParse(args, ["out"], out var o, out var plain, out var problem, "force")) return Fail(error, problem);
        if (plain.Count != 1) return Fail(error, "map render needs exactly one FILE");
        if (!o.TryGetValue("out", out var png)) return Fail(error, "map render needs --out PNG");
        // Has to come before the next check, which --force would satisfy: the picture would then
        // overwrite the map it is drawn from.
        if (SamePath(png, plain[0]))
        {
            error.WriteLine($"{png}: file: is the map being rendered; give another name for the picture");
            return EXIT_BROKEN;
        }
        if (RefuseExisting(png, o.ContainsKey("force"), error)) return EXIT_BROKEN;
        var map = MapContent.LoadFile(plain[0]);
        var picture = MapRenderer.Render(map);
        WriteAtomically(png, picture.WritePng);
        output.WriteLine($"{png}: {picture.Width}×{picture.Height} picture of map {map.id}");
        return EXIT_OK;
    }

    // What is already there is never replaced unless asked for, and then only a regular file.
    private static bool RefuseExisting(string file, bool force, TextWriter error)
    {
        // Links are not followed, so a link is reported as a link and refused, even with --force,
        // instead of being judged by what it points to.
        var kind = SafeFile.KindOf(Path.GetFullPath(file), out _, followLinks: false);
        // The arm with "when force" must stay above the plain Regular arm, which would otherwise
        // catch every regular file. A null result means that writing may go ahead.
        string? what = kind switch
        {
            SafeFile.FileKind.Missing => null,
            SafeFile.FileKind.Directory => "is a folder; give the name of the file to write",
            SafeFile.FileKind.Regular when force => null,
            SafeFile.FileKind.Regular => "already exists; choose another name, remove it first or give --force",
            SafeFile.FileKind.Link => "is a symbolic link; give the name of a regular file to write",
            _ => SafeFile.Problem(file, long.MaxValue) + "; it is not written to",
        };
        if (what == null) return false;
        error.WriteLine($"{ContentException.OneLine(file)}: file: {what}");
        return true;
    }

    private static bool SamePath(string a, string b)
    {
        // Full paths make "a.json" and "./a.json" compare equal before any link is looked at.
        string fa = Path.GetFullPath(a), fb = Path.GetFullPath(b);
        if (fa == fb) return true;
        // Through a link or a second name: the same file under two paths.
        try
        {
            // ResolveLinkTarget(true) follows a chain of links to its end and gives null for a
            // path that is not a link, which then stands for itself. If a link cannot be resolved
            // because of an IOException, the paths count as different.
            var ia = new FileInfo(fa).ResolveLinkTarget(true)?.FullName ?? fa;
            var ib = new FileInfo(fb).ResolveLinkTarget(true)?.FullName ?? fb;
            return ia == ib;
        }
        catch (IOException) { return false; }
    }

    // Write beside the target, then move into place, so a failure never leaves half a file.
    private static void WriteAtomically(string path, Action<Stream> write)
    {
        try
        {
            SafeFile.WriteAtomically(path, write);
        }
        catch (SafeFileException e)
        {
            // Restates the failure as a map error that carries the path, so it reads like the
            // other content errors.
            throw MapError.Make(path, "file", e.What);
        }
    }
}
