using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;
using Ballotix.Engine;

namespace Ballotix.Game.Content;

// Reads one authored text file, turning every way it can fail into a ContentException.
internal static class ContentFiles
{
    // The readers run once, at start, over a few small files: compiled quickly rather than
    // well. A simulation worker compiles every method fully before its first call, and there
    // compiling them cost far more than the reading.
    public const MethodImplOptions RunOnce = MethodImplOptions.NoOptimization;

    // The file's bytes once it has passed the gate: a regular file of at most maxBytes.
    [MethodImpl(RunOnce)]
    public static byte[] ReadBytes(string path, string name, long maxBytes)
    {
        try
        {
            return SafeFile.ReadAllBytes(path, maxBytes);
        }
        catch (SafeFileException e)
        {
            throw new ContentException(name, "(file)", e.What == "file not found" ? NotFound(path) : e.What);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ContentException(name, "(file)", $"file not found ({path})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(name, "(file)", "cannot be read: " + e.Message);
        }
    }

    // Not there: said as "not found", unless a file stands where one of its folders should.
    private static string NotFound(string path)
    {
        for (string? dir = Path.GetDirectoryName(Path.GetFullPath(path)); !string.IsNullOrEmpty(dir); dir = Path.GetDirectoryName(dir))
        {
            if (Directory.Exists(dir)) break;
            if (File.Exists(dir)) return $"file not found: {dir} is a file, not a folder";
        }
        return $"file not found ({path})";
    }

    // name: how the report names the file.
    [MethodImpl(RunOnce)]
    public static string ReadText(string path, string name)
    {
        byte[] bytes = ReadBytes(path, name, SafeFile.MaxText);
        int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
        var chars = new char[bytes.Length - start];
        // Read leniently, bad bytes would turn silently into replacement marks in a card's text.
        if (Utf8.ToUtf16(bytes.AsSpan(start), chars, out int read, out int written, replaceInvalidSequences: false) == OperationStatus.Done)
            return new string(chars, 0, written);
        int at = start + read, line = 1, lineStart = 0;
        for (int i = 0; i < at; i++)
            if (bytes[i] == '\n') { line++; lineStart = i + 1; }
        throw new ContentException(name, $"line {line}, byte {at - lineStart + 1}", "not valid UTF-8 text");
    }
}
