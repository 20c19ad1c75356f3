/*
 * Builds and fills the picture a player shares after a battle. Build lays out the nodes in code
 * and hands the finished parts to a new component, which registers itself as Instance in Awake and
 * listens to ResultUI.onBattleProcessed. Data then arrives by two separate paths: that event
 * brings the four figures to SetSeatsAndVoters, while InitializeShareScreen takes the winner and
 * sets the colour, banner, headline and party pictures. Neither path calls the other, so the
 * picture is complete only after both have run.
 */
using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The picture that is shared: the human's party, the outcome, and both parties' seats and voters.</summary>
public sealed class ShareScreenHandler : Component
{
    public static ShareScreenHandler? Instance { get; private set; }

    public CanvasGroup victoryCanvas = null!, defeatCanvas = null!;
    public Image background = null!;
    public Image partyIcon = null!;
    public Image winnerPartyIcon = null!, loserPartyIcon = null!;
    public Label winnerSeatsGained = null!, winnerVotersGained = null!, loserSeatsGained = null!, loserVotersGained = null!;
    public Image winnerSeatsImg = null!, winnerVotersImg = null!, loserSeatsImg = null!, loserVotersImg = null!;
    public Label headline = null!;
    /// <summary>
    /// Passed to each Tally.Fill call below; it is the length a bar keeps when its figure is 0.
    /// </summary>
    public float minFillAmount = Tally.MIN_FILL_AMOUNT;

    /// <summary>
    /// Held in a field so that AddListener and RemoveListener are given the same delegate.
    /// </summary>
    private readonly Action<int, int, int, int> _setSeatsAndVoters;

    public ShareScreenHandler() => _setSeatsAndVoters = SetSeatsAndVoters;

    protected override void Awake()
    {
        // A second live handler destroys its own node and returns before subscribing, so the
        // figures are not handled twice. An Instance already marked destroyed does not block a new
        // one.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
        {
            Node.Destroy(Node);
            return;
        }
        Instance = this;
        ResultUI.onBattleProcessed.AddListener(_setSeatsAndVoters);
    }

    protected override void OnDestroy()
    {
        // A rejected duplicate ends up here too; without this check it would clear the live
        // handler's Instance and subscription.
        if (Instance != this) return;
        Instance = null;
        ResultUI.onBattleProcessed.RemoveListener(_setSeatsAndVoters);
    }

    public void InitializeShareScreen(Player winner)
    {
        // With no human player recorded, the winner stands in, so the comparisons below choose the
        // victory banner and text.
        var human = BattleManager.battleData.player ?? winner;
        background.Color = Darker(human.party.partyColor);
        if (winner == human) ShowVictory();
        else ShowDefeat();
        headline.Text = winner == human
            ? "I led the " + human.party.partyName + " to victory!"
            : "The " + human.party.partyName + " fought on, and lost.";
        // The winner's opponent must be set by now; a null here throws after the banner and
        // headline have already changed.
        SetPartyLogo(winner.party, winner.opponent!.party);
    }

    /// <summary>
    /// Scales the three channels and forces full opacity: a red of 0.8 becomes 0.36, whatever alpha
    /// the party colour had.
    /// </summary>
    private static Color Darker(Color c) => new(c.R * 0.45f, c.G * 0.45f, c.B * 0.45f, 1f);

    public void ShowVictory()
    {
        // Both banners occupy the same place, so each method must set both alphas; raising one
        // alone would leave the words overlapping.
        victoryCanvas.Alpha = 1f;
        defeatCanvas.Alpha = 0f;
    }

    public void ShowDefeat()
    {
        victoryCanvas.Alpha = 0f;
        defeatCanvas.Alpha = 1f;
    }

    public void SetPartyLogo(PoliticalParty winner, PoliticalParty loser)
    {
        var human = BattleManager.battleData.player?.party ?? winner;
        partyIcon.Sprite = PartySprites.Flag(human);
        winnerPartyIcon.Sprite = PartySprites.Marker(winner);
        loserPartyIcon.Sprite = PartySprites.Marker(loser);
    }

    /// <summary>The four figures and their bars, at once.</summary>
    public void SetSeatsAndVoters(int winnerSeats, int winnerVoters, int loserSeats, int loserVoters)
    {
        winnerSeatsGained.Text = winnerSeats.ToString(CultureInfo.InvariantCulture);
        winnerVotersGained.Text = winnerVoters.ToString(CultureInfo.InvariantCulture);
        loserSeatsGained.Text = loserSeats.ToString(CultureInfo.InvariantCulture);
        loserVotersGained.Text = loserVoters.ToString(CultureInfo.InvariantCulture);
        // Seats and voters share one scale. For 10, 40, 5 and 20 the largest is 40, so with a
        // minimum of 0.175 the bars fill to about 0.38, 1, 0.28 and 0.59.
        int m = Tally.Largest(winnerSeats, winnerVoters, loserSeats, loserVoters);
        winnerSeatsImg.FillAmount = Tally.Fill(winnerSeats, m, minFillAmount);
        winnerVotersImg.FillAmount = Tally.Fill(winnerVoters, m, minFillAmount);
        loserSeatsImg.FillAmount = Tally.Fill(loserSeats, m, minFillAmount);
        loserVotersImg.FillAmount = Tally.Fill(loserVoters, m, minFillAmount);
    }

