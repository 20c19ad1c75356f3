using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

/// <summary>The main menu: title, emblem, a stylised electorate, the play button and the flag background.</summary>
/// PLAY leads to the tutorial on a first run and to party selection afterwards.
public sealed class MainMenuUI : BaseUI
{
    public const string ANIM_ID = "MainMenuUI";

    public Button? playButton;
    public RectTransform? playButtonRT;
    public MainMenuBackground? background;
    public bool useImmediateHide;

    public RectTransform? sunburst;
    public Image? curtain;

    public override Screens ScreenType => Screens.MAIN_MENU;

    public override void OnAwake()
    {
        playButton?.onClick.AddListener(Play);
    }

    private void Play()
    {
        Log.Info("WAS I CALLED");
        if (Tutorial.TutorialManager.HasPlayedTutorial())
        {
            useImmediateHide = false;
            UIManager.Show(Screens.PARTY_SELECTION);
        }
        else
        {
            useImmediateHide = true;
            UIManager.Show(Screens.TUTORIAL);
        }
    }

    // Comes up from night blue, with its own music from the beginning. A curtain carries the
    // fade rather than the whole group, so overlapping pictures never show through each other
    // on the way; the screen takes touches once it is up.
    public override void Show()
    {
        Anim.Kill(ANIM_ID);
        canvas.Enabled = true;
        canvasGroup.Alpha = 1f;
        canvasGroup.Interactable = false;
        AudioManager.PlayMenuBGM();
        background?.Show();
        if (curtain == null)
        {
            canvasGroup.Interactable = true;
            return;
        }
        curtain.Node.SetActive(true);
        curtain.Alpha = 1f;
        curtain.FadeTo(0f, 0.333f).SetId(ANIM_ID).OnComplete(() =>
        {
            curtain.Node.SetActive(false);
            canvasGroup.Interactable = true;
        });
    }

    public override void Hide()
    {
        Anim.Kill(ANIM_ID);
        curtain?.Node.SetActive(false);
        if (useImmediateHide) HideImmediate();
        else HideAnimated();
    }

    public void HideImmediate()
    {
        canvasGroup.Interactable = false;
        background?.Hide();
        canvas.Enabled = false;
    }

    // The menu stays drawn for a second behind the screen that fades in over it.
    public void HideAnimated()
    {
        canvasGroup.Interactable = false;
        Anim.DelayedCall(1f, () =>
        {
            background?.Hide();
            canvas.Enabled = false;
        }).SetId(ANIM_ID);
    }

    protected override void OnEnable()
    {
        Anim.Kill("TitleSunburst");
        if (sunburst != null)
            Anim.Sequence()
                .Append(sunburst.Node.RotateLocalBy(new Vector3(0f, 0f, -10f), 1f).SetEase(Ease.Linear))
                .SetLoops(-1, LoopType.Incremental)
                .SetId("TitleSunburst");
        // The play button breathes, gently.
        if (playButton != null)
            playButton.Node.Scale(1.04f, 0.9f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo).SetId("TitleSunburst");
    }

    protected override void OnDisable() => Anim.Kill("TitleSunburst");

