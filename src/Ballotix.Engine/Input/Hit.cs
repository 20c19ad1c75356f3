using System.Numerics;

namespace Ballotix.Engine;

// What a screen point touches: the node of the graphic or collider hit, its drawing layer,
// the camera it was seen through (null: the interface overlay) and the world point under it.
public readonly record struct Hit(
    Node Node, Component Source, int Layer, Camera? Camera, Vector2 ScreenPosition, Vector3 WorldPosition,
    bool Interactable)
{
    public string LayerName => Layers.LayerToName(Layer);
}
