/*
 * Plays a run of seeded battles and prints one summary, either inside this process or split among
 * worker processes. Run goes through Play, which keeps one SimulationSession for its whole share,
 * and hands the result to Summarise. RunJobs starts workers that reach the same Play through
 * RunWorker, print their share with WorkerLines.Write and are read back with WorkerLines.Read, so
 * both routes meet in Summarise as lists of Played. Summarise feeds SimulationTotals and picks the
 * exit code. The record layouts in Write and Read must change together.
 */
using System.Diagnostics;
using System.Globalization;
using Ballotix.Engine;
using Ballotix.Game.Content;

namespace Ballotix.Game.Simulation;

// Plays whole battles headless, the AI against the test player, and checks the invariants
// after every resolved card and every turn. A battle depends only on its own seed, so a soak
// may be shared among worker processes (one per core) and still add up to the same summary.
public static class Simulator
{
    public const int EXIT_OK = 0;
    /// <summary>
    /// Given when a battle recorded a failure, and by RunJobs when a worker's lines cannot be used
    /// and its exit code was not EXIT_BAD_CONTENT.
    /// </summary>
    public const int EXIT_FAILURES = 1;
    /// <summary>
    /// Covers a battle count below one as well as content that does not load.
    /// </summary>
    public const int EXIT_BAD_CONTENT = 2;

    public static int Run(int battles, int seed, TextWriter output) => Run(battles, seed, output, null);

    // Every battle in this process. error: where refusals go (standard error from the command
    // line); output when not given.
    public static int Run(int battles, int seed, TextWriter output, string? contentDir, TextWriter? error = null)
    {
        error ??= output;
        if (battles < 1) return TooFew(error);
        var played = Play(battles, seed, contentDir, out string? why);
        // Null means the content did not load; why then holds the message.
        if (played == null)
        {
            error.WriteLine("Ballotix: " + why);
            return EXIT_BAD_CONTENT;
        }
        return Summarise(battles, [played], output, jobs: null);
    }

    private static int TooFew(TextWriter output)
    {
        output.WriteLine("Ballotix: --simulate needs at least one battle.");
        return EXIT_BAD_CONTENT;
    }

    // One worker's share, as lines for the process that started it: the battles seeded from
    // firstSeed on, each with its failures, then the worker's totals.
    public static int RunWorker(int battles, int firstSeed, TextWriter output, string? contentDir)
    {
        // A count below one is raised to one here, where Run and RunJobs refuse it.
        var played = Play(Math.Max(1, battles), firstSeed, contentDir, out string? error);
        if (played == null)
        {
            // The message is flattened because Read takes an E record only with exactly two
            // fields.
            output.WriteLine("E\t" + OneLine(error ?? ""));
            return EXIT_BAD_CONTENT;
        }
        WorkerLines.Write(played, output);
        // RunJobs does not look at this code when the lines were readable: it counts the failures
        // again from the F records.
        return played.results.Any(r => r.failures.Count > 0) ? EXIT_FAILURES : EXIT_OK;
    }