    public static MainMenuUI Build(Node canvasRoot, MainMenuBackground? background, SettingsUI? settings)
    {
        var screenNode = Ui.Stretch(canvasRoot, "MainMenu");
        screenNode.AddComponent<Canvas>();
        screenNode.AddComponent<CanvasGroup>();
        var root = screenNode;

        // The night sky and its flags are the world behind (MainMenuBackground); a glow and
        // slow golden rays sit behind the emblem.
        Ui.Image(root, "Glow", Ui.Top, new Vector2(0f, -640f), new Vector2(1900f, 1900f), Art.Glow, Art.Navy);
        var burst = Ui.Image(root, "Sunburst", Ui.Top, new Vector2(0f, -560f), new Vector2(1600f, 1600f), Art.Sunburst,
            Art.Gold with { A = 0.2f });

        Electorate(root);
        Emblem(root, new Vector2(0f, -390f));

        var title = Ui.Label(root, "Title", Ui.Top, new Vector2(0f, -730f), new Vector2(1000f, 200f),
            "BALLOTIX", 168f, Art.Cream, bold: true);
        title.Wrap = false;
        Ui.Image(root, "Rule", Ui.Top, new Vector2(0f, -835f), new Vector2(520f, 8f), Art.Pill, Art.Gold);
        Ui.Label(root, "Subtitle", Ui.Top, new Vector2(0f, -900f), new Vector2(1000f, 80f),
            "THE ELECTION CARD GAME", 44f, Art.Gold, bold: true);

        // Play, on a soft shadow.
        Ui.Image(root, "PlayShadow", Ui.Bottom, new Vector2(0f, 350f), new Vector2(600f, 160f), Art.Pill,
            Color.Black with { A = 0.35f });
        var playNode = Ui.Rect(root, "PlayButton", Ui.Bottom, new Vector2(0f, 362f), new Vector2(600f, 160f));
        var face = playNode.AddComponent<Image>();
        face.Sprite = Art.Pill;
        face.Color = Art.Gold;
        var play = playNode.AddComponent<Button>();
        playNode.AddComponent<ButtonSFXHelper>();
        Ui.Label(playNode, "Label", Ui.Middle, new Vector2(0f, 4f), new Vector2(560f, 150f), "PLAY", 72f, Art.Night, bold: true);

        Ui.Label(root, "Tagline", Ui.Bottom, new Vector2(0f, 190f), new Vector2(960f, 120f),
            "Win the voters. Take the seats. Form the government.", 36f, Art.Cream with { A = 0.75f });
        Ui.Label(root, "Version", Ui.Bottom, new Vector2(0f, 70f), new Vector2(960f, 60f),
            "Lead your party against the machine", 28f, Art.Cream with { A = 0.4f });

        if (settings != null) SettingsButton.Build(root, settings);

        var curtain = Ui.Stretch(root, "Curtain").AddComponent<Image>();
        curtain.Color = Art.Night;
        curtain.Node.SetActive(false);

        return screenNode.AddComponent(new MainMenuUI
        {
            playButton = play, playButtonRT = playNode.RectTransform,
            background = background, sunburst = burst.RectTransform, curtain = curtain,
        });
    }

    // Party colours of a few seats laid over a hex grid, like a map at the start of a battle.
    private static void Electorate(Node root)
    {
        var board = Ui.Rect(root, "Electorate", Ui.Bottom, new Vector2(0f, 700f), new Vector2(1080f, 560f));
        const float r = 58f;
        float w = MathF.Sqrt(3f) * r;
        var colours = new[] { Art.Crimson, Art.Teal, Color.FromBytes(92, 104, 140) };
        // Seats as patches: left leans crimson, right teal, the middle undecided.
        for (int row = 0; row < 5; row++)
        {
            for (int col = 0; col < 9; col++)
            {
                float x = (col - 4.25f) * w + (row % 2 == 1 ? w / 2f : 0f);
                float y = (row - 2f) * r * 1.5f;
                int hash = (row * 7 + col * 13 + row * col) % 11;
                int side = x < -150f ? (hash < 8 ? 0 : 2) : x > 150f ? (hash < 8 ? 1 : 2) : (hash < 3 ? 0 : hash < 6 ? 1 : 2);
                float fade = 1f - MathF.Abs(y) / 300f - MathF.Abs(x) / 1400f;
                var c = colours[side] with { A = 0.25f + 0.45f * fade };
                var hex = Ui.Image(board, $"Voter{row}_{col}", Ui.Middle, new Vector2(x, y), new Vector2(2f * r - 8f, 2f * r - 8f),
                    Art.Hexagon, c);
                _ = hex;
            }
        }
    }

    // A ballot box with a ticked paper going in.
    private static void Emblem(Node root, Vector2 at)
    {
        var emblem = Ui.Rect(root, "Emblem", Ui.Top, at, new Vector2(360f, 360f));
        var paper = Ui.Rect(emblem, "Ballot", Ui.Middle, new Vector2(0f, 70f), new Vector2(170f, 210f));
        paper.LocalEulerAngles = new Vector3(0f, 0f, -8f);
        paper.AddComponent<Image>().Sprite = Art.Rounded(14f);
        paper.GetComponent<Image>()!.Color = Art.Cream;
        Ui.Label(paper, "Tick", Ui.Middle, new Vector2(0f, 20f), new Vector2(170f, 170f), "\u2713", 130f, Art.Crimson, bold: true);
        Ui.Image(emblem, "Box", Ui.Middle, new Vector2(0f, -70f), new Vector2(320f, 190f), Art.Rounded(26f), Art.Gold);
        Ui.Image(emblem, "Lid", Ui.Middle, new Vector2(0f, 25f), new Vector2(350f, 40f), Art.Rounded(14f), Color.FromBytes(222, 166, 40));
        Ui.Image(emblem, "Slot", Ui.Middle, new Vector2(0f, 25f), new Vector2(200f, 14f), Art.Pill, Art.Night);
        Ui.Label(emblem, "Vote", Ui.Middle, new Vector2(0f, -80f), new Vector2(300f, 100f), "VOTE", 64f, Art.Night, bold: true);
    }
}
