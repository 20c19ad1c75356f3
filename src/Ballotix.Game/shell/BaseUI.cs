using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// A full screen of the game: its own canvas (drawn or not) and opacity group.
public abstract class BaseUI : Component
{
    public Canvas canvas = null!;
    public CanvasGroup canvasGroup = null!;

    protected override void Awake()
    {
        canvas = GetComponent<Canvas>() ?? AddComponent<Canvas>();
        canvasGroup = GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();
        OnAwake();
    }

    public abstract void OnAwake();

    public virtual void Show()
    {
        canvas.Enabled = true;
        canvasGroup.Alpha = 1f;
    }

    public virtual void Hide()
    {
        canvas.Enabled = false;
        canvasGroup.Alpha = 0f;
    }

    public abstract Screens ScreenType { get; }
}
