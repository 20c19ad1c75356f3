/*
 * Puts a modal choice of voter race before the human player and passes the answer to
 * BattleManager. The onChoiceAvailable event leads to Open, which fills the offered list and lays
 * out one button for each entry; a click, a number key or Enter then ends in Choose, which closes
 * the prompt and reports the race. The offered list is also the open state: Close empties it, and
 * Update and Choose do nothing while it is empty. Build creates four buttons, as many as there are
 * races in AllRaces.
 */
using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>Asks the human which race a card's voter choice is for: the card's offered races, or all four; mouse or keys 1-4, arrows and Enter.</summary>
public sealed class RaceChoicePrompt : Component
{
    /// <summary>
    /// Serves both as the filter for offered races and as the fallback offer, in button order.
    /// </summary>
    public static readonly VoterRace[] AllRaces = [VoterRace.MALAY, VoterRace.CHINESE, VoterRace.INDIAN, VoterRace.LAIN_LAIN];

    public CanvasGroup group = null!;
    /// <summary>
    /// The four arrays run in parallel: index i is the same choice in each, and also the index into
    /// offered.
    /// </summary>
    public Button[] buttons = [];
    public Label[] labels = [];
    public Image[] faces = [];
    public Image[] rings = [];

    /// <summary>The races on offer while the prompt is open, in button order.</summary>
    public readonly List<VoterRace> offered = [];
    public int highlighted;

    private readonly Action<List<VoterRace>> _available;
    private readonly Action _closed;

    public bool IsOpen => offered.Count > 0;

    public RaceChoicePrompt()
    {
        _available = OnChoiceAvailable;
        _closed = Close;
    }

    protected override void Awake()
    {
        BattleManager.onChoiceAvailable.AddListener(_available);
        BattleManager.onAbandonGame.AddListener(_closed);
        BattleManager.onBattleEnded.AddListener(_closed);
        for (int i = 0; i < buttons.Length; i++)
        {
            // The lambda captures the variable and not its value; without this copy every button
            // would pass the final value of i, which is past the last choice.
            int index = i;
            buttons[i].onClick.AddListener(() => Choose(index));
        }
        Close();
    }

    protected override void OnDestroy()
    {
        BattleManager.onChoiceAvailable.RemoveListener(_available);
        BattleManager.onAbandonGame.RemoveListener(_closed);
        BattleManager.onBattleEnded.RemoveListener(_closed);
    }

    // The opponent makes its own choice in the rules; only the human is asked.
    private void OnChoiceAvailable(List<VoterRace> raceChoices)
    {
        // With no current player the comparison also fails, so the prompt stays closed.
        if (BattleManager.currentPlayer?.playerType != PlayerType.HUMAN) return;
        Open(raceChoices);
    }

    public void Open(IReadOnlyList<VoterRace> raceChoices)
    {
        offered.Clear();
        // Keeps known races once each, in the order given: INDIAN, INDIAN, MALAY becomes INDIAN,
        // MALAY. The list can therefore never outgrow the four buttons.
        foreach (var r in raceChoices)
            if (Array.IndexOf(AllRaces, r) >= 0 && !offered.Contains(r)) offered.Add(r);
        // With nothing usable on offer all four races are shown, since an empty list would mean a
        // closed prompt.
        if (offered.Count == 0) offered.AddRange(AllRaces);
        for (int i = 0; i < buttons.Length; i++)
        {
            bool shown = i < offered.Count;
            buttons[i].Node.SetActive(shown);
            if (!shown) continue;
            var race = offered[i];
            labels[i].Text = (i + 1) + "  " + race.ToString().Replace('_', ' ');
            faces[i].Color = ArtData.GetVoterColor(race);
            // Laid out in one column, centred on the panel.
            buttons[i].Node.RectTransform!.AnchoredPosition = ChoiceAt(i, offered.Count);
        }
        highlighted = 0;
        ShowHighlight();
        group.Node.SetActive(true);
        Anim.Kill(group);
        group.Alpha = 0f;
        group.FadeTo(1f, 0.2f).SetTarget(group);
        AudioManager.PlayPopupSFX();
    }

    public void Choose(int index)
    {
        // Also turns away a click that arrives after closing, because the list is empty then.
        if (index < 0 || index >= offered.Count) return;
        var race = offered[index];
        // The race is read before this, as Close empties the list. Closing comes before the
        // report, so that if the answer leads straight to another choice, the newly opened prompt
        // is not shut again.
        Close();
        Log.Info("Race choice: " + race);
        AudioManager.PlayVoterSelectSFX();
        BattleManager.GetVoterRaceChoice(race);
    }

