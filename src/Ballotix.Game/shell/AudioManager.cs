using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The game's one sound desk: a music channel, an effects channel and one operation per sound.</summary>
/// Every sound of the game goes through here, so the volumes and the "silent only" rule hold
/// everywhere. The operations are static: the rules and the map call them without a scene.
public sealed class AudioManager : Component
{
    public const string MUSIC_VOLUME_KEY = "MusicVolume";
    public const string SFX_VOLUME_KEY = "SFXVolume";

    public static AudioManager? Instance { get; private set; }

    // Clip names: files of content/audio without the extension.
    public string menuBGM = "menu_bgm";
    public string battleBGM = "battle_bgm";
    public string buttonSFX = "button";
    public string popupSFX = "popup";
    public string voterPreviewSFX = "voter_preview";
    public string handSetupSFX = "hand_setup";
    public string drawCardSFX = "draw_card";
    public string partySelectSFX = "party_select";
    public string yourTurnSFX = "your_turn";
    public string enemyTurnSFX = "enemy_turn";
    public string positiveEffectSFX = "positive_effect";
    public string negativeEffectSFX = "negative_effect";
    public string effectEndSFX = "effect_end";
    public string endTurnSlideInSFX = "end_turn_in";
    public string endTurnSlideOutSFX = "end_turn_out";
    public string p1CardPressSFX = "p1_card_press";
    public string p1SeatInfluencedSFX = "p1_seat_influenced";
    public string validTargetSFX = "valid_target";
    public string voterSelectSFX = "voter_select";
    public string voterConfirmSFX = "voter_confirm";
    public string p2CardSelectSFX = "p2_card_select";
    public string p2CardPlaySFX = "p2_card_play";
    public string p2SeatInfluencedSFX = "p2_seat_influenced";
    public string tallySFX = "tally";
    public string victorySFX = "victory";
    public string defeatSFX = "defeat";

    // Without a scene (simulation, rule tests) the default clip names still serve.
    private static readonly AudioManager Defaults = new();
    private static AudioManager Clips => Instance ?? Defaults;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(Node);
            return;
        }
        Instance = this;
    }

    protected override void Start() => LoadSavedValues();

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Both channels to the stored volumes.</summary>
    public static void LoadSavedValues()
    {
        SetBGMVolume(GetBGMVolume());
        SetSFXVolume(GetSFXVolume());
    }

    public static float GetBGMVolume() => Settings.GetFloat(MUSIC_VOLUME_KEY, 1f);
    public static float GetSFXVolume() => Settings.GetFloat(SFX_VOLUME_KEY, 1f);

    /// <summary>Sets the channel at once; nothing is stored.</summary>
    public static void SetBGMVolume(float volume) => Platform.Audio.MusicVolume = Volume(volume);
    public static void SetSFXVolume(float volume) => Platform.Audio.EffectsVolume = Volume(volume);

    /// <summary>Stores the volume; the channel is left as it is.</summary>
    public static void SaveBGMVolume(float volume) => Settings.SetFloat(MUSIC_VOLUME_KEY, Volume(volume));
    public static void SaveSFXVolume(float volume) => Settings.SetFloat(SFX_VOLUME_KEY, Volume(volume));

    // A stored or slid value outside 0..1 (or not a number) never reaches the device.
    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;

    public static void PlayMenuBGM() => Platform.Audio.PlayMusic(Clips.menuBGM);
    public static void PlayBattleBGM() => Platform.Audio.PlayMusic(Clips.battleBGM);

    public static void PlayButtonSFX() => Effect(Clips.buttonSFX);
    public static void PlayPopupSFX() => SilentOnly(Clips.popupSFX);
    public static void PlayVoterPreviewSFX() => Effect(Clips.voterPreviewSFX);
    public static void PlayHandSetupSFX() => Effect(Clips.handSetupSFX);
    public static void PlayDrawCardSFX() => Effect(Clips.drawCardSFX);
    public static void PlayPartySelectSFX() => Effect(Clips.partySelectSFX);
    public static void PlayYourTurnSFX() => Effect(Clips.yourTurnSFX);
    public static void PlayEnemyTurnSFX() => Effect(Clips.enemyTurnSFX);
    public static void PlayLingeringEffectAddedPositiveSFX() => Effect(Clips.positiveEffectSFX);
    public static void PlayLingeringEffectAddedNegativeSFX() => Effect(Clips.negativeEffectSFX);
    public static void PlayLingeringEffectEndSFX() => Effect(Clips.effectEndSFX);
    public static void PlayEndTurnInSFX() => Effect(Clips.endTurnSlideInSFX);
    public static void PlayEndTurnOutSFX() => Effect(Clips.endTurnSlideOutSFX);
    public static void PlayP1CardPressSFX() => Effect(Clips.p1CardPressSFX);
    public static void PlayP1SeatInfluencedSFX() => SilentOnly(Clips.p1SeatInfluencedSFX);
    public static void PlayValidTargetSFX() => Effect(Clips.validTargetSFX);
    public static void PlayVoterSelectSFX() => Effect(Clips.voterSelectSFX);
    public static void PlayVoterConfirmSFX() => Effect(Clips.voterConfirmSFX);
    public static void PlayP2CardSelectSFX() => Effect(Clips.p2CardSelectSFX);
    public static void PlayP2CardPlaySFX() => Effect(Clips.p2CardPlaySFX);
    public static void PlayP2SeatInfluencedSFX() => SilentOnly(Clips.p2SeatInfluencedSFX);
    public static void PlayTallySFX() => Effect(Clips.tallySFX);
    public static void PlayVictorySFX() => Effect(Clips.victorySFX);
    public static void PlayDefeatSFX() => Effect(Clips.defeatSFX);

    private static void Effect(string clip) => Platform.Audio.PlayEffect(clip);

    // Seat sounds and pop-ups come in bursts: one sounding is enough.
    private static void SilentOnly(string clip)
    {
        if (!Platform.Audio.IsEffectPlaying) Platform.Audio.PlayEffect(clip);
    }
}
