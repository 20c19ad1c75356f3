using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using Ballotix.Engine;
using Ballotix.Game.Content;

namespace Ballotix.Desktop;

/// <summary>Draws the SVG pictures into pixels beside the window's start and keeps the pixels on disk for the next start.</summary>
// A battle shows some sixty pictures and a large one takes a good part of a second to draw, so
// drawing them on first use would stall frames. Workers draw every picture of the art folder
// while the loading screen turns; a picture asked for before its worker got to it is drawn at
// once by the asking thread. The disk cache is keyed by the picture's bytes and the scale, so an
// edited picture is never served stale.
public sealed class ArtPreparer : IDisposable
{
    private const uint Magic = 0x58544142; // "BATX"

    private readonly string _folder;
    private readonly string? _cacheFolder;
    private readonly float _scale;
    private readonly Dictionary<string, Job> _jobs = [];
    private readonly CancellationTokenSource _stop = new();
    private readonly Task[] _workers;

    private sealed class Job(string key)
    {
        public readonly string Key = key;
        public int claimed;
        public readonly TaskCompletionSource<Prepared> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <summary>The pixels of one picture, or why it has none.</summary>
    public readonly record struct Prepared(RasterImage? Image, string? Problem);

    /// <summary>Starts drawing every SVG picture of the art folder at the scale; cacheFolder null keeps nothing on disk.</summary>
    public ArtPreparer(string artFolder, string? cacheFolder, float scale, int workers = 0)
    {
        _folder = artFolder;
        _cacheFolder = cacheFolder;
        _scale = scale;
        foreach (string key in SvgKeys(artFolder)) _jobs[key] = new Job(key);
        // The backgrounds are the slowest to draw and are needed first.
        var queue = new Queue<Job>(_jobs.Values.OrderBy(j => j.Key.StartsWith("backgrounds/", StringComparison.Ordinal) ? 0 : 1));
        int n = workers > 0 ? workers : Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        _workers = new Task[Math.Min(n, Math.Max(1, queue.Count))];
        for (int i = 0; i < _workers.Length; i++)
            _workers[i] = Task.Run(() =>
            {
                while (!_stop.IsCancellationRequested)
                {
                    Job? job;
                    lock (queue) if (!queue.TryDequeue(out job)) return;
                    Run(job, keep: _cacheFolder == null);
                }
            });
    }

    public float Scale => _scale;

    /// <summary>Whether the folder has this picture as SVG (known at the start).</summary>
    public bool Has(string key) => _jobs.ContainsKey(key);

    /// <summary>The picture's pixels: ready, waited for, or drawn now.</summary>
    public Prepared Take(string key)
    {
        if (!_jobs.TryGetValue(key, out var job)) return Draw(key, _scale);
        Run(job, keep: true); // does nothing if a worker has it
        var result = job.done.Task.GetAwaiter().GetResult();
        _jobs.Remove(key);
        // A worker left it on disk rather than in memory: read it back.
        return result.Image == null && result.Problem == null ? Draw(key, _scale) : result;
    }

    // keep: hold the pixels in memory; otherwise they wait in the disk cache, so pictures that
    // are never shown cost no memory.
    private void Run(Job job, bool keep)
    {
        if (Interlocked.Exchange(ref job.claimed, 1) != 0) return;
        Prepared result;
        try { result = Draw(job.Key, _scale); }
        catch (Exception e) when (e is not OutOfMemoryException) { result = new Prepared(null, e.Message); }
        job.done.SetResult(keep || result.Image == null ? result : default);
    }

    /// <summary>Draws one picture at a scale, through the file gate and the disk cache.</summary>
    public Prepared Draw(string key, float scale)
    {
        string path = Path.Combine(_folder, key + ".svg");
        byte[] data;
        try
        {
            data = SafeFile.ReadAllBytes(path, SafeFile.MaxPicture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Prepared(null, e.Message);
        }
        if (AssetCheck.PictureProblem(data, ".svg") is string problem) return new Prepared(null, problem);

        string? cached = CachePath(data, scale);
        if (cached != null && ReadCache(cached) is RasterImage hit) return new Prepared(hit, null);
        var image = SvgRaster.Render(data, scale, out string? error);
        if (image != null && cached != null) WriteCache(cached, image);
        return new Prepared(image, error);
    }

    private string? CachePath(byte[] data, float scale)
    {
        if (_cacheFolder == null) return null;
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(data, hash);
        return Path.Combine(_cacheFolder, FormattableString.Invariant($"{Convert.ToHexStringLower(hash[..16])}@{scale:0.#}.px"));
    }

    // Header: magic, width, height; then the pixels, deflated. A damaged entry is a miss.
    private static RasterImage? ReadCache(string path)
    {
        try
        {
            if (SafeFile.KindOf(path, out _) != SafeFile.FileKind.Regular) return null;
            byte[] file = SafeFile.ReadAllBytes(path, 4L * SvgRaster.MaxSide * SvgRaster.MaxSide);
            if (file.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(file) != Magic) return null;
            int w = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(4)), h = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(8));
            if (w <= 0 || h <= 0 || w > SvgRaster.MaxSide || h > SvgRaster.MaxSide) return null;
            var pixels = new byte[w * h * 4];
            using var z = new ZLibStream(new MemoryStream(file, 12, file.Length - 12), CompressionMode.Decompress);
            z.ReadExactly(pixels);
            return new RasterImage(w, h, pixels);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    private void WriteCache(string path, RasterImage image)
    {
        try
        {
            Directory.CreateDirectory(_cacheFolder!);
            SafeFile.WriteAtomically(path, s =>
            {
                Span<byte> header = stackalloc byte[12];
                BinaryPrimitives.WriteUInt32LittleEndian(header, Magic);
                BinaryPrimitives.WriteInt32LittleEndian(header[4..], image.Width);
                BinaryPrimitives.WriteInt32LittleEndian(header[8..], image.Height);
                s.Write(header);
                using var z = new ZLibStream(s, CompressionLevel.Fastest, leaveOpen: true);
                z.Write(image.Rgba);
            });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The cache only saves time; the picture is drawn again next start.
            Log.Info($"Picture cache not written ({path}): {e.Message}");
        }
    }

    // Keys of the SVG files, at most one folder deep, as the texture cache names them.
    private static IEnumerable<string> SvgKeys(string folder)
    {
        if (!Directory.Exists(folder)) yield break;
        foreach (string file in Directory.EnumerateFiles(folder, "*.svg", SearchOption.TopDirectoryOnly))
            yield return Path.GetFileNameWithoutExtension(file);
        foreach (string dir in Directory.EnumerateDirectories(folder))
            foreach (string file in Directory.EnumerateFiles(dir, "*.svg", SearchOption.TopDirectoryOnly))
            {
                string key = Path.GetFileName(dir) + "/" + Path.GetFileNameWithoutExtension(file);
                if (TextureCache.IsValidKey(key)) yield return key;
            }
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { Task.WaitAll(_workers, TimeSpan.FromSeconds(5)); }
        catch (AggregateException) { }
        _stop.Dispose();
    }
}