    // The battles shared among `jobs` worker processes (each started by startWorker with the
    // arguments it is given), then one summary, the same as one process would print.
    public static int RunJobs(int battles, int seed, int jobs, TextWriter output, string? contentDir,
        Func<IReadOnlyList<string>, ProcessStartInfo> startWorker, TextWriter? error = null)
    {
        error ??= output;
        if (battles < 1) return TooFew(error);
        // No more workers than battles, so each share holds at least one; an empty share would be
        // raised to one battle by RunWorker and spoil the sum. 3 battles with 8 jobs start 3
        // workers.
        jobs = Math.Clamp(jobs, 1, battles);
        var clock = Stopwatch.StartNew();
        var workers = new List<(Process process, Task<string> output, Task<string> error)>();
        try
        {
            // first is the offset of the share's first seed. 10 battles, 4 jobs and seed 100 give
            // counts 3, 3, 2, 2 and first seeds 100, 103, 106, 108.
            for (int j = 0, first = 0; j < jobs; j++)
            {
                // Contiguous shares, the first ones a battle longer when it does not divide.
                int count = battles / jobs + (j < battles % jobs ? 1 : 0);
                var args = new List<string> { WORKER_OPTION, count.ToString(CultureInfo.InvariantCulture),
                    "--seed", unchecked(seed + first).ToString(CultureInfo.InvariantCulture) };
                if (contentDir != null) { args.Add("--content"); args.Add(contentDir); }
                var start = startWorker(args);
                start.RedirectStandardOutput = true;
                start.RedirectStandardError = true;
                // Streams can be redirected only when the shell does not start the process.
                start.UseShellExecute = false;
                var process = Process.Start(start) ?? throw new InvalidOperationException("a simulation worker did not start");
                // Both streams are read from the start, before any wait: a worker that filled a
                // pipe nobody reads would block, and WaitForExit would never return.
                workers.Add((process, process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync()));
                first += count;
            }
            var shares = new List<Played>();
            // Taken in the order they were started, not the order they finish, which keeps the
            // shares in seed order.
            foreach (var (process, stdout, stderr) in workers)
            {
                process.WaitForExit();
                string text = stdout.Result;
                var share = WorkerLines.Read(text, out string? unread);
                // One unusable share ends the whole run without a summary; the finally block then
                // stops the workers still running.
                if (share == null)
                {
                    // A worker that stopped on an error of its own says why on its error stream.
                    string why = FirstLine(stderr.Result) ?? unread ?? ("a simulation worker exited with code " + process.ExitCode);
                    // The prefix is added only when the worker's own line does not carry it
                    // already.
                    error.WriteLine(why.StartsWith("Ballotix", StringComparison.Ordinal) ? why : "Ballotix: " + why);
                    return process.ExitCode == EXIT_BAD_CONTENT ? EXIT_BAD_CONTENT : EXIT_FAILURES;
                }
                shares.Add(share);
            }
            clock.Stop();
            // This time starts before the first worker does, while each share's own seconds leave
            // out process start and content loading.
            return Summarise(battles, shares, output, (jobs, clock.Elapsed.TotalSeconds));
        }
        finally
        {
            // Reached on success, early return and exception alike. After a success each worker
            // has been waited for, so only the disposal is left to do.
            foreach (var (process, _, _) in workers)
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.Dispose();
            }
        }
    }

    // The command-line option that makes the executable a worker: COUNT battles from --seed on.
    public const string WORKER_OPTION = "--simulate-worker";

    private static string? FirstLine(string text)
    {
        // Lines of white space alone are dropped too, and null rather than an empty string lets
        // the caller's ?? chain move on to its next reason.
        var line = text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
        return string.IsNullOrEmpty(line) ? null : line;
    }

    /// <summary>
    /// Tabs and line ends separate fields and records in the worker lines, so text from a message
    /// or party name must not contain them.
    /// </summary>
    internal static string OneLine(string s) => s.Replace('\n', ' ').Replace('\r', ' ').Replace('\t', ' ');

    // What one process played: its battles in seed order and its session's totals.
    internal sealed class Played
    {
        public readonly List<BattleResult> results = [];
        public int humanCancels, aiCancels;
        public long frames;
        public double seconds;
    }

    /// <summary>
    /// Returns null with a reason only for a ContentException; any other exception leaves the
    /// method.
    /// </summary>
    private static Played? Play(int battles, int seed, string? contentDir, out string? error)
    {
        GameData data;
        try
        {
            data = GameContent.Load(contentDir ?? GameContent.DefaultDirectory);
        }
        catch (ContentException e)
        {
            error = e.Message;
            return null;
        }
        error = null;
        var played = new Played();
        // Started after loading, so seconds covers building the session, the battles and the
        // disposal, but not reading the content.
        var clock = Stopwatch.StartNew();
        using (var session = new SimulationSession(data))
        {
            // Seeds wrap past int.MaxValue to int.MinValue, just as RunJobs computes a share's
            // first seed, so both routes play the same seeds.
            for (int b = 0; b < battles; b++) played.results.Add(session.PlayBattle(unchecked(seed + b)));
            played.humanCancels = session.humanCancels;
            played.aiCancels = session.aiCancels;
            // Read before the session is disposed, since Dispose resets the engine loop.
            played.frames = Clock.FrameCount;
        }
        clock.Stop();
        played.seconds = clock.Elapsed.TotalSeconds;
        return played;
    }

    // Shares are added in seed order, so the sums are made exactly as one process makes them.
    private static int Summarise(int battles, List<Played> shares, TextWriter output, (int jobs, double wall)? jobs)
    {
        var totals = new SimulationTotals();
        var failures = new List<string>();
        double slowest = 0, busy = 0;
        foreach (var share in shares)
        {
            foreach (var r in share.results)
            {
                totals.Add(r);
                failures.AddRange(r.failures);
            }
            totals.AddCancels(share.humanCancels, share.aiCancels);
            totals.Frames += share.frames;
            // Workers run side by side, so the slowest share stands for the elapsed time and the
            // sum for the core time. 90 battles in shares of 10 s and 8 s give 90 / 18 = 5.0 per
            // core and 90 / 10 = 9.0 in all.
            slowest = Math.Max(slowest, share.seconds);
            busy += share.seconds;
        }
        string? jobsLine = null;
        // The pattern matches only when jobs has a value, so a run in one process prints no jobs
        // line.
        if (jobs is var (count, wall))
            jobsLine = string.Format(CultureInfo.InvariantCulture,
                "jobs: {0}, battles per second per core {1:0.0}, in all {2:0.0} ({3:0.000} s with starting the workers)",
                count, busy > 0 ? battles / busy : 0, slowest > 0 ? battles / slowest : 0, wall);
        totals.Print(output, failures, slowest, jobsLine);
        return failures.Count == 0 ? EXIT_OK : EXIT_FAILURES;
    }
}

