using System.Globalization;
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game;

// The manager's ties to the battle: its channels, the choice of map, the cameras.
public sealed partial class VoterManager
{
    // The size the map camera was last given (half its visible height, world units).
    public float mainCameraOrthoSize = 10f;

    // Inputs of the camera sizing; set by the scene from the screen and the play area.
    public float screenWidth = 1080f, screenHeight = 1920f;
    public float referenceHeight = 1920f;
    public float playAreaHeight = 1200f;
    public float playAreaBottomWorldY = -5f, playAreaTopWorldY = 5f;

    private void AwakeBattle()
    {
        uiCamOrthoSize = 10f;
        BattleManager.onBattleStarted.AddListener(InitializeVoters);
        BattleManager.onBattleEnded.AddListener(Hide);
        BattleManager.onAbandonGame.AddListener(Hide);
    }

    private void DestroyBattle()
    {
        BattleManager.onBattleStarted.RemoveListener(InitializeVoters);
        BattleManager.onBattleEnded.RemoveListener(Hide);
        BattleManager.onAbandonGame.RemoveListener(Hide);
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
        var layout = ComputeCameraLayout(mapWidth, mapHeight, uiCamOrthoSize, referenceHeight, playAreaHeight,
            screenWidth, screenHeight, playAreaBottomWorldY, playAreaTopWorldY);
        mainCameraOrthoSize = layout.orthoSize;
        Log.Info("widthOrtho:" + layout.widthOrtho.ToString(CultureInfo.InvariantCulture)
            + ",height:" + layout.heightOrtho.ToString(CultureInfo.InvariantCulture));
        voterContainerTransform.LocalPosition = layout.containerPosition;
    }
}
