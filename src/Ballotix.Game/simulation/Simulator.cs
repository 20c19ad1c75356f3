using System.Diagnostics;
using System.Globalization;
using Ballotix.Engine;
using Ballotix.Game.Content;

namespace Ballotix.Game.Simulation;

// Plays whole battles headless, the AI against the test player, and checks the invariants
// after every resolved card and every turn.
public static class Simulator
{
    public const int EXIT_OK = 0;
    public const int EXIT_FAILURES = 1;
    public const int EXIT_BAD_CONTENT = 2;

    public static int Run(int battles, int seed, TextWriter output) => Run(battles, seed, output, null);

    // error: where refusals go (standard error from the command line); output when not given.
    public static int Run(int battles, int seed, TextWriter output, string? contentDir, TextWriter? error = null)
    {
        error ??= output;
        if (battles < 1)
        {
            error.WriteLine("Ballotix: --simulate needs at least one battle.");
            return EXIT_BAD_CONTENT;
        }
        GameData data;
        try
        {
            data = GameContent.Load(contentDir ?? GameContent.DefaultDirectory);
        }
        catch (ContentException e)
        {
            error.WriteLine("Ballotix: " + e.Message);
            return EXIT_BAD_CONTENT;
        }

        var totals = new SimulationTotals();
        var failures = new List<string>();
        var clock = Stopwatch.StartNew();
        using (var session = new SimulationSession(data))
        {
            for (int b = 0; b < battles; b++)
            {
                var result = session.PlayBattle(unchecked(seed + b));
                totals.Add(result);
                failures.AddRange(result.failures);
            }
            totals.AddCancels(session.humanCancels, session.aiCancels);
            totals.Frames = Clock.FrameCount;
        }
        clock.Stop();
        totals.Print(output, failures, clock.Elapsed.TotalSeconds);
        return failures.Count == 0 ? EXIT_OK : EXIT_FAILURES;
    }
}

public sealed class BattleResult
{
    public int seed;
    public Influencer winner;
    public string winnerParty = "";
    public int humanSeats, aiSeats;
    public int extraTurnRounds;
    public int cardsPlayed;
    public int turns;
    public double gameSeconds;
    public bool completed;
    public readonly List<string> failures = [];
}

internal sealed class SimulationTotals
{
    private int _battles, _completed, _tiesResolved, _cards, _humanCancels, _aiCancels;
    private double _gameSeconds;
    private readonly SortedDictionary<string, int> _winsByParty = new(StringComparer.Ordinal);
    private readonly int[] _winsBySide = new int[3];

    public void Add(BattleResult r)
    {
        _battles++;
        _cards += r.cardsPlayed;
        if (!r.completed) return;
        _completed++;
        _gameSeconds += r.gameSeconds;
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

    public void Print(TextWriter o, List<string> failures, double wallSeconds)
    {
        var inv = CultureInfo.InvariantCulture;
        double perSecond = wallSeconds > 0 ? _battles / wallSeconds : 0;
        o.WriteLine(string.Format(inv, "battles: {0} ({1} played to the end)", _battles, _completed));
        o.WriteLine(string.Format(inv, "wins: P1 (test player) {0}, P2 (AI) {1}", _winsBySide[1], _winsBySide[2]));
        foreach (var kv in _winsByParty) o.WriteLine(string.Format(inv, "  {0}: {1}", kv.Key, kv.Value));
        o.WriteLine(string.Format(inv, "ties resolved by extra turns: {0}", _tiesResolved));
        o.WriteLine(string.Format(inv, "cards played: {0} (cancelled: by the test player {1}, by the AI {2})", _cards, _humanCancels, _aiCancels));
        o.WriteLine(string.Format(inv, "average battle length: {0:0.0} game seconds",
            _completed > 0 ? _gameSeconds / _completed : 0));
        o.WriteLine(string.Format(inv, "wall time: {0:0.000} s ({1} frames stepped)", wallSeconds, Frames));
        const int shown = 20;
        foreach (var f in failures.Take(shown)) o.WriteLine("invariant failure: " + f);
        if (failures.Count > shown) o.WriteLine(string.Format(inv, "... and {0} more", failures.Count - shown));
        o.WriteLine(string.Format(inv, "battles {0}, invariant failures {1}, battles per second {2:0.0}",
            _battles, failures.Count, perSecond));
    }
}
