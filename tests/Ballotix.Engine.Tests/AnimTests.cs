/*
 * Checks tweens, sequences, easing curves and node animations by stepping the engine by hand, then
 * comparing values and frame numbers. The engine's clock and tween list are shared by the tests,
 * so each test begins from a reset and the tests must not run in parallel. Box gives them a plain
 * float to animate with a linear ease, which makes an expected value a simple fraction of the time
 * passed, while StartsTween makes its tween from inside a running frame. Callbacks write to local
 * logs, often with the frame number, and comparing a whole log checks order, timing and repeats at
 * once.
 */
using System.Numerics;

namespace Ballotix.Engine.Tests;

// Animation timing on the stepped clock: frames of 1/60 s unless a test says otherwise.
public class AnimTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// xUnit makes a new instance for each test and each theory row, so this runs before them all.
    /// The absolute frame numbers in the assertions rely on the count starting again from zero.
    /// </summary>
    public AnimTests() => EngineLoop.Reset();

    /// <summary>
    /// Takes a count of frames, not seconds: at the default step, 30 frames are half a second.
    /// </summary>
    private static void Frames(int n, float dt = Frame)
    {
        for (int i = 0; i < n; i++) EngineLoop.Step(dt);
    }

    /// <summary>
    /// Read at the moment of the call, so a callback using it records the frame it fired in. The
    /// first step after a reset is frame 1.
    /// </summary>
    private static long Now => Clock.FrameCount;

    /// <summary>
    /// The getter and setter lambdas work on the field itself, so a test can change V between
    /// frames and a tween that has not yet read its start will see the change.
    /// </summary>
    private sealed class Box
    {
        public float V;
        /// <summary>
        /// Linear is set outright because the default ease is a curve, which would give 0.75
        /// instead of 0.5 at half time.
        /// </summary>
        public Tweener To(float end, float duration) => Anim.To(() => V, v => V = v, end, duration).SetEase(Ease.Linear);
    }

    [Fact]
    public void A_tween_made_between_frames_runs_exactly_its_duration_and_reads_its_start_when_it_starts()
    {
        var box = new Box();
        var t = box.To(1f, 0.5f);
        box.V = 0.5f; // changed before the first update: the tween starts from here
        long completedAt = -1;
        t.OnComplete(() => completedAt = Now);

        Frames(15);
        // Halfway from 0.5 to 1 is 0.75. A start read when the tween was made would give 0.5 here.
        Assert.Equal(0.75f, box.V, 3);
        Frames(15);
        Assert.Equal(30, completedAt);
        Assert.Equal(1f, box.V);
        Assert.False(t.IsActive);
        Assert.True(t.IsComplete);
    }

    /// <summary>
    /// Makes one tween from inside the engine's update and records the frame and clock time at both
    /// ends. The value -1 means not yet.
    /// </summary>
    private sealed class StartsTween : Component
    {
        public readonly Box Box = new();
        public long MadeAt = -1, DoneAt = -1;
        public double MadeTime, DoneTime;

        protected internal override void Update()
        {
            // Update runs again in later frames, so without this guard each of them would add
            // another tween and overwrite MadeAt.
            if (MadeAt >= 0) return;
            MadeAt = Now;
            MadeTime = Clock.Time;
            Box.To(1f, 0.5f).OnComplete(() => { DoneAt = Now; DoneTime = Clock.Time; });
        }
    }

    [Fact]
    public void A_tween_made_during_a_frame_begins_on_the_next_frame()
    {
        var c = new Node("n").AddComponent<StartsTween>();
        Frames(1);
        Assert.Equal(1, c.MadeAt);
        Assert.Equal(0f, c.Box.V); // not advanced in the frame it was made
        Frames(40);
        // Made in frame 1 and first advanced in frame 2, the tween needs 30 frames and so ends in
        // frame 31.
        Assert.Equal(31, c.DoneAt);
        Assert.Equal(0.5, c.DoneTime - c.MadeTime, 4);
    }

    [Fact]
    public void Append_join_and_insert_place_items_on_the_timeline()
    {
        var log = new List<(string, long)>();
        var a = new Box(); var b = new Box(); var c = new Box(); var d = new Box();
        // In seconds the items lie at: a 0 to 0.5, b 0 to 1 (joined to a's start), c 1 to 1.25, d
        // 0.25 to 0.75 (at its own given time), then an interval up to 1.75, where the callback
        // sits.
        var s = Anim.Sequence()
            .Append(a.To(1, 0.5f).OnStart(() => log.Add(("a+", Now))).OnComplete(() => log.Add(("a-", Now))))
            .Join(b.To(1, 1f).OnStart(() => log.Add(("b+", Now))).OnComplete(() => log.Add(("b-", Now))))
            .Append(c.To(1, 0.25f).OnStart(() => log.Add(("c+", Now))).OnComplete(() => log.Add(("c-", Now))))
            .Insert(0.25f, d.To(1, 0.5f).OnStart(() => log.Add(("d+", Now))).OnComplete(() => log.Add(("d-", Now))))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add(("end", Now)));

        // The append after the join begins where the longer b ends, not where a ends: 1 + 0.25 +
        // 0.5 = 1.75.
        Assert.Equal(1.75f, s.Duration, 5);
        Frames(120);
        // A time of t seconds is reached in frame t × 60, but items at time 0 start in frame 1,
        // the first step there is. At frame 60 the item that ends is logged before the one that
        // begins.
        Assert.Equal(
            [("a+", 1), ("b+", 1), ("d+", 15), ("a-", 30), ("d-", 45), ("b-", 60), ("c+", 60), ("c-", 75), ("end", 105)],
            log);
        Assert.Equal(1f, c.V);
    }

    [Fact]
    public void Prepend_moves_everything_later()
    {
        var log = new List<(string, long)>();
        var a = new Box(); var b = new Box();
        // Before the prepends, a is at 0 and the callback at 0.25. The tween b pushes them to 0.5
        // and 0.75, then the interval pushes all three on by 0.25: b at 0.25, a at 0.75, the
        // callback at 1, which are frames 15, 45 and 60.
        Anim.Sequence()
            .Append(a.To(1, 0.5f).OnStart(() => log.Add(("a", Now))))
            .InsertCallback(0.25f, () => log.Add(("cb", Now)))
            .Prepend(b.To(1, 0.5f).OnStart(() => log.Add(("b", Now))))
            .PrependInterval(0.25f);
        Frames(90);
        Assert.Equal([("b", 15), ("a", 45), ("cb", 60)], log);
    }

    [Fact]
    public void Time_carries_across_items_within_a_frame()
    {
        // Frames of 0.3 s: the interval of 0.5 ends inside the second frame; the 0.2 s left
        // over runs on into the tween after it.
        var box = new Box();
        double firedAt = -1;
        Anim.Sequence()
            .AppendInterval(0.5f)
            .AppendCallback(() => firedAt = Clock.Time)
            .Append(box.To(1f, 1f));
        Frames(1, 0.3f);
        Assert.Equal(-1, firedAt);
        Frames(1, 0.3f);
        // The callback sees the clock at the end of the frame, 0.6, not its own place on the
        // timeline, 0.5. The tween still gets the exact remainder: 0.6 - 0.5 = 0.1 s of its one
        // second.
        Assert.Equal(0.6, firedAt, 5);
        Assert.Equal(0.1f, box.V, 4);
    }

    [Fact]
    public void Callbacks_fire_in_time_order_even_within_one_long_frame()
    {
        var log = new List<string>();
        var a = new Box();
        var s = Anim.Sequence()
            .Append(a.To(1, 1f).OnStart(() => log.Add("a start")).OnComplete(() => log.Add("a done")))
            .InsertCallback(0.5f, () => log.Add("half"))
            .AppendCallback(() => log.Add("end"))
            .OnStart(() => log.Add("seq start"))
            .OnComplete(() => log.Add("seq done"))
            .OnKill(() => log.Add("seq kill"));
        // One step of 5 s covers the whole one-second timeline, so the order can come only from
        // the places of the items, not from separate frames.
        Frames(1, 5f);
        // The tween's end and the last callback both lie at 1 s and go in the order they were
        // added. The kill callback runs after a normal completion too.
        Assert.Equal(["seq start", "a start", "half", "a done", "end", "seq done", "seq kill"], log);
        Assert.False(s.IsActive);
    }

    [Fact]
    public void The_next_item_starts_from_where_the_one_before_left_off()
    {
        var box = new Box();
        // Both tweens drive the same value. The second reads its start when its turn comes, so it
        // runs from 10 to 20 and stands at 15 halfway; a start read while building would be 0 and
        // give 10.
        Anim.Sequence().Append(box.To(10, 0.5f)).Append(box.To(20, 0.5f));
        Frames(45);
        Assert.Equal(15f, box.V, 3);
    }

    /// <summary>
    /// The three numbers are the values after 0.5, 1.5 and 2 s. In the second loop Restart runs
    /// from 0 again, Yoyo runs back from 1 to 0, and Incremental adds the first loop's gain of 1,
    /// giving 1.5 and then 2.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 0.5f, 0.5f, 1f)]
    [InlineData(LoopType.Yoyo, 0.5f, 0.5f, 0f)]
    [InlineData(LoopType.Incremental, 0.5f, 1.5f, 2f)]
    public void Loops_of_each_kind(LoopType type, float atHalf, float atOneAndHalf, float atEnd)
    {
        var box = new Box();
        int completes = 0;
        var t = box.To(1f, 1f).SetLoops(2, type).OnComplete(() => completes++);
        Frames(30);
        Assert.Equal(atHalf, box.V, 3);
        Frames(60);
        Assert.Equal(atOneAndHalf, box.V, 3);
        // This makes 119 frames, one short of both loops. The completion callback belongs to the
        // end of the last loop, so it must not have run at the end of the first.
        Frames(29);
        Assert.Equal(0, completes);
        Frames(1);
        Assert.Equal(atEnd, box.V, 4);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void Yoyo_runs_the_ease_backwards_on_the_way_back()
    {
        var box = new Box();
        // A loop count of -1 repeats without end. On the way back the same curve is retraced, so
        // halfway is 0.25 again; the ease applied afresh from 1 down to 0 would give 0.75.
        box.To(1f, 1f).SetEase(Ease.InQuad).SetLoops(-1, LoopType.Yoyo);
        Frames(30);
        Assert.Equal(0.25f, box.V, 3);
        Frames(60); // 1.5 s: halfway back
        Assert.Equal(0.25f, box.V, 3);
    }

    [Fact]
    public void Endless_incremental_sequence_keeps_turning()
    {
        var n = new Node("sun");
        // A pass takes a third of a second, so 60 frames are three passes of -10 degrees each.
        // Each pass adds to the one before, where a restarting loop would snap back to 0.
        var s = Anim.Sequence().Append(n.RotateLocalBy(new Vector3(0, 0, -10), 1f / 3f).SetEase(Ease.Linear))
            .SetLoops(-1, LoopType.Incremental).SetId("Sunburst");
        Frames(60);
        Assert.Equal(-30f, n.LocalEulerAngles.Z, 2);
        Frames(60);
        Assert.Equal(-60f, n.LocalEulerAngles.Z, 2);
        Assert.True(s.IsActive);
        // Kill returns how many tweens it stopped. The angle then stays where it was, as the
        // frames below show.
        Assert.Equal(1, Anim.Kill("Sunburst"));
        Frames(10);
        Assert.Equal(-60f, n.LocalEulerAngles.Z, 2);
    }

    [Fact]
    public void Sequence_loops_fire_their_callbacks_on_every_pass()
    {
        var log = new List<(string, long)>();
        var box = new Box();
        Anim.Sequence()
            .AppendCallback(() => log.Add(("start", Now)))
            .Append(box.To(1f, 0.5f))
            .AppendCallback(() => log.Add(("end", Now)))
            .SetLoops(3, LoopType.Restart);
        Frames(100);
        // the next loop begins in the frame the last one ends
        Assert.Equal([("start", 1), ("end", 30), ("start", 30), ("end", 60), ("start", 60), ("end", 90)], log);

        log.Clear();
        // The first sequence left the value at 1, so without this the next one would have no
        // distance to cover.
        box.V = 0;
        Anim.Sequence()
            .AppendCallback(() => log.Add(("start", Now)))
            .Append(box.To(1f, 0.5f))
            .AppendCallback(() => log.Add(("end", Now)))
            .SetLoops(3, LoopType.Yoyo);
        // The clock is not reset between the two halves, so the expected frames are counted from
        // here.
        long t0 = Now;
        Frames(45);
        Assert.Equal(0.5f, box.V, 3); // 0.75 s: halfway back
        Frames(55);
        // forward, backward (the turning point fires once), forward
        Assert.Equal([("start", t0 + 1), ("end", t0 + 30), ("start", t0 + 60), ("end", t0 + 90)], log);
        Assert.Equal(1f, box.V);
    }

    [Fact]
    public void An_eased_sequence_runs_its_whole_timeline_along_the_curve()
    {
        var box = new Box();
        long firedAt = -1;
        // The ease bends the sequence's clock: at half time the timeline stands at 0.5 × 0.5 =
        // 0.25. That is just where the callback lies, so it fires in frame 30 instead of 15.
        var s = Anim.Sequence()
            .Append(box.To(1f, 1f))
            .InsertCallback(0.25f, () => firedAt = Now)
            .SetEase(Ease.InQuad)
            .SetLoops(2, LoopType.Yoyo);
        Frames(30); // half the time: a quarter of the timeline
        Assert.Equal(30, firedAt);
        Assert.Equal(0.25f, box.V, 3);
        Frames(60); // 1.5 s: halfway back, the curve mirrored
        Assert.Equal(0.25f, box.V, 3);
        Frames(30);
        Assert.Equal(0f, box.V);
        Assert.False(s.IsActive);

        // Default is no ease for a sequence: its time runs straight.
        var plain = new Box();
        Anim.Sequence().Append(plain.To(1f, 1f));
        Frames(30);
        Assert.Equal(0.5f, plain.V, 3);
    }

    [Fact]
    public void Kill_without_completion_stops_where_it_is()
    {
        var box = new Box();
        int completes = 0, kills = 0;
        var t = box.To(1f, 1f).SetId("CardSlide").OnComplete(() => completes++).OnKill(() => kills++);
        Frames(30);
        Assert.Equal(1, Anim.Kill("CardSlide"));
        Frames(30);
        // The 30 frames after the kill change nothing, and neither does the kill itself: the value
        // stays at the halfway point.
        Assert.Equal(0.5f, box.V, 3);
        Assert.Equal((0, 1), (completes, kills));
        Assert.False(t.IsActive);
        // A stopped tween is no longer found under its id, so the count is 0.
        Assert.Equal(0, Anim.Kill("CardSlide"));
    }

    [Fact]
    public void Kill_with_completion_jumps_to_the_end_and_runs_the_end_once()
    {
        var box = new Box();
        var log = new List<string>();
        var s = Anim.Sequence().SetId("CancelCardTimer")
            .Append(box.To(1f, 1f).OnComplete(() => log.Add("tween done")))
            .InsertCallback(0.2f, () => log.Add("early"))
            .AppendInterval(1f)
            .AppendCallback(() => log.Add("timer ran out"))
            .OnComplete(() => log.Add("seq done"));
        // Half a second in, the callback at 0.2 has fired and must not fire again when the rest is
        // completed.
        Frames(30);
        Assert.Equal(["early"], log);

        Assert.Equal(1, Anim.Kill("CancelCardTimer", complete: true));
        Assert.Equal(1f, box.V);
        // What was left runs in timeline order within the kill call itself, with no frame stepped.
        Assert.Equal(["early", "tween done", "timer ran out", "seq done"], log);
        Assert.True(s.IsComplete);

        // Completing a finished sequence, directly or by id, does nothing. The log still has four
        // lines after the extra frames.
        s.Kill(complete: true);
        Anim.Complete("CancelCardTimer");
        Frames(120);
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Completing_an_endless_tween_ends_its_current_loop()
    {
        var box = new Box();
        var t = box.To(1f, 1f).SetLoops(-1, LoopType.Yoyo);
        int completes = 0;
        t.OnComplete(() => completes++);
        // At 1.5 s the tween is in its second loop, which ends at 0. An endless tween has no last
        // loop to jump to, so Complete goes to the end of the one it is in.
        Frames(90); // on the way back
        t.Complete();
        Assert.Equal(0f, box.V);
        Assert.Equal(1, completes);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void A_sequence_may_complete_itself_from_its_own_callback()
    {
        var log = new List<string>();
        Anim.Sequence().SetId("self")
            .AppendInterval(0.5f)
            .AppendCallback(() => { log.Add("a"); Anim.Kill("self", complete: true); })
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("b"))
            .OnComplete(() => log.Add("done"));
        // Only the first callback, at 0.5 s, is due by now. The second would come at 1 s, so its
        // line is there only because the sequence completed itself, and the running callback is
        // not entered a second time.
        Frames(30);
        Assert.Equal(["a", "b", "done"], log);
    }

    [Fact]
    public void Pause_and_play_by_id_keep_the_place()
    {
        var box = new Box();
        double fired = -1;
        var s = Anim.Sequence().SetId("MainMenuUI").Append(box.To(1f, 1f)).AppendCallback(() => fired = Clock.Time);
        var other = new Box();
        // This tween has no id and must run on while the other is held.
        other.To(1f, 1f);
        Frames(30);
        Assert.Equal(1, Anim.Pause("MainMenuUI"));
        Assert.False(s.IsPlaying);
        Frames(60);
        Assert.Equal(0.5f, box.V, 3);
        Assert.Equal(1f, other.V);
        Assert.Equal(1, Anim.Play("MainMenuUI"));
        Frames(30);
        // 30 frames played, 60 held and 30 played make frame 120, which is 2 s. The sequence went
        // on from its halfway point and did not skip the held time.
        Assert.Equal(2.0, fired, 4);
    }

    [Fact]
    public void Ids_may_be_objects_and_targets_match_too()
    {
        var key = new object();
        var node = new Node("card");
        var a = new Box();
        a.To(1, 1).SetId(key);
        // No id is set here; KillTweens below finds this tween through the node it moves.
        var move = node.MoveLocal(new Vector3(10, 0, 0), 1f);
        var boxed = new Box();
        // The number is boxed afresh here and in the Kill call, giving two different objects, so
        // ids have to match by equality and not by reference.
        boxed.To(1, 1).SetId(42);
        Assert.True(Anim.IsTweening(key));
        Assert.Equal(1, Anim.Kill(key));
        Assert.Equal(1, node.KillTweens());
        Assert.False(move.IsActive);
        Assert.Equal(1, Anim.Kill(42));
        Assert.False(Anim.IsTweening(key));
    }

    [Fact]
    public void Control_by_identifier_follows_late_and_changed_ids_and_goes_in_the_order_made()
    {
        var node = new Node("cell");
        var log = new List<string>();
        var first = node.MoveLocal(Vector3.One, 1f).OnKill(() => log.Add("first"));
        var second = new Box().To(1, 1).OnKill(() => log.Add("second"));
        var third = node.Scale(2f, 1f).OnKill(() => log.Add("third"));
        second.SetId(node);                  // given its id after a later tween was made
        third.SetId(node);                   // id and target the same object: counted once
        // The second id replaces the first, so this tween no longer answers to the node.
        var moved = new Box().To(1, 1).SetId(node).SetId("elsewhere");
        var nested = node.Scale(3f, 1f).SetId(node);
        // Once inside a sequence the tween is controlled through that sequence. Its id and target
        // both match the node, yet it is not counted, paused or killed below.
        Anim.Sequence().Append(nested);

        Assert.Equal(3, Anim.Pause(node));
        Assert.Equal(3, Anim.Play(node));
        Assert.Equal(3, Anim.Kill(node));
        // The order is that of creation, although second and third got their ids later.
        Assert.Equal(["first", "second", "third"], log);
        Assert.True(moved.IsActive);
        Assert.True(nested.IsActive);
        // False although the nested tween is still active, since nested tweens are left out of
        // this search too.
        Assert.False(Anim.IsTweening(node));
        Assert.Equal(1, Anim.Kill("elsewhere"));

        // A kill callback stopping more of the same identifier while the first kill goes on.
        int kills = 0;
        var key = new object();
        new Box().To(1, 1).SetId(key).OnKill(() => kills++);
        new Box().To(1, 1).SetId(key).OnKill(() => { kills++; Anim.Kill(key); });
        var last = new Box().To(1, 1).SetId(key).OnKill(() => kills++);
        // The outer call stops the first and second tweens. The second's callback makes the inner
        // call, which stops the third, so the outer call counts 2 while each kill callback has run
        // once, 3 in all.
        Assert.Equal(2, Anim.Kill(key)); // the third was stopped by the inner call
        Assert.Equal(3, kills);
        Assert.False(last.IsActive);
    }

    [Fact]
    public void Pause_all_holds_what_runs_now_and_new_tweens_still_play()
    {
        var battle = new Box();
        battle.To(1f, 1f);
        bool delayed = false;
        Anim.DelayedCall(0.5f, () => delayed = true);
        Frames(15);
        // The two are the battle tween and the delayed call, which is held like any other tween.
        Assert.Equal(2, Anim.PauseAll());

        var settings = new Box();
        settings.To(1f, 0.2f); // the settings window animates over the frozen battle
        Frames(60);
        Assert.Equal(1f, settings.V);
        Assert.Equal(0.25f, battle.V, 3);
        Assert.False(delayed);

        // The settings tween has ended by now, so only the two that were held are counted.
        Assert.Equal(2, Anim.PlayAll());
        // A quarter second had passed before the pause, so 15 more frames bring the delayed call
        // to its 0.5 s.
        Frames(15);
        Assert.True(delayed);
        Frames(45);
        Assert.Equal(1f, battle.V);
    }

    [Fact]
    public void A_nested_tween_belongs_to_its_sequence()
    {
        var box = new Box();
        var inner = box.To(1f, 1f).SetId("inner");
        var innerSeq = Anim.Sequence().AppendInterval(0.5f).Append(inner);
        var outer = Anim.Sequence().AppendInterval(0.5f).Append(innerSeq);
        // The inner sequence lasts 0.5 + 1 = 1.5 s, and the outer interval adds 0.5.
        Assert.Equal(2f, outer.Duration, 5);
        Assert.True(inner.IsNested);

        Assert.Equal(0, Anim.Kill("inner"));
        // Pausing a nested tween has no effect. It starts at 1 s on the outer timeline and has
        // reached 0.5 at frame 90, just as if it had not been paused.
        inner.Pause();
        // Only the outermost sequence counts as active; the tweens inside it are part of it.
        Assert.Equal(1, Anim.ActiveCount);
        Frames(90);
        Assert.Equal(0.5f, box.V, 3);
        // A tween can have only one parent, so adding it to a second sequence throws.
        Assert.Throws<InvalidOperationException>(() => Anim.Sequence().Append(inner));
        outer.Kill();
        Assert.False(inner.IsActive);
    }

    [Fact]
    public void A_restarting_sequence_plays_its_nested_tweens_from_their_first_start_each_loop()
    {
        var a = new Box { V = 5 };
        var b = new Box();
        var inner = Anim.Sequence().Append(b.To(1f, 0.5f));
        Anim.Sequence().Append(a.To(10f, 0.5f)).Append(inner).SetLoops(2, LoopType.Restart);
        Frames(75); // 0.25 s into the second loop
        // One pass takes 1 s. In the second pass a runs from its first start of 5 again, so
        // halfway is 7.5; a start read anew would be 10 and leave it standing still.
        Assert.Equal(7.5f, a.V, 3);
        // Starting a new pass puts b back to 0 at once, although its own turn has not come yet.
        Assert.Equal(0f, b.V);
        Frames(45);
        Assert.Equal((10f, 1f), (a.V, b.V));
    }

    [Fact]
    public void Callbacks_may_kill_reset_and_make_tweens_while_the_update_runs()
    {
        var a = new Box();
        var b = new Box();
        var tb = b.To(1f, 1f).SetId("b");
        int made = 0;
        // At 0.1 s, frame 6, the first callback completes b and the second makes a tween during
        // the update. That tween begins in frame 7 and ends in frame 12, where its callback kills
        // this sequence in the middle of its last interval.
        Anim.Sequence()
            .AppendInterval(0.1f)
            .AppendCallback(() => Anim.Kill("b", complete: true))
            .AppendCallback(() => { made++; a.To(1f, 0.1f).OnComplete(() => Anim.KillAll()); })
            .AppendInterval(1f);
        Frames(6);
        Assert.Equal(1f, b.V);
        Assert.False(tb.IsActive);
        Frames(6);
        Assert.Equal(1f, a.V);
        Assert.Equal(0, Anim.ActiveCount);

        // Both calls are due in the same frame. The first resets the engine from inside the
        // update, and the second must then be gone without firing.
        Anim.DelayedCall(0.1f, EngineLoop.Reset);
        bool later = false;
        Anim.DelayedCall(0.1f, () => later = true);
        Frames(10);
        Assert.False(later);
        Assert.Equal(1, made);
    }

    [Fact]
    public void Delayed_calls_fire_on_the_frame_their_time_is_reached()
    {
        var at = new List<double>();
        // 2.0333 s is 121.998 frames, so the call fires in frame 122, the first to reach it.
        Anim.DelayedCall(2.0333f, () => at.Add(Clock.Time));
        // A delay of 0 does not fire on the spot but in the first frame. It is therefore first in
        // the list although it was made second.
        Anim.DelayedCall(0f, () => at.Add(Clock.Time));
        Frames(200);
        Assert.Equal(2, at.Count);
        Assert.Equal(1.0 / 60, at[0], 5);
        Assert.Equal(122.0 / 60, at[1], 4);
    }

    [Fact]
    public void Delays_hold_the_start_and_the_start_value_is_read_after_them()
    {
        var box = new Box();
        long started = -1;
        // The delay ends at frame 30, and the start value is read only then. The 0.5 set at frame
        // 10 counts, and 15 frames later the tween is halfway from 0.5 to 1.
        box.To(1f, 0.5f).SetDelay(0.5f).OnStart(() => started = Now);
        Frames(10);
        box.V = 0.5f;
        Frames(20);
        Assert.Equal(30, started);
        Frames(15);
        Assert.Equal(0.75f, box.V, 3);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_sequence_goes_on()
    {
        using var log = Log.Capture();
        bool after = false;
        Anim.Sequence()
            .AppendCallback(() => throw new InvalidOperationException("boom"))
            .AppendInterval(0.1f)
            .AppendCallback(() => after = true);
        // The exception must not come out of the step: it would end the test here and keep the
        // later callback from running.
        Frames(10);
        Assert.True(after);
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("boom", error.Message);
    }

    [Fact]
    public void A_tween_on_a_destroyed_node_stops_quietly_and_its_sequence_goes_on()
    {
        using var log = Log.Capture();
        var node = new Node("gone");
        var solo = node.MoveLocal(new Vector3(5, 0, 0), 1f);
        bool ended = false;
        var other = new Node("other");
        // One tween's node goes away while the joined one's stays. The sequence keeps its length,
        // so its last callback still comes at 1 s, within the 70 frames run in all.
        Anim.Sequence().Append(node.Scale(2f, 1f)).Join(other.Scale(2f, 1f)).AppendCallback(() => ended = true);
        Frames(10);
        Node.Destroy(node);
        Frames(60);
        Assert.False(solo.IsActive);
        Assert.True(ended);
        Assert.Equal(2f, other.LocalScale.X, 4);
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void Completing_a_tween_of_a_destroyed_node_still_runs_its_end()
    {
        var node = new Node("card");
        int done = 0;
        node.MoveLocal(new System.Numerics.Vector3(1, 0, 0), 1f).SetId("CardSlide").OnComplete(() => done++);
        Frames(10);
        Node.Destroy(node);
        // No frame runs between the destroy and this call, so the tween is still found under its
        // id and its completion callback runs without the node.
        Assert.Equal(1, Anim.Complete("CardSlide"));
        Assert.Equal(1, done);
    }

    [Fact]
    public void Restart_and_goto()
    {
        var box = new Box();
        var t = box.To(1f, 1f);
        Frames(30);
        // Restart writes the start value at once, before any frame, and leaves the tween playing.
        t.Restart();
        Assert.Equal(0f, box.V);
        Frames(15);
        Assert.Equal(0.25f, box.V, 3);
        // Goto takes a time in seconds, writes the value for it at once and leaves the tween
        // paused.
        t.Goto(0.8f);
        Assert.Equal(0.8f, box.V, 4);
        Assert.False(t.IsPlaying);
        Frames(10);
        Assert.Equal(0.8f, box.V, 4);
    }

    /// <summary>
    /// The number is the curve's value at 0.5. InCubic gives 0.5³ = 0.125 and OutCubic its mirror,
    /// 1 - 0.125. With the usual overshoot of 1.70158, InBack gives 0.25 × (2.70158 × 0.5 -
    /// 1.70158) = -0.0876975. Default behaves as OutQuad.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)]
    [InlineData(Ease.OutQuad, 0.75f)]
    [InlineData(Ease.Default, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)]
    [InlineData(Ease.OutCubic, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)]
    [InlineData(Ease.OutBack, 1.0876975f)]
    [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.OutElastic, 1.015625f)]
    public void Easings_start_at_0_end_at_1_and_pass_their_midpoint(Ease ease, float mid)
    {
        // Both ends are compared without a tolerance, so that a finished tween lands exactly on
        // its end value.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(mid, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Back_easing_takes_its_overshoot_and_quarter_points_of_the_in_out_curves()
    {
        // In the first half these curves are 2t² and 4t³: 2 × 0.0625 = 0.125 and 4 × 0.015625 =
        // 0.0625.
        Assert.Equal(0.125f, Easing.Evaluate(Ease.InOutQuad, 0.25f), 5);
        Assert.Equal(0.0625f, Easing.Evaluate(Ease.InOutCubic, 0.25f), 5);
        // with overshoot 1 the out-back curve goes past 1 and in-back dips below 0
        Assert.Equal(1.03125f, Easing.Evaluate(Ease.OutBack, 0.75f, 1f), 5);
        // With overshoot 1 in-back is t² × (2t - 1), here 0.0625 × -0.5. Out-back at 0.75 is the
        // mirror of this, 1 + 0.03125.
        Assert.Equal(-0.03125f, Easing.Evaluate(Ease.InBack, 0.25f, 1f), 5);
        var box = new Box();
        Anim.To(() => box.V, v => box.V = v, 1f, 1f).SetEase(Ease.OutBack, 1f);
        Frames(45);
        Assert.Equal(1.03125f, box.V, 3);
    }

    [Fact]
    public void Punches_come_back_to_the_start()
    {
        var n = new Node("n") { LocalPosition = new Vector3(1, 2, 0), LocalScale = Vector3.One };
        // The three punches run together on one node without disturbing each other, as each drives
        // a different property.
        n.PunchPosition(new Vector3(0, 10, 0), 1f, 7, 0.5f);
        n.PunchRotation(new Vector3(0, 0, 5), 1f, 7, 0.5f);
        n.PunchScale(new Vector3(0.2f, 0.2f, 0), 0.5f);
        Frames(3);
        Assert.True(n.LocalPosition.Y > 2f);
        float lowest = float.MaxValue;
        // With the three frames before it this makes 63, past the longest punch of 60, so the
        // checks after the loop see the node at rest.
        for (int i = 0; i < 60; i++)
        {
            Frames(1);
            lowest = Math.Min(lowest, n.LocalPosition.Y);
        }
        Assert.True(lowest < 2f && lowest > 2f - 5f); // swings back, at most half as far
        Assert.Equal(new Vector3(1, 2, 0), n.LocalPosition);
        Assert.Equal(Vector3.Zero, n.LocalEulerAngles);
        Assert.Equal(Vector3.One, n.LocalScale);
    }

    [Fact]
    public void Shakes_stay_within_their_strength_and_come_back()
    {
        // A fixed seed makes the random offsets the same on each run of the test.
        Rng.Seed(7);
        var n = new Node("screen") { LocalPosition = new Vector3(100, 200, 0) };
        n.ShakePosition(0.5f, 20f, 40, 90f, fadeOut: true);
        float far = 0;
        bool moved = false;
        // Stops one frame short of the 30 the shake lasts, so each offset measured belongs to the
        // shake itself. The last frame is stepped on its own and must restore the position
        // exactly.
        for (int i = 0; i < 29; i++)
        {
            Frames(1);
            var off = n.LocalPosition - new Vector3(100, 200, 0);
            // The limit holds for X and Y separately, not for the length of the offset, which may
            // be greater.
            far = Math.Max(far, Math.Max(Math.Abs(off.X), Math.Abs(off.Y)));
            moved |= off != Vector3.Zero;
            Assert.Equal(0f, off.Z);
        }
        Assert.True(moved);
        Assert.True(far <= 20f);
        Frames(1);
        Assert.Equal(new Vector3(100, 200, 0), n.LocalPosition);
    }

    [Fact]
    public void Node_tweens_move_rotate_and_scale()
    {
        var parent = new Node("p") { LocalPosition = new Vector3(10, 0, 0) };
        var n = new Node("n", parent);
        // Move takes a world position. The parent stands at x = 10, so the local x ends at 20 - 10
        // = 10.
        n.Move(new Vector3(20, 5, 0), 0.5f).SetEase(Ease.Linear);
        // The angle is kept as given: the check expects -90, not 270.
        n.RotateLocal(new Vector3(-90, 0, 0), 0.5f).SetEase(Ease.Linear);
        n.Scale(2f, 0.5f);
        var m = new Node("m") { LocalPosition = new Vector3(1, 1, 1) };
        // Two tweens share one position, so each may write only its own axis. Writing the whole
        // vector would undo the other's work, and z must stay 1.
        m.MoveLocalY(5f, 0.5f);
        m.MoveLocalX(3f, 0.5f);
        Frames(30);
        Assert.Equal(new Vector3(20, 5, 0), n.Position);
        Assert.Equal(new Vector3(10, 5, 0), n.LocalPosition);
        Assert.Equal(new Vector3(-90, 0, 0), n.LocalEulerAngles);
        Assert.Equal(new Vector3(2f), n.LocalScale);
        Assert.Equal(new Vector3(3, 5, 1), m.LocalPosition);
    }

    [Fact]
    public void Colours_and_vectors_tween()
    {
        var c = Color.Clear;
        var v2 = Vector2.Zero;
        // The targets here are captured local variables, so these overloads need no node. Alpha is
        // blended like the colour channels and is 0.5 at half time.
        Anim.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);
        Anim.To(() => v2, x => v2 = x, new Vector2(2, 4), 1f).SetEase(Ease.Linear);
        Frames(30);
        Assert.Equal(0.5f, c.A, 3);
        Assert.Equal(0.5f, c.R, 3);
        Assert.Equal(2f, v2.Y, 3);
    }
}
