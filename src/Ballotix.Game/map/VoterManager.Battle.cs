using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// The manager's ties to the battle: its channels, the choice of map, the cameras.
public sealed partial class VoterManager
{
    // The camera that draws the map (else the scene's main camera) and the one that draws
    // the screen layout (else the interface camera, or the overlay when there is none).
    public Camera? mainCamera;
    public Camera? uiCamera;

    // The part of the screen kept for the map, in reference units (y down). The battle screen
    // sets it from its layout.
    public Rect playAreaRT = new(0f, 380f, Screen.ReferenceWidth, 1100f);

    // The size the map camera was last given (half its visible height, world units).
    public float mainCameraOrthoSize = 10f;

    private void AwakeBattle()
    {
        // The overlay draws one world unit per reference unit: as a camera of half the height.
        uiCamOrthoSize = (uiCamera ?? Camera.Interface)?.OrthographicSize ?? Screen.ReferenceHeight / 2f;
        BattleManager.onBattleStarted.AddListener(InitializeVoters);
        BattleManager.onBattleEnded.AddListener(Hide);
        BattleManager.onAbandonGame.AddListener(Hide);
        BattleManager.onAbandonGame.AddListener(CloseOpenSelection);
    }

    private void DestroyBattle()
    {
        BattleManager.onBattleStarted.RemoveListener(InitializeVoters);
        BattleManager.onBattleEnded.RemoveListener(Hide);
        BattleManager.onAbandonGame.RemoveListener(Hide);
        BattleManager.onAbandonGame.RemoveListener(CloseOpenSelection);
    }

    // Chooses a random map of the catalogue and builds the board from a fresh copy of it.
    public void InitializeVoters()
    {
        Show();
        var maps = GameData.Instance?.mapsDict;
        int n = Rng.Range(0, maps?.Count ?? 0);
        string key = "M" + n.ToString(CultureInfo.InvariantCulture);
        if (maps == null || !maps.TryGetValue(key, out var map))
        {
            // The content check makes this unreachable with shipped content.
            Log.Error("No map \"" + key + "\" in the catalogue; the board stays empty");
            return;
        }
        BuildBoard(map);
    }

    // Holder of every seat of the current map, in seat order.
    public IEnumerable<Influencer> SeatHolders =>
        currentMap == null ? [] : currentMap.seats.Select(s => s.influencer);

    public bool SeatHasOpponentVoter(Player caster, int seatId) => SeatHasOpponentVoterOf(caster.influencer, seatId);

    public readonly record struct CameraLayout(float widthOrtho, float heightOrtho, float orthoSize, Vector3 containerPosition);

    public static CameraLayout ComputeCameraLayout(int mapWidth, int mapHeight, float uiOrtho, float refHeight,
        float playAreaHeight, float screenW, float screenH, float bottomY, float topY)
    {
        float s = uiOrtho, r = 1.7320508f, p = mapPadding;
        float widthOrtho = mapWidth * r / (2f * s / screenH * screenW) * s * p;
        float heightOrtho = (mapHeight * 1.5f + 0.5f) / (2f * s / refHeight * playAreaHeight) * s * p;
        float o = widthOrtho > heightOrtho ? widthOrtho : heightOrtho;
        var pos = new Vector3((mapWidth - 1) * r * -0.5f, (o * bottomY / s + o * topY / s) * 0.5f + (mapHeight - 1) * -1.5f * 0.5f, 0f);
        return new CameraLayout(widthOrtho, heightOrtho, o, pos);
    }

    public void SetupCameras(int mapWidth, int mapHeight)
    {
        // Play area corners in the interface camera's world (y up, origin at the screen centre).
        float unitsPerReference = 2f * uiCamOrthoSize / Screen.ReferenceHeight;
        float bottom = (Screen.Center.Y - playAreaRT.YMax) * unitsPerReference;
        float top = (Screen.Center.Y - playAreaRT.Y) * unitsPerReference;
        // The window letterboxes the reference screen, so its shape is the reference shape.
        var layout = ComputeCameraLayout(mapWidth, mapHeight, uiCamOrthoSize, HelperMethods.referenceResolution.Y, playAreaRT.Height,
            Screen.ReferenceWidth, Screen.ReferenceHeight, bottom, top);
        mainCameraOrthoSize = layout.orthoSize;
        var cam = mainCamera ?? Camera.Main;
        if (cam != null) cam.OrthographicSize = layout.orthoSize;
        Log.Info($"widthOrtho:{layout.widthOrtho.ToString(CultureInfo.InvariantCulture)},height:{layout.heightOrtho.ToString(CultureInfo.InvariantCulture)}");
        voterContainerTransform.LocalPosition = layout.containerPosition;
    }
}
