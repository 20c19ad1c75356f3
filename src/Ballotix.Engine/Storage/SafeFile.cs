using System.Runtime.InteropServices;

namespace Ballotix.Engine;

/// <summary>A file the game refused to read or write: the message says what is wrong with it.</summary>
public sealed class SafeFileException(string path, string what) : IOException(what)
{
    public string FilePath { get; } = path;
    public string What { get; } = what;
}

/// <summary>The one gate every file the game reads or writes passes: only regular files of a
/// bounded size are read, and writes go through a fresh temporary file that is moved into place.</summary>
public static class SafeFile
{
    // Bounds per kind of file: far above what the game ships, far below what would stall it.
    public const long MaxText = 16L << 20;      // content JSON, maps, the settings file
    public const long MaxSettings = 1L << 20;
    public const long MaxFont = 32L << 20;
    public const long MaxPicture = 32L << 20;
    public const long MaxSound = 64L << 20;

    /// <summary>What keeps the file from being read (not found, a folder, a pipe, a device,
    /// too large), or null when it is a regular file of at most maxBytes.</summary>
    public static string? Problem(string path, long maxBytes)
    {
        var kind = KindOf(path, out long size);
        return kind switch
        {
            FileKind.Missing => "file not found",
            FileKind.Directory => "is a folder, not a file",
            FileKind.Pipe => "is a named pipe, not a regular file",
            FileKind.Device => "is a device, not a regular file",
            FileKind.Socket => "is a socket, not a regular file",
            FileKind.Other => "is not a regular file",
            _ when size > maxBytes => $"is {Describe(size)}; more than the {Describe(maxBytes)} a file of this kind may have",
            _ => null,
        };
    }

    /// <summary>Throws a SafeFileException unless the file can be read (see Problem).</summary>
    public static void Check(string path, long maxBytes)
    {
        if (Problem(path, maxBytes) is string what) throw new SafeFileException(path, what);
    }

    /// <summary>The whole file, after the check; never more than maxBytes even if the file
    /// grows (or is swapped) between the check and the read.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        Check(path, maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > maxBytes)
                throw new SafeFileException(path, $"grew past the {Describe(maxBytes)} a file of this kind may have while it was read");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Writes the file atomically: into a new temporary file beside it (created new,
    /// under a name no one can guess, so a link planted there is never followed), then moved
    /// over the target. A target that exists and is not a regular file is refused.</summary>
    public static void WriteAtomically(string path, Action<Stream> write)
    {
        string full = Path.GetFullPath(path);
        string name = Path.GetFileName(full);
        if (name.Length == 0) throw new SafeFileException(path, "names a folder, not a file to write");
        var kind = KindOf(full, out _, followLinks: false);
        if (kind == FileKind.Directory) throw new SafeFileException(path, "is a folder; give the name of the file to write");
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Link))
            throw new SafeFileException(path, Problem(full, long.MaxValue) ?? "is not a regular file");
        string dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) throw new SafeFileException(path, $"its folder {dir} does not exist");
        string temp = Path.Combine(dir, "." + name + "." + Guid.NewGuid().ToString("N") + ".tmp");
        bool moved = false;
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                write(fs);
                if (fs.CanWrite) fs.Flush(flushToDisk: true); // a writer may have closed it already
            }
            File.Move(temp, full, overwrite: true); // a rename: replaces a link, never writes through it
            moved = true;
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
    }

    public static void WriteAtomically(string path, byte[] bytes) => WriteAtomically(path, s => s.Write(bytes));

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    internal static string Describe(long bytes) => bytes switch
    {
        >= 1L << 20 when bytes % (1L << 20) == 0 => $"{bytes >> 20} MB",
        >= 1L << 20 => $"{bytes / (double)(1L << 20):0.0} MB",
        _ => $"{bytes} bytes",
    };

    /// <summary>What a path names, as far as reading it goes.</summary>
    public enum FileKind { Missing, Regular, Directory, Pipe, Device, Socket, Link, Other }

    /// <summary>The kind of file at path (following links unless told not to), and its size.</summary>
    public static FileKind KindOf(string path, out long size, bool followLinks = true)
    {
        size = 0;
        if (path.Length == 0 || path.IndexOf('\0') >= 0) return FileKind.Missing;
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var st = default(UnixStatus);
                int rc = followLinks ? Stat(path, ref st) : LStat(path, ref st);
                if (rc != 0) return FileKind.Missing;
                size = st.Size;
                return (st.Mode & 0xF000) switch
                {
                    0x8000 => FileKind.Regular,
                    0x4000 => FileKind.Directory,
                    0x1000 => FileKind.Pipe,
                    0x2000 or 0x6000 => FileKind.Device,
                    0xC000 => FileKind.Socket,
                    0xA000 => FileKind.Link,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Without the runtime's own shim, fall back on what the file attributes tell.
            }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget != null) return FileKind.Link;
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!info.Exists) return FileKind.Missing;
        if ((info.Attributes & FileAttributes.Device) != 0) return FileKind.Device;
        size = info.Length;
        return FileKind.Regular;
    }

    // The .NET runtime's own file-status call (the one File and FileInfo use), whose record is
    // the same on every Unix: a file's kind is the one thing the managed API does not tell.
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct UnixStatus
    {
        [FieldOffset(4)] public int Mode;
        [FieldOffset(16)] public long Size;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat")]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref UnixStatus status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat")]
    private static extern int LStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, ref UnixStatus status);
}
