using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Map;

// The map's objects in the game scene: the withdraw area behind the board, the shared art
// and the map owner, hidden until a battle starts.
public static class MapSceneSetup
{
    public static VoterManager Build(Camera? mainCamera, Camera? uiCamera)
    {
        var root = new Node("Map");
        var cancel = new Node(CancelVoterSelectionHandler.CANCEL_TAG, root) { Tag = CancelVoterSelectionHandler.CANCEL_TAG };
        var area = cancel.AddComponent<BoxCollider2D>();
        area.Size = new Vector2(400f, 400f); // the whole world view behind the cells
        cancel.AddComponent<CancelVoterSelectionHandler>();
        new Node("ArtData", root).AddComponent<ArtData>();
        var node = new Node("VoterManager", root);
        var manager = new VoterManager { mainCamera = mainCamera, uiCamera = uiCamera };
        node.AddComponent(manager);
        manager.Hide();
        return manager;
    }
}
