/*
 * Checks that SafeFile reads only regular files within a size limit and that an atomic write
 * replaces what stands at the path or leaves nothing behind. Every test case gets its own folder
 * under the temporary path, made in the constructor and deleted with its contents in Dispose,
 * which xUnit calls after each case. Kinds supplies the read test with what to put at the path and
 * the refusal to expect.
 */
using System.Diagnostics;

namespace Ballotix.Engine.Tests;

public sealed class SafeFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ballotix-safefile-" + Guid.NewGuid().ToString("N"));

    public SafeFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Runs the mkfifo program and checks its exit code, so a test does not go on without its pipe.
    /// The path is passed as an argument of its own and needs no quoting.
    /// </summary>
    internal static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    // What stands at the path, and the words the refusal must hold (null: it is read).
    public static TheoryData<string, string?> Kinds => new()
    {
        { "regular", null },
        { "missing", "file not found" },
        { "folder", "is a folder, not a file" },
        { "pipe", "is a named pipe, not a regular file" },
        { "device", "is a device, not a regular file" },
        { "link-to-device", "is a device, not a regular file" },
        { "oversized", "is 2 MB; more than the 1 MB a file of this kind may have" },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Only_a_regular_file_of_bounded_size_is_read(string kind, string? refusal)
    {
        if (OperatingSystem.IsWindows() && kind is "pipe" or "device" or "link-to-device") return; // no such files there
        string path = Path.Combine(_dir, "f.json");
        // "missing" has no case, so nothing is made and the path stays empty.
        switch (kind)
        {
            case "regular": File.WriteAllText(path, "{}"); break;
            case "folder": Directory.CreateDirectory(path); break;
            case "pipe": MakeFifo(path); break;
            // Reading this device does not come to an end, so it has to be refused by its kind and
            // not by how much was read.
            case "device": path = "/dev/zero"; break;
            case "link-to-device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            // 2L << 20 is 2097152 bytes, twice the limit of 1048576 passed below, hence the 2 MB
            // and 1 MB in the message.
            case "oversized":
                using (var fs = File.Create(path)) fs.SetLength(2L << 20); // sparse: costs no disk
                break;
        }
        // Null means the file may be read; otherwise these are the same words the exception
        // carries in What.
        Assert.Equal(refusal, SafeFile.Problem(path, 1L << 20));
        // On its own thread: a read that hangs (a pipe with no writer) fails the test instead of stalling it.
        var read = Task.Run(() => SafeFile.ReadAllBytes(path, 1L << 20));
        // WhenAny returns whichever task ends first, so this holds only if the read finished or
        // failed within 10 seconds.
        Assert.Same(read, await Task.WhenAny(read, Task.Delay(10_000)));
        if (refusal == null) Assert.Equal("{}"u8.ToArray(), await read);
        else
        {
            var e = await Assert.ThrowsAsync<SafeFileException>(() => read);
            Assert.Equal(refusal, e.What);
            Assert.Equal(path, e.FilePath);
        }
    }

    [Fact]
    public void An_atomic_write_replaces_a_planted_link_instead_of_writing_through_it()
    {
        string victim = Path.Combine(_dir, "victim.txt");
        File.WriteAllText(victim, "keep");
        string target = Path.Combine(_dir, "out.txt");
        File.CreateSymbolicLink(target, victim);

        SafeFile.WriteAtomically(target, "new"u8.ToArray());

        Assert.Equal("keep", File.ReadAllText(victim));
        Assert.Null(new FileInfo(target).LinkTarget);
        Assert.Equal("new", File.ReadAllText(target));
        // The full listing also shows that no temporary file was left beside the target.
        Assert.Equal(["out.txt", "victim.txt"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_atomic_write_refuses_a_pipe_or_folder_and_leaves_nothing_behind()
    {
        if (OperatingSystem.IsWindows()) return;
        string pipe = Path.Combine(_dir, "pipe");
        MakeFifo(pipe);
        Assert.Contains("named pipe", Assert.Throws<SafeFileException>(() => SafeFile.WriteAtomically(pipe, [1])).What);
        Assert.Contains("is a folder", Assert.Throws<SafeFileException>(() => SafeFile.WriteAtomically(_dir, [1])).What);
        // A write that fails halfway removes its temporary file.
        string file = Path.Combine(_dir, "half.txt");
        Assert.Throws<InvalidOperationException>(() => SafeFile.WriteAtomically(file, _ => throw new InvalidOperationException()));
        // Neither half.txt nor a temporary file remains, only the pipe made above.
        Assert.Equal(["pipe"], Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName));
    }
}
