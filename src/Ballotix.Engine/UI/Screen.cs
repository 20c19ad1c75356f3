using System.Numerics;

namespace Ballotix.Engine;

// The interface is laid out in reference units: 1080 x 1920, origin top left, y down.
// The host letterboxes that into the window and reports the window's pixel size here.
public static class Screen
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    public static readonly Vector2 ReferenceSize = new(ReferenceWidth, ReferenceHeight);
    public static readonly Vector2 Center = ReferenceSize / 2f;

    // Size of the drawing area in device pixels (the window); the host keeps it current.
    public static int PixelWidth { get; set; } = (int)ReferenceWidth;
    public static int PixelHeight { get; set; } = (int)ReferenceHeight;

    public static float Aspect => ReferenceWidth / ReferenceHeight;
}
