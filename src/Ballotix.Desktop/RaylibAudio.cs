using Ballotix.Engine;
using Raylib_cs;

namespace Ballotix.Desktop;

// The two audio channels on Raylib's device. Clips load on first use from the audio content
// folder; a missing or unreadable clip is reported once and then stays silent.
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int VoicesPerClip = 4; // how many copies of one effect may sound at once

    private readonly string _folder;
    /// <summary>
    /// A null value records a clip that failed to load, so it is neither tried nor reported again.
    /// In a loaded entry, element 0 owns the samples and the others are aliases of it.
    /// </summary>
    private readonly Dictionary<string, Sound[]?> _effects = [];
    private readonly Dictionary<string, Music?> _music = [];
    /// <summary>
    /// The aliases of all effects, kept apart because they are unloaded by a different call than
    /// the sounds they share samples with.
    /// </summary>
    private readonly List<Sound> _aliases = [];
    private Music? _current;
    private float _musicVolume = 1f, _effectsVolume = 1f;

    private RaylibAudio(string folder) => _folder = folder;

    // Opens the device; without one the game gets the silent channels and one log line.
    public static IAudioOutput Open(string folder)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No audio device: the game runs silently.");
            return new SilentAudio();
        }
        return new RaylibAudio(folder);
    }

    public bool HasDevice => true;

    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            // NaN and infinities become full volume and the rest is clamped, so 1.7 gives 1 and
            // -0.2 gives 0. The playing stream changes at once.
            _musicVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
            if (_current is Music m) Raylib.SetMusicVolume(m, _musicVolume);
        }
    }

    public float EffectsVolume
    {
        get => _effectsVolume;
        // Takes effect at the next PlayEffect; voices already sounding keep their volume.
        set => _effectsVolume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
    }

    /// <summary>
    /// The clip last asked for, set even when it could not be loaded; IsMusicPlaying tells whether
    /// anything is heard.
    /// </summary>
    public string? CurrentMusic { get; private set; }

    public bool IsMusicPlaying => _current is Music m && Raylib.IsMusicStreamPlaying(m);

    public void PlayMusic(string clip)
    {
        // The old stream stops even if the new clip turns out to be unusable. Asking for the
        // current clip again restarts it.
        if (_current is Music old) Raylib.StopMusicStream(old);
        _current = null;
        CurrentMusic = clip;
        if (!_music.TryGetValue(clip, out var music))
        {
            music = null;
            string path = ClipPath(clip);
            if (path.Length > 0)
            {
                var m = Raylib.LoadMusicStream(path);
                if (Raylib.IsMusicValid(m)) music = m;
                else Log.Warning($"Could not read music \"{path}\".");
            }
            _music[clip] = music;
        }
        if (music is not Music ok) return;
        // Music is a struct, so the looping flag is set on a copy, which then has to be stored
        // back in the cache.
        var looping = ok;
        looping.Looping = true;
        _music[clip] = looping;
        _current = looping;
        // Volume belongs to each stream, so a cached one may still carry an older setting.
        Raylib.SetMusicVolume(looping, _musicVolume);
        Raylib.PlayMusicStream(looping); // a stopped stream starts again from its beginning
    }

    public void StopMusic()
    {
        if (_current is Music m) Raylib.StopMusicStream(m);
        _current = null;
        CurrentMusic = null;
    }

    public void PlayEffect(string clip)
    {
        if (!_effects.TryGetValue(clip, out var voices))
        {
            voices = null;
            string path = ClipPath(clip);
            if (path.Length > 0)
            {
                var sound = Raylib.LoadSound(path);
                if (Raylib.IsSoundValid(sound))
                {
                    voices = new Sound[VoicesPerClip];
                    voices[0] = sound;
                    for (int i = 1; i < VoicesPerClip; i++)
                    {
                        // An alias plays independently but uses the samples of the first sound, so
                        // four voices need only one copy of the data.
                        voices[i] = Raylib.LoadSoundAlias(sound);
                        _aliases.Add(voices[i]);
                    }
                }
                else Log.Warning($"Could not read sound \"{path}\".");
            }
            _effects[clip] = voices;
        }
        if (voices == null) return;
        // A free voice if there is one; otherwise the first restarts.
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v), voices[0]);
        Raylib.SetSoundVolume(voice, _effectsVolume);
        Raylib.PlaySound(voice);
    }

    public bool IsEffectPlaying
    {
        get
        {
            foreach (var voices in _effects.Values)
                if (voices != null)
                    foreach (var v in voices)
                        if (Raylib.IsSoundPlaying(v)) return true;
            return false;
        }
    }

    // Keeps the music stream fed; once a frame.
    public void Update()
    {
        if (_current is Music m) Raylib.UpdateMusicStream(m);
    }

    private string ClipPath(string clip)
    {
        // A name with a folder part differs from its own file name and is refused, which keeps
        // lookups directly inside the audio folder.
        if (clip != Path.GetFileName(clip) || clip.Length == 0)
        {
            Log.Warning($"Not a clip name: \"{clip}\".");
            return "";
        }
        // The order of the extensions decides which file wins. The first one present settles the
        // matter: if it is faulty, the clip stays silent and later extensions are not tried.
        foreach (var ext in Ballotix.Game.Content.AssetCheck.SOUND_EXTENSIONS)
        {
            string p = Path.Combine(_folder, clip + ext);
            if (SafeFile.KindOf(p, out _) == SafeFile.FileKind.Missing) continue;
            // Through the file gate and decoded here first: the native reader trusts its input,
            // and a pipe in place of a clip would hang the game.
            string? problem;
            try
            {
                problem = Ballotix.Game.Content.AssetCheck.SoundProblem(SafeFile.ReadAllBytes(p, SafeFile.MaxSound), ext);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            if (problem == null) return p;
            Log.Warning($"Sound \"{clip}\" ({p}): {problem}; it stays silent.");
            return "";
        }
        Log.Warning($"No clip \"{clip}\" in {_folder}.");
        return "";
    }

    public void Dispose()
    {
        // Aliases go first, because they point into samples that unloading voice 0 frees. The
        // device closes last, after everything that plays on it.
        foreach (var a in _aliases) Raylib.UnloadSoundAlias(a);
        foreach (var voices in _effects.Values)
            if (voices != null) Raylib.UnloadSound(voices[0]);
        foreach (var m in _music.Values)
            if (m is Music ok) Raylib.UnloadMusicStream(ok);
        _effects.Clear();
        _music.Clear();
        Raylib.CloseAudioDevice();
    }
}
