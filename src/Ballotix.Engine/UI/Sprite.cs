using System.Numerics;

namespace Ballotix.Engine;

// A named picture: the host resolves Key to a texture (an art file or a drawn shape).
// PixelSize and PixelsPerUnit give its world size; Pivot is a fraction of it, (0,0) bottom left.
public sealed record Sprite(string Key, Vector2 PixelSize, float PixelsPerUnit = 100f)
{
    public Vector2 Pivot { get; init; } = new(0.5f, 0.5f);

    // Part of the texture to show, in pixels from its top left; empty = the whole texture.
    public Rect Region { get; init; }

    public Vector2 WorldSize => PixelSize / PixelsPerUnit;

    public override string ToString() => Key;
}
