using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Ballotix.Engine;

// A persistent key-value store of floats, integers and strings, kept as JSON:
// {"floats":{...},"ints":{...},"strings":{...}}. Every change is written at once, atomically
// (temporary file, then rename). A file that cannot be read or parsed is set aside under a new
// name with one warning, and the defaults are used; a failed write is reported once and the
// values stay in memory.
public sealed class SettingsStore
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, string> _strings = [];
    private bool _writeFailureReported;

    public SettingsStore(string path)
    {
        FilePath = path;
        Load();
    }

    public string FilePath { get; }

    // Where an unreadable file was moved, if one was.
    public string? SetAsidePath { get; private set; }

    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public bool HasKey(string key) => _floats.ContainsKey(key) || _ints.ContainsKey(key) || _strings.ContainsKey(key);

    // A key holds one type: setting it as another type replaces it.
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            Log.Warning($"Setting {key} was not changed: {value} is not a number that can be stored.");
            return;
        }
        if (_floats.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        _floats[key] = value;
        Save();
    }

    public void SetInt(string key, int value)
    {
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        _ints[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        Remove(key);
        _strings[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (!HasKey(key)) return;
        Remove(key);
        Save();
    }

    private void Remove(string key)
    {
        _floats.Remove(key);
        _ints.Remove(key);
        _strings.Remove(key);
    }

    private void Load()
    {
        var kind = SafeFile.KindOf(FilePath, out long size);
        if (kind == SafeFile.FileKind.Missing) return;
        if (kind != SafeFile.FileKind.Regular)
        {
            // A pipe or a device would hang the read or be read for ever; it is not ours to move.
            _readOnly = true;
            _writeFailureReported = true;
            Log.Warning($"Settings file {FilePath} {SafeFile.Problem(FilePath, SafeFile.MaxSettings)}; the defaults are used and settings will not be saved this run.");
            return;
        }
        if (size > SafeFile.MaxSettings)
        {
            SetAside(SafeFile.Problem(FilePath, SafeFile.MaxSettings)!);
            return;
        }
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAllBytes(FilePath, SafeFile.MaxSettings);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(e.Message);
            return;
        }
        var utf8 = bytes.AsSpan();
        if (utf8.StartsWith(Encoding.UTF8.Preamble)) utf8 = utf8[Encoding.UTF8.Preamble.Length..];
        // Read leniently, bad bytes would become replacement marks and be written back over the file.
        if (!Utf8.IsValid(utf8))
        {
            SetAside("not valid UTF-8 text");
            return;
        }
        try
        {
            Parse(Encoding.UTF8.GetString(utf8));
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or InvalidCastException or ArgumentException)
        {
            _floats.Clear();
            _ints.Clear();
            _strings.Clear();
            SetAside(e.Message);
        }
    }

    private void Parse(string text)
    {
        var root = JsonNode.Parse(text) as JsonObject ?? throw new FormatException("not a JSON object");
        foreach (var (name, value) in root)
        {
            if (value is not JsonObject section) throw new FormatException($"\"{name}\" is not an object");
            // Looked at before its keys: an empty section of an unknown name is as foreign as a full one.
            if (name is not ("floats" or "ints" or "strings")) throw new FormatException($"unknown section \"{name}\"");
            foreach (var (key, v) in section)
            {
                if (v is not JsonValue jv) throw new FormatException($"\"{name}.{key}\" is not a value");
                switch (name)
                {
                    case "floats":
                        float f = jv.GetValue<float>();
                        if (!float.IsFinite(f)) throw new FormatException($"\"{key}\" is not finite");
                        _floats[key] = f;
                        break;
                    case "ints": _ints[key] = jv.GetValue<int>(); break;
                    case "strings": _strings[key] = jv.GetValue<string>(); break;
                    default: throw new FormatException($"unknown section \"{name}\"");
                }
            }
        }
    }

    private void SetAside(string reason)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = FilePath + ".unreadable-" + stamp;
        for (int i = 1; File.Exists(target); i++) target = FilePath + ".unreadable-" + stamp + "-" + i;
        try
        {
            File.Move(FilePath, target);
            SetAsidePath = target;
            Log.Warning($"Settings file {FilePath} could not be read ({reason}); it was kept as {target} and the defaults are used.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not move it: leave it untouched and do not overwrite it this run.
            _writeFailureReported = true;
            _readOnly = true;
            Log.Warning($"Settings file {FilePath} could not be read ({reason}) nor set aside ({e.Message}); the defaults are used and settings will not be saved this run.");
        }
    }

    private bool _readOnly;

    public void Save()
    {
        if (_readOnly) return;
        var root = new JsonObject
        {
            ["floats"] = ToJson(_floats),
            ["ints"] = ToJson(_ints),
            ["strings"] = ToJson(_strings),
        };
        try
        {
            var dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            SafeFile.WriteAtomically(FilePath, JsonSerializer.SerializeToUtf8Bytes(root, new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!_writeFailureReported)
            {
                _writeFailureReported = true;
                Log.Warning($"Settings could not be saved to {FilePath} ({e.Message}); changes are kept for this run only.");
            }
        }
    }

    private static JsonObject ToJson<T>(Dictionary<string, T> d)
    {
        var o = new JsonObject();
        foreach (var key in d.Keys.Order(StringComparer.Ordinal)) o[key] = JsonValue.Create(d[key]);
        return o;
    }
}

// The game's settings store, in the data folder (opened on first use).
public static class Settings
{
    private static SettingsStore? _store;

    public static SettingsStore Store
    {
        get => _store ??= new SettingsStore(DataFolder.File(SettingsStore.FileName));
        set => _store = value;
    }

    // Re-opens from the data folder on next use (after the folder was overridden).
    public static void Reload() => _store = null;

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
}
