using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// The scene's two cameras and the layer sets they draw: the normal view, or only the
// tutorial's elements.
public sealed class Cameras : Component
{
    public static Cameras? Instance;

    public Camera main = null!;
    public Camera ui = null!;
    public int mainCamMask = Layers.Everything;
    public int uiCamMask = Layers.Everything;
    public int tutorialMask = Layers.Everything;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void ShowTutorialElementsOnly()
    {
        ui.CullingMask = tutorialMask;
        main.CullingMask = tutorialMask;
    }

    public void ShowDefaultElements()
    {
        main.CullingMask = mainCamMask;
        ui.CullingMask = uiCamMask;
    }
}
