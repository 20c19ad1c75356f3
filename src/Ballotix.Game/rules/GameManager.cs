using Ballotix.Engine;

namespace Ballotix.Game.Rules;

// Entry component of the game scene: hands the rules the pieces the scene composed, shows
// the main menu and offers the debug time controls.
public sealed class GameManager(BattlePieces pieces) : Component
{
    public static GameManager? Instance { get; private set; }

    /// <summary>The banner, screens and opponent this scene's battles run with.</summary>
    public BattlePieces Pieces { get; } = pieces;
    public bool immediatelyStartBattle;

    // The time keys and the hand's shortcuts are for developers (the --debug option): a
    // player must not trip them by leaning on the space bar.
    public bool debugKeys;

    /// <summary>Whether the debug keys are live in this game (the hand's Q/W/E read it too).</summary>
    public static bool DebugKeys => Instance is { IsDestroyed: false } gm && gm.debugKeys;

    protected override void Awake()
    {
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(this);
            return;
        }
        Instance = this;
        BattleManager.Init(Pieces);
    }

    protected override void Start() => Pieces.Screens.Show(Screens.MAIN_MENU);

    protected override void Update()
    {
        // Debug time controls: space runs the game fast, B slow, letting go restores it.
        if (!debugKeys) return;
        if (Input.GetKeyDown(Key.Space)) Clock.TimeScale = 5f;
        if (Input.GetKeyDown(Key.B)) Clock.TimeScale = 0.1f;
        if (Input.GetKeyUp(Key.Space) || Input.GetKeyUp(Key.B)) Clock.TimeScale = 1f;
        // F9 counts the running battle as it stands, to look at the result screens quickly.
        if (Input.GetKeyDown(Key.F9) && !BattleManager.gameIsOver && BattleManager.battleData.player != null &&
            UIManager.GetCurrentScreen()?.ScreenType == Screens.BATTLE)
        {
            BattleManager.CheckSeatCount();
            BattleManager.EndBattle();
        }
    }

    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Instance = null;
        BattleManager.Release(Pieces);
    }

    // Debug entry: a battle with a random human party.
    public void StartBattle()
    {
        var data = GameData.Instance;
        if (data == null || data.parties.Length < 2)
        {
            Log.Error("Cannot start a battle: no catalogue with two parties is loaded");
            return;
        }
        var humanParty = data.parties[Rng.Range(0, data.parties.Length)];
        var aiParty = Pieces.AI.GetAIParty(humanParty);
        BattleManager.StartBattle(humanParty, humanParty.deck.CopyForBattle(), aiParty, aiParty.deck.CopyForBattle());
    }

    // Any party but the human's, uniformly.
    public static PoliticalParty PickOtherParty(GameData data, PoliticalParty humanParty)
    {
        var others = data.parties.Where(p => p.partyId != humanParty.partyId).ToArray();
        return others[Rng.Range(0, others.Length)];
    }
}