// The lines a worker prints and the process that started it reads back, one record a line,
// fields split by tabs: R a battle, F a failure of the battle before it, T the totals, E a
// content error. Numbers are invariant; game seconds round-trip exactly.
internal static class WorkerLines
{
    public static void Write(Simulator.Played played, TextWriter o)
    {
        var inv = CultureInfo.InvariantCulture;
        foreach (var r in played.results)
        {
            // Eleven fields counting the R, the number Read demands; the winner travels as its
            // enum number.
            o.WriteLine(string.Join('\t', "R", r.seed.ToString(inv), r.completed ? "1" : "0", ((int)r.winner).ToString(inv),
                r.humanSeats.ToString(inv), r.aiSeats.ToString(inv), r.extraTurnRounds.ToString(inv),
                r.cardsPlayed.ToString(inv), r.turns.ToString(inv), r.gameSeconds.ToString("R", inv),
                Simulator.OneLine(r.winnerParty)));
            foreach (var f in r.failures) o.WriteLine("F\t" + Simulator.OneLine(f));
        }
        // Written last, because Read stops at this record and takes it as proof that the share is
        // whole.
        o.WriteLine(string.Join('\t', "T", played.humanCancels.ToString(inv), played.aiCancels.ToString(inv),
            played.frames.ToString(inv), played.seconds.ToString("R", inv)));
    }

    // Null with the reason when the worker stopped early or printed something else.
    public static Simulator.Played? Read(string text, out string? error)
    {
        var inv = CultureInfo.InvariantCulture;
        var played = new Simulator.Played();
        error = null;
        foreach (var raw in text.Split('\n'))
        {
            // Split leaves the carriage return on lines ended by CR LF, where it would stick to
            // the last field.
            string line = raw.TrimEnd('\r');
            if (line.Length == 0) continue;
            var f = line.Split('\t');
            try
            {
                // The length guards send a record with the wrong number of fields to default
                // instead of letting it index past the array.
                switch (f[0])
                {
                    case "R" when f.Length == 11:
                        played.results.Add(new BattleResult
                        {
                            seed = int.Parse(f[1], inv), completed = f[2] == "1", winner = (Influencer)int.Parse(f[3], inv),
                            humanSeats = int.Parse(f[4], inv), aiSeats = int.Parse(f[5], inv),
                            extraTurnRounds = int.Parse(f[6], inv), cardsPlayed = int.Parse(f[7], inv),
                            turns = int.Parse(f[8], inv), gameSeconds = double.Parse(f[9], inv), winnerParty = f[10],
                        });
                        break;
                    // A failure belongs to the latest R record, so one that comes before any
                    // battle is refused as unexpected.
                    case "F" when f.Length == 2 && played.results.Count > 0:
                        played.results[^1].failures.Add(f[1]);
                        break;
                    case "T" when f.Length == 5:
                        played.humanCancels = int.Parse(f[1], inv);
                        played.aiCancels = int.Parse(f[2], inv);
                        played.frames = long.Parse(f[3], inv);
                        played.seconds = double.Parse(f[4], inv);
                        return played;
                    case "E" when f.Length == 2:
                        error = f[1];
                        return null;
                    default:
                        error = "a simulation worker printed an unexpected line: " + Simulator.OneLine(line);
                        return null;
                }
            }
            catch (FormatException)
            {
                error = "a simulation worker printed an unreadable line: " + Simulator.OneLine(line);
                return null;
            }
        }
        // Without a T record the share is refused, even if all its battles were read.
        error ??= "a simulation worker stopped before its totals";
        return null;
    }
}