    /// <summary>Lays the share picture out on its layer (a full 1080 x 1920 picture of its own).</summary>
    public static ShareScreenHandler Build(Node layer)
    {
        var bg = Ui.Stretch(layer, "Background").AddComponent<Image>();
        bg.Color = Art.Navy;
        // Ui.Image and Ui.Label switch this off for what they create, so the background has to ask
        // for it.
        bg.RaycastTarget = true;
        Ui.Image(layer, "Glow", Ui.Top, new Vector2(0f, -700f), new Vector2(2000f, 2000f), Art.Glow, Art.Gold with { A = 0.35f });
        Ui.Image(layer, "Rays", Ui.Top, new Vector2(0f, -700f), new Vector2(1500f, 1500f), ShellArt.SunRays, Art.Gold with { A = 0.3f });

        Ui.Label(layer, "Brand", Ui.Top, new Vector2(0f, -120f), new Vector2(1000f, 130f), "BALLOTIX", 110f, Art.Cream, bold: true).Wrap = false;
        Ui.Image(layer, "Rule", Ui.Top, new Vector2(0f, -200f), new Vector2(440f, 8f), Art.Pill, Art.Gold);
        // Has no sprite until SetPartyLogo supplies the flag; PreserveAspect keeps flags of other
        // proportions from being stretched to 560 by 350.
        var flag = Ui.Image(layer, "PartyFlag", Ui.Top, new Vector2(0f, -420f), new Vector2(560f, 350f), null, Color.White);
        flag.PreserveAspect = true;

        var victoryNode = Ui.Rect(layer, "Victory", Ui.Top, new Vector2(0f, -750f), new Vector2(900f, 300f));
        var victory = victoryNode.AddComponent<CanvasGroup>();
        Ui.Image(victoryNode, "Ribbon", Ui.Middle, Vector2.Zero, new Vector2(900f, 300f), ShellArt.VictoryWord, Color.White);
        Ui.Label(victoryNode, "Word", Ui.Middle, new Vector2(0f, 10f), new Vector2(800f, 200f), "VICTORY", 120f, Art.Night, bold: true).Wrap = false;
        var defeatNode = Ui.Rect(layer, "Defeat", Ui.Top, new Vector2(0f, -750f), new Vector2(900f, 300f));
        var defeat = defeatNode.AddComponent<CanvasGroup>();
        // Leaves the victory banner showing until InitializeShareScreen picks one.
        defeat.Alpha = 0f;
        Ui.Image(defeatNode, "Ribbon", Ui.Middle, Vector2.Zero, new Vector2(900f, 300f), ShellArt.DefeatWord, Color.White);
        Ui.Label(defeatNode, "Word", Ui.Middle, new Vector2(0f, 10f), new Vector2(800f, 200f), "DEFEAT", 120f, Art.Cream, bold: true).Wrap = false;

        var headline = Ui.Label(layer, "Headline", Ui.Top, new Vector2(0f, -960f), new Vector2(960f, 110f), "", 42f, Art.Cream, bold: true);
        // The party name makes the headline's length vary, while its box stays 960 by 110.
        headline.AutoSize = true;

        var board = Ui.Rect(layer, "Tally", Ui.Middle, new Vector2(0f, -330f), new Vector2(980f, 560f));
        Ui.Image(board, "Card", Ui.Middle, Vector2.Zero, new Vector2(980f, 560f), Art.Rounded(40f), Art.Night with { A = 0.82f });
        var w = ResultUI.TallyRow(board, "Winner", 130f);
        var l = ResultUI.TallyRow(board, "Loser", -140f);

        Ui.Label(layer, "Footer", Ui.Bottom, new Vector2(0f, 120f), new Vector2(1000f, 80f), "Win the voters. Take the seats. Form the government.", 34f,
            Art.Cream with { A = 0.7f });

        // The fields are declared with null!, so the compiler won't report one left out of this
        // initializer; it would fail only when first used.
        return layer.AddComponent(new ShareScreenHandler
        {
            victoryCanvas = victory, defeatCanvas = defeat, background = bg, partyIcon = flag,
            winnerPartyIcon = w.icon, loserPartyIcon = l.icon,
            winnerSeatsGained = w.seats, winnerVotersGained = w.voters, loserSeatsGained = l.seats, loserVotersGained = l.voters,
            winnerSeatsImg = w.seatsBar, winnerVotersImg = w.votersBar, loserSeatsImg = l.seatsBar, loserVotersImg = l.votersBar,
            headline = headline,
        });
    }
}
