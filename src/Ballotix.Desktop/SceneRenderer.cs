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
        Draw2D.BeginFrame();
        Draw2D.FillRect(new Rectangle(0, 0, 1080, 1920), Matrix3x2.Identity, new Raylib_cs.Color(30, 40, 80, 255));
        Draw2D.FillHexagon(new Vector2(300, 300), 150, true, Matrix3x2.Identity, new Raylib_cs.Color(230, 80, 60, 255));
        var squeeze = Matrix3x2.CreateTranslation(-780, -300) * Matrix3x2.CreateScale(0.5f, 1f) * Matrix3x2.CreateTranslation(780, 300);
        Draw2D.FillRoundedRect(new Rectangle(630, 150, 300, 300), 30, squeeze, new Raylib_cs.Color(80, 200, 120, 255));
        Draw2D.FillRectFilled(new Rectangle(100, 600, 400, 400), Matrix3x2.Identity, new Raylib_cs.Color(250, 200, 60, 255), FillMethod.Radial360, 0.7f);
        var t = Ballotix.Engine.Text.RichText.Parse("Hello <b>Ballotix</b> <size=40>small <color=#FF8080>red</color></size> <link=a>link</link>", 64, Ballotix.Engine.Color.White);
        var l = Ballotix.Engine.Text.TextLayout.Build(t, 800, 300, Ballotix.Engine.Text.TextAlign.Center, Ballotix.Engine.Text.TextVerticalAlign.Middle, _fonts);
        Draw2D.FillRect(new Rectangle(140, 1100, 800, 300), Matrix3x2.Identity, new Raylib_cs.Color(0, 0, 0, 90));
        Draw2D.Text(_fonts, l, new Vector2(140, 1100), Matrix3x2.Identity, 1f);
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
