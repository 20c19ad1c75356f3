using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ballotix.Engine;
using Raylib_cs;

namespace Ballotix.Desktop;

/// <summary>Every press and release of the mouse buttons, in order, as the window system
/// delivered them. Raylib keeps only each button's state at the end of a frame, so a click
/// whose press and release fall in one frame would vanish; here the window library's own
/// button notification is chained, and raylib still gets every event after us.</summary>
internal static unsafe class MouseButtonQueue
{
    public readonly record struct ButtonEvent(int Button, bool Down, Vector2 Position);

    private static readonly Queue<ButtonEvent> Events = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    /// <summary>Chains the notification on the open window. False (and the caller polls the
    /// button states as before) where the library's entry point cannot be found.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64) return false;
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint lib) ||
                !NativeLibrary.TryGetExport(lib, "InitWindow", out nint initWindow))
                return false;
            if (LoadedPath(initWindow) is not string path) return false;
            var symbols = ElfSymbols(File.ReadAllBytes(path), "InitWindow", "glfwSetMouseButtonCallback");
            if (symbols is null || !symbols.TryGetValue("InitWindow", out ulong initAt) ||
                !symbols.TryGetValue("glfwSetMouseButtonCallback", out ulong setAt))
                return false;
            // The exported function tells where the library was loaded; the same offset holds
            // for the one it does not export.
            nint setCallback = (nint)((ulong)initWindow - initAt + setAt);
            if (LoadedPath(setCallback) != path) return false; // not where the library lies: leave it be
            var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
            nint window = (nint)Raylib.GetWindowHandle();
            if (window == 0) return false;
            _previous = set(window, &OnButton);
            Installed = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or ArgumentException)
        {
            Log.Info($"Mouse buttons are polled once a frame ({e.Message}).");
            return false;
        }
    }

    /// <summary>The next button event since the last call, oldest first.</summary>
    public static bool TryDequeue(out ButtonEvent e) => Events.TryDequeue(out e);

    public static void Clear() => Events.Clear();

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        try
        {
            // The cursor notifications run in event order too: this is where the press was.
            if (Events.Count < 256) Events.Enqueue(new ButtonEvent(button, action != 0, Raylib.GetMousePosition()));
        }
        catch (Exception)
        {
            // Nothing may escape into native code; the event is lost, not the game.
        }
        if (_previous != null) _previous(window, button, action, mods);
    }

    // The file a loaded address belongs to, from the process's own map of its memory.
    private static string? LoadedPath(nint address)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var parts = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 6) continue;
            var range = parts[0].Split('-');
            ulong lo = Convert.ToUInt64(range[0], 16), hi = Convert.ToUInt64(range[1], 16);
            if ((ulong)address >= lo && (ulong)address < hi) return parts[5].Trim();
        }
        return null;
    }

    // The values of the named symbols from an ELF64 file's full symbol table (kept in the
    // shipped library), or null when the file is not one or has none.
    internal static Dictionary<string, ulong>? ElfSymbols(byte[] elf, params string[] names)
    {
        var d = elf.AsSpan();
        if (d.Length < 64 || !d[..4].SequenceEqual("\u007fELF"u8) || d[4] != 2 || d[5] != 1) return null;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]), shnum = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        if (shentsize < 64 || shoff <= 0 || shoff + (long)shnum * shentsize > d.Length) return null;
        var found = new Dictionary<string, ulong>();
        var wanted = new HashSet<string>(names);
        for (int i = 0; i < shnum; i++)
        {
            var sh = d.Slice((int)(shoff + i * shentsize), 64);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            long off = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x18..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x20..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[0x28..]);
            long entsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(sh[0x38..]);
            if (link >= shnum || entsize < 24 || off + size > d.Length) return null;
            var strh = d.Slice((int)(shoff + link * shentsize), 64);
            long stroff = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x18..]), strsize = (long)BinaryPrimitives.ReadUInt64LittleEndian(strh[0x20..]);
            if (stroff + strsize > d.Length) return null;
            var strings = d.Slice((int)stroff, (int)strsize);
            for (long at = off; at + 24 <= off + size; at += entsize)
            {
                var sym = d.Slice((int)at, 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (nameAt >= strings.Length || (sym[4] & 0xF) != 2) continue; // functions only
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (wanted.Contains(name)) found[name] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
        }
        return found;
    }
}
