/*
 * Plays the same influence on a map twice, with its cells seen and then unseen, and compares what
 * each run leaves behind: sounds with their times, the moment of the callback, and how one
 * hexagon's colour changed. Both runs advance the clock in identical steps, so their times can be
 * compared exactly. A second check calls a lone cell's looks without stepping the clock and
 * compares the random sequence afterwards. The last one pins down which cells carry the unseen
 * flag.
 */
using Ballotix.Engine;
using Ballotix.Game;
using Ballotix.Game.Simulation;

namespace Ballotix.Game.Tests;

// Cells nobody draws (the headless battles) show their looks at once, but every wait the
// rules hand a callback to keeps its time, so a battle plays the same seen or unseen.
public class VoterUIUnseenTests
{
    /// <summary>
    /// Stamps each effect with the clock time at which it was requested; music is ignored, so only
    /// effects enter the comparison.
    /// </summary>
    private sealed class TimedAudio : IAudioOutput
    {
        public readonly List<(double t, string clip)> effects = [];
        public bool HasDevice => true;
        public float MusicVolume { get; set; } = 1f;
        public float EffectsVolume { get; set; } = 1f;
        public void PlayMusic(string clip) { }
        public void StopMusic() { }
        public bool IsMusicPlaying => false;
        public string? CurrentMusic => null;
        public void PlayEffect(string clip) => effects.Add((Clock.Time, clip));
        public bool IsEffectPlaying => false;
    }

    /// <summary>
    /// Compare the fields one at a time, as the test does: the record's own equality would compare
    /// the two sound lists by reference.
    /// </summary>
    private sealed record Road(List<(double t, string clip)> sounds, double done, double recoloured, bool midway);

    // Two voters of a three-voter seat gained: markers, the seat recolour, its sounds, the effect's answer.
    private static Road Gain(bool unseen)
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0001", "111"));
        foreach (var kv in s.manager.voterControllers) kv.Value.voterUI.unseen = unseen;
        var audio = new TimedAudio();
        // The audio output is shared static state, so the finally block restores the defaults even
        // when a run throws.
        Platform.Audio = audio;
        try
        {
            var picked = new MapDictionary<int, VoterController>
            {
                { VoterData.IdOf(0, 0), s.Cell(0, 0) }, { VoterData.IdOf(1, 0), s.Cell(1, 0) },
            };
            // -1 means it has not happened; a callback that never comes leaves it there and fails
            // the range check.
            double done = -1, recoloured = -1;
            bool midway = false;
            // This cell is not among the picked ones, so its colour shows the seat's recolour
            // reaching the third voter.
            var hex = s.Cell(2, 0).voterUI.hex;
            s.manager.InfluenceSelectedVoters(new VoterRequest(Influencer.P1, VoterAcquiringType.GAIN, [Influencer.NONE], [], 2, false),
                picked, () => done = Clock.Time);
            while (Clock.Time < 3.0)
            {
                EngineLoop.Step(0.001f);
                // The tight 1e-6 tolerance records the first step at the final colour, not one
                // where a fade is merely close to it.
                if (recoloured < 0 && Near(hex.tint, MapScene.HumanLid, 1e-6f)) recoloured = Clock.Time;
                if (!Near(hex.tint, Color.White) && !Near(hex.tint, MapScene.HumanLid)) midway = true;
            }
            return new Road(audio.effects, done, recoloured, midway);
        }
        finally
        {
            Platform.ResetToDefaults();
        }
    }

    private static bool Near(Color a, Color b, float by = 1e-4f) =>
        MathF.Abs(a.R - b.R) < by && MathF.Abs(a.G - b.G) < by && MathF.Abs(a.B - b.B) < by && MathF.Abs(a.A - b.A) < by;

    [Fact]
    public void An_unseen_seat_recolours_at_once_with_every_sound_and_the_answer_at_the_seen_times()
    {
        var seen = Gain(unseen: false);
        var unseen = Gain(unseen: true);
        Assert.Equal(seen.sounds, unseen.sounds);
        Assert.Equal(seen.done, unseen.done);
        // The answer waits out the half second after the markers even when unseen: 1.5333 + 0.5 =
        // 2.0333, plus at most one 1 ms step.
        Assert.InRange(unseen.done, 2.0333 - 1e-5, 2.0333 + 0.001 + 1e-5);
        Assert.Contains(unseen.sounds, e => e.clip == "p1_seat_influenced" && Math.Abs(e.t - 1.533) <= 0.001 + 1e-5);
        // Seen, the seat's colour runs for half a second after the markers; unseen it is there as they end.
        Assert.True(seen.midway);
        Assert.InRange(seen.recoloured, 2.033 - 1e-5, 2.033 + 0.001 + 1e-5);
        Assert.False(unseen.midway);
        Assert.InRange(unseen.recoloured, 1.533 - 1e-5, 1.533 + 0.001 + 1e-5);
    }

    [Fact]
    public void An_unseen_cell_makes_no_animations_shows_each_look_at_its_end_and_draws_the_same_random_numbers()
    {
        // Equal seeds give equal next draws only if both runs used up the same amount of the
        // sequence; skipping a draw when unseen would shift every later one.
        float NextDraw(bool unseen)
        {
            EngineLoop.Reset();
            Rng.Seed(5);
            var ui = new Node("cell").AddComponent<VoterUI>();
            ui.unseen = unseen;
            ui.UpdateBubbleData(ArtData.otfBubbleColor, "?", "x");
            ui.ShowOTFBubble();
            if (unseen)
            {
                // Only the upper left edge is joined, so it takes the seat colour below while the
                // upper right stays empty.
                ui.SetBorders(Color.White, true, false, false, false, false, false);
                ui.SetAsCanBeSelected();
                ui.ShowVoterConfirmationMarker();
                ui.ShowPopup();
                ui.HandleOnMouseOver(true);
                ui.ShowOTFExplanation();
                ui.ShowStealImmunity();
                ui.ShowSeatInfluence(MapScene.AILid);
                // No step has run since the calls, so each look must have been set within its own
                // call.
                Assert.Equal(0, Anim.ActiveCount);
                Assert.All(new[] { ui.otfBubble, ui.voterConfirmationMarker, ui.popupBackground, ui.popupText, ui.otfExplBubble, ui.showOfStrength },
                    p => Assert.Equal(1f, p.tint.A));
                Assert.Equal(VoterUI.buildingScaleValue, ui.building.localScale);
                Assert.Equal(MapScene.AILid, ui.hex.tint);
                Assert.Equal(MapScene.AILid, ui.topLeft.tint);
                Assert.Equal(VoterUI.emptyColor, ui.topRight.tint);
                ui.HidePopup();
                ui.HideOTFExplanation();
                Assert.Equal(0f, ui.popupText.tint.A);
                Assert.Equal(0f, ui.otfExplBubble.tint.A);
            }
            return Rng.Range(0f, 1f);
        }
        Assert.Equal(NextDraw(false), NextDraw(true));
    }

    [Fact]
    public void Only_the_headless_cells_are_unseen()
    {
        using var s = new MapScene(MapFixtureMaps.Grid(4, "0001", "111"));
        Assert.All(s.manager.voterControllers, kv => Assert.False(kv.Value.voterUI.unseen));
        var cell = SimulationSession.UndrawnCell(new Node("undrawn"));
        Assert.True(cell.voterUI.unseen);
    }
}