    public void Close()
    {
        offered.Clear();
        // The list is emptied even when there is no canvas group yet, so IsOpen is right in either
        // case.
        if (group == null) return;
        Anim.Kill(group);
        group.Alpha = 0f;
        group.Node.SetActive(false);
    }

    protected override void Update()
    {
        if (!IsOpen) return;
        // Only as many number keys count as there are races on offer. The return matters: Choose
        // has emptied the list, and the modulo below would divide by zero.
        for (int i = 0; i < offered.Count; i++)
            if (Input.GetKeyDown(Key.Alpha1 + i)) { Choose(i); return; }
        if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Tab)) { highlighted = (highlighted + 1) % offered.Count; ShowHighlight(); }
        // Adding the count less one steps back without going negative: with three races, 0 becomes
        // (0 + 2) % 3 = 2, the last one.
        if (Input.GetKeyDown(Key.Up)) { highlighted = (highlighted + offered.Count - 1) % offered.Count; ShowHighlight(); }
        // Read after the arrows, so a move made in the same frame is included in the choice.
        if (Input.GetKeyDown(Key.Enter)) Choose(highlighted);
    }

    private void ShowHighlight()
    {
        for (int i = 0; i < rings.Length; i++) rings[i].Color = i == highlighted ? Art.Gold : Color.Clear;
    }

    // The choices in one column under the title, centred on what is left of the panel.
    private static Vector2 ChoiceAt(int index, int count) => new(0f, -60f + (count - 1) * 60f - index * 120f);

    public static RaceChoicePrompt Build(Node parent)
    {
        var root = Ui.Stretch(parent, "RaceChoicePrompt");
        var group = root.AddComponent<CanvasGroup>();
        var scrim = Ui.Stretch(root, "Scrim").AddComponent<Image>();
        scrim.Color = Color.Black with { A = 0.55f };
        scrim.RaycastTarget = true; // the prompt must be answered: nothing behind it is pressed
        var panel = Ui.Image(root, "Panel", Ui.Middle, Vector2.Zero, new Vector2(720f, 720f), BattleArt.Panel, BattleArt.Glass with { A = 0.95f });
        panel.RaycastTarget = true;
        Ui.Image(root, "PanelEdge", Ui.Middle, new Vector2(0f, 330f), new Vector2(420f, 8f), Art.Pill, Art.Gold);
        Ui.Label(panel.Node, "Title", Ui.Top, new Vector2(0f, -70f), new Vector2(680f, 80f), "CHOOSE VOTERS", 54f, Art.Cream, bold: true);
        Ui.Label(panel.Node, "Hint", Ui.Top, new Vector2(0f, -128f), new Vector2(680f, 50f), "Which race does this scheme target?", 30f, Art.Cream with { A = 0.75f });

        var buttons = new Button[4];
        var labels = new Label[4];
        var faces = new Image[4];
        var rings = new Image[4];
        for (int i = 0; i < 4; i++)
        {
            // For four choices the heights are 120, 0, -120 and -240, centred on -60. Open places
            // them again for the real count; two choices, for example, stand at 0 and -120.
            var ringNode = Ui.Rect(panel.Node, "Choice" + i, Ui.Middle, ChoiceAt(i, 4), new Vector2(540f, 104f));
            var ring = ringNode.AddComponent<Image>();
            ring.Sprite = Art.Pill;
            ring.RaycastTarget = false;
            // The face is 16 units smaller than the ring each way, so a rim of 8 units shows the
            // gold of the highlighted choice.
            var face = Ui.Image(ringNode, "Face", Ui.Middle, Vector2.Zero, new Vector2(524f, 88f), Art.Pill, Color.White);
            face.RaycastTarget = true;
            var button = ringNode.AddComponent<Button>();
            var label = Ui.Label(ringNode, "Label", Ui.Middle, new Vector2(0f, 2f), new Vector2(500f, 88f), "", 40f, Color.White, bold: true);
            label.Wrap = false;
            buttons[i] = button;
            labels[i] = label;
            faces[i] = face;
            rings[i] = ring;
        }
        return root.AddComponent(new RaceChoicePrompt { group = group, buttons = buttons, labels = labels, faces = faces, rings = rings });
    }
}
