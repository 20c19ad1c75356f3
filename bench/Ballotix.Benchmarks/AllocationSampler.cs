/*
 * Run loads the content, plays a few battles to warm up, then attaches a Listener to the runtime's
 * event source and plays the measured battles with it switched on. The listener adds up sampled
 * bytes per type name, while Run reads the runtime's own allocation, collection and pause counters
 * before and after the same loop. The report prints the counters first and the sampled split below
 * them.
 */
using System.Diagnostics.Tracing;
using Ballotix.Game.Content;
using Ballotix.Game.Simulation;

namespace Ballotix.Benchmarks;

// `--allocations N`: plays N headless battles and prints which types the runtime's allocation
// samples (one per ~100 KB) fell on, heaviest first, with the bytes per battle. Shows where
// the battle benchmark's bytes come from without a profiler.
public static class AllocationSampler
{
    private sealed class Listener : EventListener
    {
        public readonly Dictionary<string, long> bytes = [];
        public bool on;

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // The event name can carry a version suffix, so it is matched by its start. Payload
            // positions are looked up by name below for the same reason.
            if (!on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
            int type = e.PayloadNames!.IndexOf("TypeName");
            int amount = e.PayloadNames.IndexOf("AllocationAmount64");
            if (type < 0 || amount < 0) return;
            string name = e.Payload[type] as string ?? "?";
            long n = Convert.ToInt64(e.Payload[amount]);
            lock (bytes) bytes[name] = bytes.GetValueOrDefault(name) + n;
        }
    }

    /// <summary>
    /// battles must be at least 1, because the report divides by it; Program checks this before
    /// calling.
    /// </summary>
    public static int Run(int battles)
    {
        var data = GameContent.Load(SimulationBenchmarks.FindContent());
        using var session = new SimulationSession(data);
        // One-time costs such as compiling methods fall here, before the first counter is read.
        for (int i = 0; i < 5; i++) session.PlayBattle(1000 + i);
        using var listener = new Listener();
        long before = GC.GetAllocatedBytesForCurrentThread();
        int[] collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
        var paused = GC.GetTotalPauseDuration();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        listener.on = true;
        for (int i = 1; i <= battles; i++) session.PlayBattle(i);
        listener.on = false;
        clock.Stop();
        paused = GC.GetTotalPauseDuration() - paused;
        long total = GC.GetAllocatedBytesForCurrentThread() - before;
        Thread.Sleep(500); // the listener's thread catches up
        Console.WriteLine($"{battles} battles, {total / battles / 1024.0:0.0} KB allocated a battle; collections gen0 {GC.CollectionCount(0) - collections[0]}, gen1 {GC.CollectionCount(1) - collections[1]}, gen2 {GC.CollectionCount(2) - collections[2]}; paused {paused.TotalMilliseconds:0} ms of {clock.ElapsedMilliseconds} ms (the listener slows the battles)");
        Console.WriteLine("sampled by type:");
        // The listener is still attached, so the lock keeps a late event from changing the
        // dictionary during the listing.
        lock (listener.bytes)
            foreach (var (name, n) in listener.bytes.OrderByDescending(p => p.Value).Take(40))
                Console.WriteLine($"{n / (double)battles / 1024.0,8:0.0} KB  {name}");
        return 0;
    }
}
