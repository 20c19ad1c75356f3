using System.Numerics;
using Ballotix.Engine;
using Ballotix.Engine.Text;
using Raylib_cs;
using EColor = Ballotix.Engine.Color;
using EFill = Ballotix.Engine.FillMethod;
using Rectangle = Raylib_cs.Rectangle;
using Image = Ballotix.Engine.Image;

namespace Ballotix.Desktop;

// Draws the scene tree the way the cameras see it: each enabled camera in depth order, its
// draw list back to front; the interface camera shows the screen-space canvases in sorting
// order. Everything is placed by the node's world matrix, so a turn about the vertical axis
// shows as a horizontal squeeze by its cosine and a tilt as a vertical one.
public sealed class SceneRenderer : IDisposable
{
    private static readonly Raylib_cs.Color Bars = new(8, 10, 20, 255);

    private readonly TextureCache _textures;
    private readonly List<DrawItem> _items = [];
    private readonly List<Engine.Camera> _cameras = [];
    private readonly List<Vector2> _points = [];
    private readonly Dictionary<Label, CachedLayout> _layouts = new(ReferenceEqualityComparer.Instance);
    private RenderTexture2D _offscreen;
    private bool _disposed;

    // Labels are drawn once the typeface is ready (the loading scene has none).
    public FontSet? Fonts { get; set; }

    public SceneRenderer(string contentDir)
    {
        _textures = new TextureCache(Path.Combine(contentDir, "art"), Path.Combine(DataFolder.Path, "cache", "art"));
    }

    // The window: bars around the reference picture, scaled to fit.
    public void DrawFrame(Viewport view)
    {
        _textures.RasterScale = view.Scale;
        _textures.Prepare();
        Raylib.ClearBackground(Bars);
        var toWindow = Matrix3x2.CreateScale(view.Scale) * Matrix3x2.CreateTranslation(view.X, view.Y);
        Raylib.BeginScissorMode((int)MathF.Floor(view.X), (int)MathF.Floor(view.Y),
            (int)MathF.Ceiling(Engine.Screen.ReferenceWidth * view.Scale), (int)MathF.Ceiling(Engine.Screen.ReferenceHeight * view.Scale));
        DrawScene(toWindow);
        Raylib.EndScissorMode();
    }