/// <summary>
/// Filled by SimulationSession while a battle runs, or rebuilt from R and F records. The winner,
/// its party and the seats are set only for a completed battle and otherwise keep their defaults.
/// </summary>
public sealed class BattleResult
{
    public int seed;
    public Influencer winner;
    public string winnerParty = "";
    public int humanSeats, aiSeats;
    /// <summary>
    /// Counts the turn starts at which the remaining turns had gone up, not the turns added.
    /// </summary>
    public int extraTurnRounds;
    public int cardsPlayed;
    public int turns;
    public double gameSeconds;
    /// <summary>
    /// Set when the battle-ended event comes, and cleared when the session abandons the battle.
    /// </summary>
    public bool completed;
    public readonly List<string> failures = [];
}

internal sealed class SimulationTotals
{
    private int _battles, _completed, _tiesResolved, _cards, _humanCancels, _aiCancels;
    private double _gameSeconds;
    /// <summary>
    /// Ordinal order makes the party lines come out alike whatever the culture or the order of
    /// wins.
    /// </summary>
    private readonly SortedDictionary<string, int> _winsByParty = new(StringComparer.Ordinal);
    /// <summary>
    /// Indexed by the number of the Influencer value; Print reads slot 1 for P1 and slot 2 for P2.
    /// </summary>
    private readonly int[] _winsBySide = new int[3];

    public void Add(BattleResult r)
    {
        _battles++;
        _cards += r.cardsPlayed;
        // An abandoned battle counts among the battles and its cards among the cards, but it has
        // no winner and no part in the average length.
        if (!r.completed) return;
        _completed++;
        _gameSeconds += r.gameSeconds;
        // Counts battles, not rounds: one with three extra rounds adds one.
        if (r.extraTurnRounds > 0) _tiesResolved++;
        _winsBySide[(int)r.winner]++;
        _winsByParty[r.winnerParty] = _winsByParty.GetValueOrDefault(r.winnerParty) + 1;
    }

    public void AddCancels(int human, int ai)
    {
        _humanCancels += human;
        _aiCancels += ai;
    }

    public long Frames;

    /// <summary>
    /// Summarise passes the slowest share's time as wallSeconds, so with workers this is not the
    /// time of the whole run.
    /// </summary>
    public void Print(TextWriter o, List<string> failures, double wallSeconds, string? jobsLine = null)
    {
        var inv = CultureInfo.InvariantCulture;
        double perSecond = wallSeconds > 0 ? _battles / wallSeconds : 0;
        o.WriteLine(string.Format(inv, "battles: {0} ({1} played to the end)", _battles, _completed));
        o.WriteLine(string.Format(inv, "wins: P1 (test player) {0}, P2 (AI) {1}", _winsBySide[1], _winsBySide[2]));
        foreach (var kv in _winsByParty) o.WriteLine(string.Format(inv, "  {0}: {1}", kv.Key, kv.Value));
        o.WriteLine(string.Format(inv, "ties resolved by extra turns: {0}", _tiesResolved));
        o.WriteLine(string.Format(inv, "cards played: {0} (cancelled: by the test player {1}, by the AI {2})", _cards, _humanCancels, _aiCancels));
        // Divided by completed battles only, as only their game seconds were summed; 0 when none
        // was completed.
        o.WriteLine(string.Format(inv, "average battle length: {0:0.0} game seconds",
            _completed > 0 ? _gameSeconds / _completed : 0));
        o.WriteLine(string.Format(inv, "wall time: {0:0.000} s ({1} frames stepped)", wallSeconds, Frames));
        if (jobsLine != null) o.WriteLine(jobsLine);
        const int shown = 20;
        foreach (var f in failures.Take(shown)) o.WriteLine("invariant failure: " + f);
        // With 23 failures, 20 are printed, followed by "... and 3 more"; the last line still
        // gives the full 23.
        if (failures.Count > shown) o.WriteLine(string.Format(inv, "... and {0} more", failures.Count - shown));
        o.WriteLine(string.Format(inv, "battles {0}, invariant failures {1}, battles per second {2:0.0}",
            _battles, failures.Count, perSecond));
    }
}
