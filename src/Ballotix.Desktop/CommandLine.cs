/*
 * Turns the argument array into one of several jobs and returns its exit code. Run first tries
 * WorkerArgs, a cheap reading of the exact form used for simulation workers, and otherwise calls
 * Parse. Parse hands `map` to its own tool, then declares the options, checks how they combine,
 * and starts a content check, a worker, a simulation or the game. Usage errors found here are
 * printed as one line and return Usage; otherwise the code comes from the job that ran. DataDirOf
 * stands apart from this path and reads the raw arguments.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Ballotix.Desktop;

// The executable's command line. Exit codes: 0 done, 1 the game failed, 2 bad usage or
// broken content.
public static class CommandLine
{
    public const int Ok = 0;
    public const int Failed = 1;
    public const int Usage = 2;

    // startWorker: how to start this executable as a simulation worker; without it (the
    // executable embedded in a test) every battle of --simulate is played in this process.
    public static int Run(string[] args, TextWriter output, TextWriter error, Func<GameOptions, int>? runGame = null,
        Func<IReadOnlyList<string>, System.Diagnostics.ProcessStartInfo>? startWorker = null)
    {
        // A soak starts a worker per core, each with the same few arguments and each compiling
        // whatever it runs: building the full parser cost a worker more than reading them.
        if (WorkerArgs(args) is var (count, firstSeed, workerContent))
            return Ballotix.Game.Simulation.Simulator.RunWorker(count, firstSeed, output, workerContent);
        return Parse(args, output, error, runGame, startWorker);
    }

    // The arguments exactly as a soak starts its workers (COUNT, --seed S, then maybe
    // --content DIR), read as the full parser reads them; any other form, or a value the
    // parser would read differently or refuse, is left to the parser.
    internal static (int count, int seed, string? content)? WorkerArgs(string[] args)
    {
        // Four arguments are the option, COUNT, --seed and S; six add --content and DIR. Five, as
        // in `--content=DIR`, is a valid form too but goes to the full parser.
        if (args.Length is not (4 or 6) || args[0] != Ballotix.Game.Simulation.Simulator.WORKER_OPTION || args[2] != "--seed") return null;
        // A bad number returns null rather than an error, so the parser meets the same token and
        // writes the message. A COUNT of 0 takes that way.
        if (!TryInt(args[1], out int count) || count < 1 || !TryInt(args[3], out int seed)) return null;
        if (args.Length == 4) return (count, seed, null);
        // '@' names a response file, '-' may be read as an option; blank is refused.
        string dir = args[5];
        if (args[4] != "--content" || string.IsNullOrWhiteSpace(dir) || dir[0] is '@' or '-') return null;
        return (count, seed, dir);
    }

    /// <summary>
    /// Shared by the short worker path and the option parsers, so both accept the same numbers. A
    /// sign and surrounding spaces are allowed, group separators are not, and a value beyond int,
    /// such as 3000000000, gives false. The invariant culture keeps the result the same on every
    /// machine.
    /// </summary>
    private static bool TryInt(string token, out int value) =>
        int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    private static int Parse(string[] args, TextWriter output, TextWriter error, Func<GameOptions, int>? runGame,
        Func<IReadOnlyList<string>, System.Diagnostics.ProcessStartInfo>? startWorker)
    {
        // A caller can pass its own runGame to receive the parsed options without the game being
        // started.
        runGame ??= options => GameRunner.Run(options, output, error);

        // The map tool parses its own arguments; hand it everything after the word.
        if (args.Length > 0 && args[0] == "map" && !(args.Length == 2 && args[1] is "-h" or "--help" or "-?"))
            return MapCommand(args[1..], output, error);

        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for settings, captures and the log", HelpName = "DIR" };
        // A minimum of int.MinValue accepts every int, negative seeds included, and selects the
        // ParseInt message that names no lower bound.
        var seed = new Option<int?>("--seed") { Description = "Seed for the random source, for a repeatable game", HelpName = "S", CustomParser = r => ParseInt(r, min: int.MinValue) };
        var headless = new Option<bool>("--headless") { Description = "Run the game without a window (needs --seconds)" };
        var seconds = new Option<float?>("--seconds") { Description = "Run for T seconds of game time, then exit", HelpName = "T", CustomParser = r => ParseSeconds(r, allowZero: false) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the frame drawn at game time --at as a PNG, then exit", HelpName = "FILE" };
        // Zero is allowed here, unlike --seconds, because a picture can be asked for at game time
        // 0 while a run of no length is refused.
        var at = new Option<float?>("--at") { Description = "Game time in seconds of the --screenshot frame", HelpName = "T", CustomParser = r => ParseSeconds(r, allowZero: true) };
        var after = new Option<string?>("--after") { Description = "With --screenshot: count --at from the first log line that contains TEXT (to catch a moment that follows a click)", HelpName = "TEXT" };
        var paced = new Option<bool>("--paced") { Description = "With --screenshot: keep to 60 frames a second, so game time follows the clock (for tests that click in the window)" };
        var content = new Option<string?>("--content") { Description = "Content folder to load instead of the one beside the executable", HelpName = "DIR" };
        var scene = new Option<string?>("--scene") { Description = "Start in this scene instead of loading: Game, or RenderCheck (a fixed picture of every drawing feature, for checks)", HelpName = "NAME" };
        scene.AcceptOnlyFromAmong(Ballotix.Game.Shell.GameBoot.LOADING_SCENE, Ballotix.Game.Shell.GameBoot.GAME_SCENE, RenderCheckScene.NAME);
        var checkContent = new Option<bool>("--check-content") { Description = "Check the content files, print the verdict and exit" };
        var battle = new Option<string?>("--battle") { Description = "Start a battle at once with this party (a party id of content/parties.json), skipping the menus; with --seed it is repeatable", HelpName = "PARTY_ID" };
        var debug = new Option<bool>("--debug") { Description = "Debug keys: hold Space for 5x speed, B for 0.1x; F9 ends the battle as it stands" };
        var captureScreens = new Option<bool>("--capture-screens") { Description = "Save a picture of each screen once shown, in the data folder (for checks)" };
        var simulate = new Option<int?>("--simulate") { Description = "Play N computer-against-computer battles headless and print the statistics", HelpName = "N", CustomParser = r => ParseInt(r, min: 1) };
        var jobs = new Option<int?>("--jobs") { Description = "With --simulate: play the battles on K cores at once (default: every core)", HelpName = "K", CustomParser = r => ParseInt(r, min: 1) };
        // Hidden from the help. It is declared because worker arguments that WorkerArgs declines,
        // for example in another order, still have to be understood here.
        var worker = new Option<int?>(Ballotix.Game.Simulation.Simulator.WORKER_OPTION) { Hidden = true, CustomParser = r => ParseInt(r, min: 1) };

        var root = new RootCommand("Ballotix: an election card game. Lead a party against the computer, play schemes, win seats.")
        {
            dataDir, seed, headless, seconds, screenshot, at, after, paced, content, scene, checkContent, simulate, jobs, worker, debug, captureScreens, battle,
        };
        // Checks options against each other, which their own parsers cannot do. The else-if chain
        // adds only the first problem it meets, so the order decides which message is shown.
        root.Validators.Add(r =>
        {
            // An option given without its value already has the parser's error; reading its
            // value here would throw.
            static bool Given(CommandResult r, Option o) => r.GetResult(o) is { } res && (res.Option.Arity.MaximumNumberOfValues == 0 || res.Tokens.Count > 0);
            // True only when the option was given and its value is empty or spaces, as in
            // `--battle ""`. An option left out is not blank.
            static bool Blank(CommandResult r, Option<string?> o) => r.GetResult(o) is { Tokens.Count: > 0 } res && string.IsNullOrWhiteSpace(res.Tokens[0].Value);
            // Flags such as --headless need no value, so they have a minimum of 0 and do not stop
            // the checks here.
            if (r.Children.Any(c => c is OptionResult { Tokens.Count: 0, Option.Arity.MinimumNumberOfValues: > 0 })) return;
            bool isHeadless = r.GetValue(headless);
            bool hasShot = Given(r, screenshot);
            bool hasAt = Given(r, at);
            // `--headless --screenshot a.png` gets this message first; once --seconds is added,
            // the next branch refuses the pair.
            if (isHeadless && !Given(r, seconds)) r.AddError("--headless needs --seconds T.");
            else if (isHeadless && hasShot) r.AddError("--screenshot needs the window; it cannot be used with --headless.");
            else if (hasShot && !hasAt) r.AddError("--screenshot needs --at T.");
            else if (hasAt && !hasShot) r.AddError("--at is only used with --screenshot FILE.");
            else if (Given(r, after) && !hasShot) r.AddError("--after is only used with --screenshot FILE.");
            else if (Blank(r, after)) r.AddError("--after needs a text to wait for.");
            else if (Blank(r, screenshot)) r.AddError("--screenshot needs a file name.");
            else if (Blank(r, dataDir)) r.AddError("--data-dir needs a folder name.");
            else if (Blank(r, content)) r.AddError("--content needs a folder name.");
            else if (r.GetResult(jobs) != null && r.GetResult(simulate) == null) r.AddError("--jobs is only used with --simulate N.");
            else if (Blank(r, battle)) r.AddError("--battle needs a party id.");
        });

        // Registered so that the help lists it and `map -h` works. With `map` as the first word,
        // the other forms have already returned through MapCommand above.
        var mapCommand = new Command("map", "Map authoring tool: map new --id ID --width W --height H --out FILE | map check FILE | map render FILE --out PNG");
        root.Subcommands.Add(mapCommand);

        // The order of the tests is the precedence: --check-content wins over the worker option,
        // that over --simulate, and the game starts only when none of them is given.
        root.SetAction(result =>
        {
            string? contentDir = result.GetValue(content);
            if (result.GetValue(checkContent))
                return CheckContent(contentDir, output, error);
            // Without --seed the simulations use seed 1, so a plain run repeats itself. The game
            // instead receives null and can tell that no seed was given.
            if (result.GetValue(worker) is int share)
                return Ballotix.Game.Simulation.Simulator.RunWorker(share, result.GetValue(seed) ?? 1, output, contentDir);
            if (result.GetValue(simulate) is int battles)
                return Simulate(battles, result.GetValue(seed) ?? 1, result.GetValue(jobs) ?? Environment.ProcessorCount, contentDir, output, error, startWorker);
            return runGame(new GameOptions
            {
                DataDir = result.GetValue(dataDir),
                Seed = result.GetValue(seed),
                Headless = result.GetValue(headless),
                Seconds = result.GetValue(seconds),
                Screenshot = result.GetValue(screenshot),
                ScreenshotAt = result.GetValue(at),
                Paced = result.GetValue(paced),
                ScreenshotAfter = result.GetValue(after),
                ContentDir = contentDir,
                Scene = result.GetValue(scene),
                Debug = result.GetValue(debug),
                CaptureScreens = result.GetValue(captureScreens),
                Battle = result.GetValue(battle),
            });
        });

        // The value parsers and the validator report through the parse result, so bad usage is
        // known before any action runs.
        ParseResult parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            // Only the first error is shown, flattened by OneLine because the library's text may
            // span lines.
            error.WriteLine($"Ballotix: {OneLine(parsed.Errors[0].Message)} (see --help)");
            return Usage;
        }
        // With the library's exception handler off, an exception from the action reaches the
        // caller of Run instead of being printed and turned into an exit code here.
        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false });
    }

    // The folder --data-dir names, read without the parser: the last-resort log must use it
    // even when the failure came before (or inside) the parse.
    internal static string? DataDirOf(string[] args)
    {
        string? dir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // The value is consumed with the option, so it is not read again as an argument. A
            // later --data-dir replaces an earlier one, and one at the very end without a value is
            // ignored. The `=` and `:` forms have prefixes of equal length, so one slice serves
            // both: `--data-dir=logs` gives `logs`.
            if (args[i] == "--data-dir" && i + 1 < args.Length) dir = args[++i];
            else if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal) || args[i].StartsWith("--data-dir:", StringComparison.Ordinal))
                dir = args[i]["--data-dir=".Length..];
        }
        return string.IsNullOrWhiteSpace(dir) ? null : dir;
    }

    // Every usage error is one line: the parser's own messages may list choices line by line.
    internal static string OneLine(string message) =>
        string.Join(' ', message.Split(['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));

    // Game time is stepped in 60 Hz frames counted in an int (int.MaxValue / 60 s, a little
    // over a year); a longer span would be cut short without a word, so it is refused.
    public const float MaxSeconds = 35_000_000f;

    /// <summary>
    /// Accepts a finite number in invariant form up to MaxSeconds, so `1.5` and `1e3` pass while
    /// `NaN`, `-1` and `1,5` do not. On failure the error is recorded and null returned; Parse
    /// stops on the error, so the null never reaches the game.
    /// </summary>
    private static float? ParseSeconds(ArgumentResult r, bool allowZero)
    {
        string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        // The cast relies on this parser being attached to an option, whose result is the parent
        // of its argument's result. Used on a positional argument it would throw.
        string name = ((OptionResult)r.Parent!).Option.Name;
        if (float.TryParse(token, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) &&
            (v > 0f || (allowZero && v == 0f)) && v <= MaxSeconds)
            return v;
        r.AddError(string.Create(CultureInfo.InvariantCulture,
            $"{name} needs a number of seconds {(allowZero ? "from 0" : "above 0")} up to {MaxSeconds:0}, not '{token}'."));
        return null;
    }

    /// <summary>
    /// min is inclusive. With min 1, `--jobs 0` gives "--jobs needs a whole number of 1 or more,
    /// not '0'."
    /// </summary>
    private static int? ParseInt(ArgumentResult r, int min)
    {
        string token = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        string name = ((OptionResult)r.Parent!).Option.Name;
        if (TryInt(token, out int v) && v >= min) return v;
        r.AddError(min > int.MinValue
            ? $"{name} needs a whole number of {min} or more, not '{token}'."
            : $"{name} needs a whole number, not '{token}'.");
        return null;
    }

    // ---- commands served by other parts of the game ----

    private static int MapCommand(string[] args, TextWriter output, TextWriter error) =>
        MapTool.Run(args, output, error);

    /// <summary>
    /// The path is made absolute first, so a relative --content is taken from the current
    /// directory.
    /// </summary>
    private static int CheckContent(string? contentDir, TextWriter output, TextWriter error) =>
        Ballotix.Game.Content.ContentCheck.Run(Path.GetFullPath(contentDir ?? Ballotix.Game.Content.GameContent.DefaultDirectory), output, error);

    /// <summary>
    /// startWorker decides the route: without it the battles run in this process and jobs is not
    /// used; with it RunJobs receives both the number of jobs and the way to start a worker.
    /// </summary>
    private static int Simulate(int battles, int seed, int jobs, string? contentDir, TextWriter output, TextWriter error,
        Func<IReadOnlyList<string>, System.Diagnostics.ProcessStartInfo>? startWorker) =>
        startWorker == null
            ? Ballotix.Game.Simulation.Simulator.Run(battles, seed, output, contentDir, error)
            : Ballotix.Game.Simulation.Simulator.RunJobs(battles, seed, jobs, output, contentDir, startWorker, error);
}