    // Draws the scene at the reference resolution as the bytes of a PNG file (null when the
    // graphics cannot); writing them is the caller's, through the file gate.
    public unsafe byte[]? CapturePng()
    {
        if (_offscreen.Id == 0)
            _offscreen = Raylib.LoadRenderTexture((int)Engine.Screen.ReferenceWidth, (int)Engine.Screen.ReferenceHeight);
        if (_offscreen.Id == 0) return null;
        Raylib.BeginTextureMode(_offscreen);
        Raylib.ClearBackground(Bars);
        DrawScene(Matrix3x2.Identity);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(_offscreen.Texture);
        Raylib.ImageFlipVertical(ref image);
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8); // blending leaves alpha below 1
        int size = 0;
        byte* png;
        fixed (byte* type = ".png"u8) png = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        Raylib.UnloadImage(image);
        if (png == null) return null;
        var bytes = new ReadOnlySpan<byte>(png, size).ToArray();
        Raylib.MemFree(png);
        return size > 0 ? bytes : null;
    }

    private void DrawScene(Matrix3x2 toTarget)
    {
        Draw2D.BeginFrame();
        var full = new Rectangle(0, 0, Engine.Screen.ReferenceWidth, Engine.Screen.ReferenceHeight);
        Draw2D.FillRect(full, toTarget, new Raylib_cs.Color(0, 0, 0, 255));
        Engine.Camera.GetDrawOrder(_cameras);
        foreach (var cam in _cameras)
        {
            if (cam.ClearBackground) Draw2D.FillRect(full, toTarget, Draw2D.ToRaylib(cam.BackgroundColor));
            DrawList.Build(cam, _items);
            DrawItems(cam, toTarget);
        }
        if (Engine.Camera.Interface == null)
        {
            DrawList.Build(null, _items);
            DrawItems(null, toTarget);
        }
        _items.Clear();
        if (_layouts.Count > 512) _layouts.Clear(); // labels come and go; keep the cache bounded
    }

    // World to reference screen units for a camera (null: the overlay, one unit a unit).
    private static Matrix3x2 CameraMatrix(Engine.Camera? cam)
    {
        if (cam == null)
            return Matrix3x2.CreateScale(1f, -1f) * Matrix3x2.CreateTranslation(Engine.Screen.Center);
        var p = cam.Node.Position;
        float k = Engine.Screen.ReferenceHeight / (2f * cam.OrthographicSize);
        float rz = cam.Node.EulerAngles.Z * (MathF.PI / 180f);
        return Matrix3x2.CreateTranslation(-p.X, -p.Y) * Matrix3x2.CreateRotation(-rz) *
               Matrix3x2.CreateScale(k, -k) * Matrix3x2.CreateTranslation(Engine.Screen.Center);
    }

    // The node's world matrix flattened onto the screen plane.
    private static Matrix3x2 NodeMatrix(Node node)
    {
        var m = node.LocalToWorld;
        return new Matrix3x2(m.M11, m.M12, m.M21, m.M22, m.M41, m.M42);
    }

    private static readonly Matrix3x2 FlipY = Matrix3x2.CreateScale(1f, -1f);

    private void DrawItems(Engine.Camera? cam, Matrix3x2 toTarget)
    {
        var camM = CameraMatrix(cam) * toTarget;
        for (int i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Alpha <= 0f) continue;
            var node = item.Component.Node;
            var m = NodeMatrix(node) * camM;
            switch (item.Component)
            {
                case Image image: DrawImage(image, m, item.Alpha, item.Tint); break;
                case Label label: DrawLabel(label, m, item.Alpha, item.Tint); break;
                case SpriteRenderer sr: DrawSprite(sr, m); break;
                case ShapeRenderer shape: DrawShape(shape, m); break;
            }
        }
    }

    private void DrawImage(Image image, Matrix3x2 m, float alpha, EColor tint)
    {
        var r = image.RectTransform.LocalRect;
        if (r.Width == 0f || r.Height == 0f) return;
        var color = Draw2D.ToRaylib(image.Color * tint, alpha);
        if (color.A == 0) return;
        var fm = FlipY * m; // draw in y-down local space so texture rows run top to bottom
        var dst = new Rectangle(r.X, -r.YMax, r.Width, r.Height);
        bool filled = image.Type == ImageType.Filled && image.FillAmount < 1f;
        if (filled && image.FillAmount <= 0f) return;

        var sprite = image.Sprite;
        if (sprite != null && ShapeSprite.TryParse(sprite.Key, out var shape))
        {
            if (filled) Draw2D.FillRectFilled(dst, fm, color, ToFill(image), image.FillAmount, FromEnd(image), Radial(image));
            else shape.Fill(dst, fm, color);
            return;
        }
        if (sprite == null)
        {
            if (filled) Draw2D.FillRectFilled(dst, fm, color, ToFill(image), image.FillAmount, FromEnd(image), Radial(image));
            else Draw2D.FillRect(dst, fm, color);
            return;
        }
        if (!_textures.TryGet(sprite.Key, out var tex)) return;
        if (image.PreserveAspect && sprite.PixelSize.X > 0 && sprite.PixelSize.Y > 0)
            dst = FitAspect(dst, sprite.PixelSize.X / sprite.PixelSize.Y);
        var (uv0, uv1) = Uvs(sprite, tex);
        if (filled)
            Draw2D.Texture(tex, dst, fm, color, ToFill(image), image.FillAmount, FromEnd(image), Radial(image), uv0, uv1);
        else
            Draw2D.Quad(tex.Id, dst, uv0, uv1, fm, color);
    }

    private static Rectangle FitAspect(Rectangle r, float aspect)
    {
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rectangle(r.X + (r.Width - w) / 2, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rectangle(r.X, r.Y + (r.Height - h) / 2, r.Width, h);
    }

    private static (Vector2, Vector2) Uvs(Sprite sprite, Texture2D tex)
    {
        var region = sprite.Region;
        if (region.Width <= 0 || region.Height <= 0) return (Vector2.Zero, Vector2.One);
        return (new Vector2(region.X / tex.Width, region.Y / tex.Height),
            new Vector2(region.XMax / tex.Width, region.YMax / tex.Height));
    }

    private static FillKind ToFill(Image image) => image.FillMethod switch
    {
        EFill.Horizontal => FillKind.Horizontal,
        EFill.Vertical => FillKind.Vertical,
        _ => FillKind.Radial,
    };

    // Horizontal: from the right; vertical: from the top.
    private static bool FromEnd(Image image) => image.FillMethod switch
    {
        EFill.Horizontal => image.FillOrigin == FillOrigin.Right,
        EFill.Vertical => image.FillOrigin == FillOrigin.Top,
        _ => false,
    };

    private const float Quarter = MathF.PI / 2f;

    // Where a radial fill turns about and from where, in the y-down rectangle; angles run
    // clockwise from straight up. Counter-clockwise fills start where clockwise ones end.
    private static RadialFill Radial(Image image)
    {
        int o = image.FillOrigin;
        (Vector2 centre, float start, float sweep) = image.FillMethod switch
        {
            // From an edge's middle: bottom, right, top, left.
            EFill.Radial180 => o switch
            {
                1 => (new Vector2(1f, 0.5f), 2f * Quarter, 2f * Quarter),
                2 => (new Vector2(0.5f, 0f), Quarter, 2f * Quarter),
                3 => (new Vector2(0f, 0.5f), 0f, 2f * Quarter),
                _ => (new Vector2(0.5f, 1f), 3f * Quarter, 2f * Quarter),
            },
            // From a corner: bottom left, top left, top right, bottom right.
            EFill.Radial90 => o switch
            {
                1 => (new Vector2(0f, 0f), Quarter, Quarter),
                2 => (new Vector2(1f, 0f), 2f * Quarter, Quarter),
                3 => (new Vector2(1f, 1f), 3f * Quarter, Quarter),
                _ => (new Vector2(0f, 1f), 0f, Quarter),
            },
            // From the centre, starting at bottom, right, top or left.
            _ => (new Vector2(0.5f, 0.5f), o switch
            {
                FillOrigin.RadialBottom => 2f * Quarter,
                FillOrigin.RadialRight => Quarter,
                FillOrigin.RadialLeft => 3f * Quarter,
                _ => 0f,
            }, 4f * Quarter),
        };
        bool ccw = !image.FillClockwise;
        return new RadialFill(centre, ccw && sweep < MathF.Tau ? start + sweep : start, sweep, ccw);
    }

    private void DrawLabel(Label label, Matrix3x2 m, float alpha, EColor tint)
    {
        if (string.IsNullOrEmpty(label.Text) || Fonts is not FontSet fonts) return;
        var r = label.RectTransform.LocalRect;
        var layout = LayoutFor(label, r.Width, r.Height);
        // The label's colour is the base colour of the markup; a button's tint shades it all.
        Draw2D.Text(fonts, layout, new Vector2(r.X, -r.YMax), FlipY * m, alpha, tint);
    }

    // Labels are laid out again only when what shapes them changes.
    public TextLayout LayoutFor(Label label, float width, float height)
    {
        var key = new LayoutKey(label.Text, label.Color, label.FontSize, label.FontStyle, label.Alignment, label.Wrap, label.RichText,
            label.LineSpacing, label.AutoSize, label.AutoSizeMin, label.Overflow, width, height, TextMeasure.Version);
        if (_layouts.TryGetValue(label, out var cached) && cached.Key == key) return cached.Layout;
        var layout = LabelLayout.Build(label, width, height, TextMeasure.Current);
        _layouts[label] = new CachedLayout(key, layout);
        return layout;
    }

    private readonly record struct LayoutKey(string Text, EColor Color, float Size, Engine.FontStyle Style, TextAlignment Align, bool Wrap,
        bool Rich, float Spacing, bool AutoSize, float AutoMin, TextOverflow Overflow, float Width, float Height, int MeasureVersion);

    private sealed record CachedLayout(LayoutKey Key, TextLayout Layout);

    private void DrawSprite(SpriteRenderer sr, Matrix3x2 m)
    {
        var color = Draw2D.ToRaylib(sr.Color);
        if (color.A == 0) return;
        var b = sr.LocalBounds;
        var fm = FlipY * m;
        var dst = new Rectangle(b.X, -b.YMax, b.Width, b.Height);
        var sprite = sr.Sprite;
        if (sprite == null) { Draw2D.FillRect(dst, fm, color); return; }
        if (ShapeSprite.TryParse(sprite.Key, out var shape)) { shape.Fill(dst, fm, color); return; }
        if (!_textures.TryGet(sprite.Key, out var tex)) return;
        var (uv0, uv1) = Uvs(sprite, tex);
        if (sr.FlipX) (uv0.X, uv1.X) = (uv1.X, uv0.X);
        if (sr.FlipY) (uv0.Y, uv1.Y) = (uv1.Y, uv0.Y);
        Draw2D.Quad(tex.Id, dst, uv0, uv1, fm, color);
    }

    private void DrawShape(ShapeRenderer shape, Matrix3x2 m)
    {
        shape.GetLocalPoints(_points);
        if (_points.Count < 2) return;
        var span = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points);
        var fill = Draw2D.ToRaylib(shape.Color);
        if (shape.Filled && fill.A > 0) Draw2D.FillConvex(span, m, fill);
        var outline = Draw2D.ToRaylib(shape.OutlineColor);
        if (shape.OutlineWidth > 0f && outline.A > 0) Draw2D.StrokeClosed(span, shape.OutlineWidth, m, outline);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_offscreen.Id != 0) Raylib.UnloadRenderTexture(_offscreen);
        _offscreen = default;
        _textures.Dispose();
    }
}

