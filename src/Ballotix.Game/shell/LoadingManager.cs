using System.Collections;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Shell;

// The loading scene: a turning sunburst while the game scene loads.
public sealed class LoadingManager : Component
{
    public RectTransform? sunburst;

    protected override void Awake()
    {
        Log.Info("LOADING");
        if (sunburst != null)
            Anim.Sequence()
                .Append(sunburst.Node.RotateLocalBy(new System.Numerics.Vector3(0f, 0f, -10f), 0.333f).SetEase(Ease.Linear))
                .SetLoops(-1, LoopType.Incremental)
                .SetId("Sunburst");
    }

    // Routines run on enabled components, which this is from its first frame.
    protected override void Start() => StartRoutine(LoadGame());

    protected override void OnDestroy() => Anim.Kill("Sunburst");

    private static IEnumerator LoadGame()
    {
        yield return new WaitForSeconds(0.5f);
        var loading = SceneLoader.LoadSceneAsync(GameBoot.GAME_SCENE);
        while (!loading.isDone) yield return null;
    }
}
