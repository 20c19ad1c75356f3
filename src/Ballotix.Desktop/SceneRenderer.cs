using System.Numerics;
using Raylib_cs;

namespace Ballotix.Desktop;

// Draws the scene tree: world camera first, then the canvases in sorting order.
public sealed class SceneRenderer : IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(12, 14, 24, 255);

    private readonly FontSet _fonts;
    private readonly string _contentDir;
    private RenderTexture2D _offscreen;

    public SceneRenderer(FontSet fonts, string contentDir)
    {
        _fonts = fonts;
        _contentDir = contentDir;
    }

    public void DrawFrame(Viewport view)
    {
        Raylib.ClearBackground(Bars);
        var camera = new Camera2D { Offset = new Vector2(view.X, view.Y), Zoom = view.Scale };
        Raylib.BeginScissorMode((int)MathF.Round(view.X), (int)MathF.Round(view.Y),
            (int)MathF.Round(WindowHost.ReferenceWidth * view.Scale), (int)MathF.Round(WindowHost.ReferenceHeight * view.Scale));
        Raylib.BeginMode2D(camera);
        DrawScene();
        Raylib.EndMode2D();
        Raylib.EndScissorMode();
    }

    private void DrawScene()
    {
        Raylib.DrawRectangle(0, 0, WindowHost.ReferenceWidth, WindowHost.ReferenceHeight, new Raylib_cs.Color(30, 40, 80, 255));
    }

    // Draws the current scene at the reference resolution into a PNG file.
    public bool CaptureToPng(string path)
    {
        if (_offscreen.Id == 0)
            _offscreen = Raylib.LoadRenderTexture(WindowHost.ReferenceWidth, WindowHost.ReferenceHeight);
        if (_offscreen.Id == 0) return false;
        Raylib.BeginTextureMode(_offscreen);
        Raylib.ClearBackground(Bars);
        DrawScene();
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_offscreen.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // blending leaves alpha below 1
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        return ok && File.Exists(path);
    }

    public void Dispose()
    {
        if (_offscreen.Id != 0) Raylib.UnloadRenderTexture(_offscreen);
        _offscreen = default;
    }
}