// Pictures by sprite key: "name" or "folder/name" is content/art/name.svg, rasterised at the
// window's scale, or content/art/name.png; loaded once and mipmapped. SVG pictures are drawn
// again when the window grows past the scale they were drawn at, so they stay sharp.
internal sealed class TextureCache(string folder, string? cacheFolder) : IDisposable
{
    private ArtPreparer? _prepared;
    private readonly Dictionary<string, Entry> _textures = [];
    private float _scale = 1f;

    private readonly record struct Entry(Texture2D? Texture, float Scale);

    /// <summary>Pixels of the window per reference unit, rounded up to a half; never below 1 (captures are drawn at the reference size).</summary>
    public float RasterScale
    {
        get => _scale;
        set
        {
            float s = float.IsFinite(value) ? Math.Clamp(MathF.Ceiling(value * 2f) / 2f, 1f, 4f) : 1f;
            if (s <= _scale) return; // never drawn again smaller: the mipmaps serve
            _scale = s;
        }
    }

    public bool TryGet(string key, out Texture2D texture)
    {
        if (!_textures.TryGetValue(key, out var entry) || (entry.Texture != null && entry.Scale > 0f && entry.Scale < _scale))
        {
            if (entry.Texture is Texture2D old) Raylib.UnloadTexture(old);
            entry = Load(key);
            _textures[key] = entry;
        }
        texture = entry.Texture ?? default;
        return entry.Texture != null;
    }

