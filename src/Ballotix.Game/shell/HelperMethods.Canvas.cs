using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game;

public static partial class HelperMethods
{
    private static Vector2 _referenceResolution;
    private static float _canvasWidth;
    private static float _canvasHeight;

    // The interface's design resolution. Every screen-space canvas (the one named "Canvas"
    // among them) lays out in the engine's reference units, so that is the resolution.
    public static Vector2 referenceResolution
    {
        get
        {
            if (_referenceResolution == Vector2.Zero) _referenceResolution = Screen.ReferenceSize;
            return _referenceResolution;
        }
    }

    public static float canvasHeight
    {
        get
        {
            if (_canvasHeight == 0f) _canvasHeight = referenceResolution.Y;
            return _canvasHeight;
        }
    }

    public static float canvasWidth
    {
        get
        {
            if (_canvasWidth == 0f && Screen.PixelHeight > 0)
                _canvasWidth = referenceResolution.Y * Screen.PixelWidth / Screen.PixelHeight;
            return _canvasWidth;
        }
    }

    // Forgets the kept sizes; for tests that change the screen.
    public static void ResetCanvasSizes()
    {
        _referenceResolution = Vector2.Zero;
        _canvasWidth = 0f;
        _canvasHeight = 0f;
    }
}
