using System.Globalization;

namespace Ballotix.Game;

// The map authoring commands: "map new", "map check", "map render".
public static class MapTool
{
    public const int EXIT_OK = 0;
    // A wrong command line is refused like a bad value anywhere else in the game's options.
    public const int EXIT_USAGE = 2;
    public const int EXIT_BROKEN = 2;

    private const string Usage =
        "usage: map new --id ID --width W --height H --out FILE\n" +
        "       map check FILE\n" +
        "       map render FILE --out PNG";

    // args: what follows the word "map".
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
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
            error.WriteLine(e.Message);
            return EXIT_BROKEN;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine(e.Message);
            return EXIT_BROKEN;
        }
    }

    private static int Fail(TextWriter error, string what)
    {
        error.WriteLine("map: " + what);
        error.WriteLine(Usage);
        return EXIT_USAGE;
    }

    // Reads "--name value" options and the remaining plain arguments.
    private static bool TryParse(string[] args, string[] names, out Dictionary<string, string> options,
        out List<string> plain, out string problem)
    {
        options = [];
        plain = [];
        problem = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                string name = a[2..];
                if (!names.Contains(name)) { problem = $"unknown option \"{a}\""; return false; }
                if (i + 1 >= args.Length) { problem = $"option \"{a}\" needs a value"; return false; }
                if (options.ContainsKey(name)) { problem = $"option \"{a}\" is given twice"; return false; }
                options[name] = args[++i];
            }
            else plain.Add(a);
        }
        return true;
    }

    private static int New(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, ["id", "width", "height", "out"], out var o, out var plain, out var problem)) return Fail(error, problem);
        if (plain.Count > 0) return Fail(error, $"unexpected argument \"{plain[0]}\"");
        foreach (var need in new[] { "id", "width", "height", "out" })
            if (!o.ContainsKey(need)) return Fail(error, $"map new needs --{need}");
        string id = o["id"];
        if (id.Length == 0 || id.Any(char.IsWhiteSpace)) return Fail(error, "the id must be a word, such as M3");
        if (!int.TryParse(o["width"], NumberStyles.None, CultureInfo.InvariantCulture, out int width) || width < 2 || width > MapContent.MAX_WIDTH)
            return Fail(error, $"width \"{o["width"]}\" must be a whole number from 2 to {MapContent.MAX_WIDTH}");
        if (!int.TryParse(o["height"], NumberStyles.None, CultureInfo.InvariantCulture, out int height) || height < 1 || height > MapData.MAX_HEIGHT)
            return Fail(error, $"height \"{o["height"]}\" must be a whole number from 1 to {MapData.MAX_HEIGHT}");
        string file = o["out"];
        if (File.Exists(file))
        {
            error.WriteLine($"{file}: file: already exists; choose another name or remove it first");
            return EXIT_BROKEN;
        }
        var map = MapContent.NewBlank(id, width, height);
        WriteAtomically(file, stream =>
        {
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
        var map = MapContent.LoadFile(plain[0]);
        output.WriteLine($"{plain[0]}: ok: map {map.id}, {map.width}×{map.height}, {map.voters.Count} voters, {map.seats.Count} seats");
        return EXIT_OK;
    }

    private static int Render(string[] args, TextWriter output, TextWriter error)
    {
        if (!TryParse(args, ["out"], out var o, out var plain, out var problem)) return Fail(error, problem);
        if (plain.Count != 1) return Fail(error, "map render needs exactly one FILE");
        if (!o.TryGetValue("out", out var png)) return Fail(error, "map render needs --out PNG");
        var map = MapContent.LoadFile(plain[0]);
        var picture = MapRenderer.Render(map);
        WriteAtomically(png, picture.WritePng);
        output.WriteLine($"{png}: {picture.Width}×{picture.Height} picture of map {map.id}");
        return EXIT_OK;
    }

    // Write beside the target, then move into place, so a failure never leaves half a file.
    private static void WriteAtomically(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full) || Path.GetFileName(full).Length == 0)
            throw MapError.Make(path, "file", "is a folder; give the name of the file to write");
        string dir = Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"{path}: folder {dir} does not exist");
        string temp = Path.Combine(dir, "." + Path.GetFileName(full) + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write)) write(fs);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