    // Only plain names, at most one folder deep, so a key can never reach outside the art folder.
    public static bool IsValidKey(string key) => Ballotix.Game.Content.AssetCheck.IsPictureName(key);

    private Entry Load(string key)
    {
        if (!IsValidKey(key))
        {
            Log.Warning($"Picture name \"{key}\" is not a plain name; it is not drawn.");
            return new Entry(null, 0f);
        }
        string svg = Path.Combine(folder, key + ".svg");
        if (SafeFile.KindOf(svg, out _) != SafeFile.FileKind.Missing) return new Entry(LoadSvg(key, svg), _scale);
        string png = Path.Combine(folder, key + ".png");
        if (SafeFile.KindOf(png, out _) != SafeFile.FileKind.Missing)
        {
            if (ReadChecked(png, key) is not byte[] data) return new Entry(null, 0f);
            unsafe
            {
                fixed (byte* bytes = data)
                fixed (byte* type = ".png"u8)
                {
                    var image = Raylib.LoadImageFromMemory((sbyte*)type, bytes, data.Length);
                    var loaded = Raylib.LoadTextureFromImage(image);
                    Raylib.UnloadImage(image);
                    if (loaded.Id != 0) return new Entry(Finish(loaded), 0f);
                }
            }
        }
        Log.Warning($"No picture \"{key}\" in {folder}; it is not drawn.");
        return new Entry(null, 0f);
    }

    // The picture's bytes once they pass the file gate and decode; the native readers trust
    // their input.
    private static byte[]? ReadChecked(string path, string key)
    {
        try
        {
            byte[] data = SafeFile.ReadAllBytes(path, SafeFile.MaxPicture);
            if (Ballotix.Game.Content.AssetCheck.PictureProblem(data, Path.GetExtension(path)) is not string problem) return data;
            Log.Warning($"Picture \"{key}\" ({path}): {problem}; it is not drawn.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Picture \"{key}\" ({path}): {e.Message}; it is not drawn.");
        }
        return null;
    }

    private Texture2D? LoadSvg(string key, string path)
    {
        Prepare();
        var (raster, error) = _prepared!.Take(key);
        if (raster == null)
        {
            Log.Warning($"Picture \"{key}\" ({path}): {error}; it is not drawn.");
            return null;
        }
        unsafe
        {
            fixed (byte* pixels = raster.Rgba)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = raster.Width,
                    Height = raster.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                var loaded = Raylib.LoadTextureFromImage(image);
                return loaded.Id != 0 ? Finish(loaded) : null;
            }
        }
    }

    private static Texture2D Finish(Texture2D loaded)
    {
        Raylib.GenTextureMipmaps(ref loaded);
        Raylib.SetTextureFilter(loaded, TextureFilter.Trilinear);
        return loaded;
    }

    /// <summary>Starts drawing the SVG pictures at the current scale before they are asked for.</summary>
    public void Prepare()
    {
        if (_prepared == null || _prepared.Scale != _scale)
        {
            _prepared?.Dispose();
            _prepared = new ArtPreparer(folder, cacheFolder, _scale);
        }
    }

    public void Dispose()
    {
        _prepared?.Dispose();
        _prepared = null;
        foreach (var e in _textures.Values)
            if (e.Texture is Texture2D tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
