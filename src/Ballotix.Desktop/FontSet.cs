/*
 * Builds the text fonts in two stages and keeps per-character widths for layout. PrepareAsync does
 * the computation off the graphics thread and yields native glyph memory in Prepared objects. The
 * constructor, which needs the graphics context, uploads them as textures, or falls back to bitmap
 * fonts when the shader or the regular distance font fails. It then fills two advance tables, from
 * which Advance and Measure answer without calling raylib. Dispose releases the fonts and the
 * shader and must run while the graphics context still exists.
 */
using Ballotix.Engine;
using Ballotix.Engine.Text;
using Ballotix.Game.Content;
using Raylib_cs;

namespace Ballotix.Desktop;

// The game's typeface (regular and bold) as signed-distance glyphs drawn through a small
// shader, so text stays sharp at any size and on high-density screens; a mipmapped bitmap
// font where the shader cannot be had. Also measures text exactly as it is drawn, for
// layout and link hit testing.
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;
    private const int SdfSize = 64;

    // Distance in the alpha channel, the glyph's edge at one half.
    private const string SdfShader = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).a;
            float w = max(fwidth(d) * 0.7, 0.001);
            float a = smoothstep(0.5 - w, 0.5 + w, d);
            finalColor = vec4(fragColor.rgb, fragColor.a * a) * colDiffuse;
        }
        """;

    /// <summary>
    /// Left at its default value unless UsesSdf is true, so check that flag before drawing with it.
    /// </summary>
    public Shader TextShader { get; }
    public bool UsesSdf { get; }

    /// <summary>
    /// Advance widths at font size 1, indexed by UTF-16 code unit. The length 0x2800 lies above the
    /// highest code point loaded, 0x2715.
    /// </summary>
    private readonly float[] _advance = new float[0x2800];
    private readonly float[] _boldAdvance = new float[0x2800];

    public Font Regular { get; }
    public Font Bold { get; }
    /// <summary>
    /// False when Regular ended up as raylib's built-in font; text can still be drawn and measured
    /// with that one.
    /// </summary>
    public bool IsValid { get; }

    // The distance glyphs and their atlas picture, made without the graphics context.
    public sealed class Prepared
    {
        /// <summary>
        /// Native memory owned by this object until Upload hands it to a Font; after that the
        /// Font's unloading frees it, and Free must not be called on it.
        /// </summary>
        internal IntPtr Glyphs, Recs;
        internal Raylib_cs.Image Atlas;
        internal int Count;
    }

    private static readonly string RegularFile = AssetCheck.FONT_FILES[0], BoldFile = AssetCheck.FONT_FILES[1];

    // Rendering the distance glyphs takes a few hundred milliseconds of plain computation, so
    // it runs beside the window's start and the first frames.
    public static Task<Prepared?[]> PrepareAsync(string fontsFolder) => Task.Run(() =>
    {
        int[] codepoints = Codepoints();
        // Regular first, bold second: the constructor relies on this order.
        return new[] { PrepareSdf(Path.Combine(fontsFolder, RegularFile), codepoints),
                       PrepareSdf(Path.Combine(fontsFolder, BoldFile), codepoints) };
    });

    public FontSet(string fontsFolder, Prepared?[]? prepared = null)
    {
        int[] codepoints = Codepoints();
        prepared ??= [PrepareSdf(Path.Combine(fontsFolder, RegularFile), codepoints),
                      PrepareSdf(Path.Combine(fontsFolder, BoldFile), codepoints)];
        var shader = Raylib.LoadShaderFromMemory(null, SdfShader);
        // Raylib can hand back its default shader when compiling fails, so a valid shader is not
        // enough; the id must differ too.
        bool shaderOk = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
        // The regular font is uploaded only with a working shader, and the bold one only after the
        // regular succeeded. So on reaching the else branch the bold data is still unclaimed and
        // can be freed there.
        if (shaderOk && Upload(prepared[0]) is Font sdfRegular)
        {
            UsesSdf = true;
            TextShader = shader;
            Regular = sdfRegular;
            Bold = Upload(prepared[1]) ?? Regular;
        }
        else
        {
            // A Prepared whose upload failed was already emptied by Free, so a second pass over it
            // does nothing.
            foreach (var p in prepared) Free(p);
            if (shaderOk) Raylib.UnloadShader(shader);
            Regular = Load(Path.Combine(fontsFolder, RegularFile), codepoints);
            Bold = Load(Path.Combine(fontsFolder, BoldFile), codepoints);
        }
        // Without a usable bold face, Bold shares Regular's texture and glyphs. Dispose recognises
        // this by the equal texture id.
        if (!Raylib.IsFontValid(Bold) || Bold.Texture.Id == Raylib.GetFontDefault().Texture.Id) Bold = Regular;
        IsValid = Raylib.IsFontValid(Regular) && Regular.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!IsValid) Log.Warning($"Could not load the font from {fontsFolder}; the built-in one is used.");
        Fill(Regular, _advance);
        Fill(Bold, _boldAdvance);
    }

    // The font's bytes once they are known to be a sound TrueType font; the native reader
    // trusts its input, so a damaged file would take the window down with it.
    private static readonly HashSet<string> Reported = [];

    /// <summary>
    /// Returns null for an unreadable or rejected file. Each path is reported once, so when
    /// PrepareSdf and then Load fail on the same file, only the first logs. The lock is needed
    /// because PrepareAsync runs on a pool thread.
    /// </summary>
    internal static byte[]? ReadChecked(string path)
    {
        void Report(string what)
        {
            lock (Reported)
                if (Reported.Add(path)) Log.Warning($"Font {path}: {what}; using the built-in one.");
        }

        try
        {
            byte[] data = SafeFile.ReadAllBytes(path, SafeFile.MaxFont);
            if (AssetCheck.FontProblem(data) is not string problem) return data;
            Report(problem);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(e.Message);
        }
        return null;
    }

    private static Prepared? PrepareSdf(string path, int[] codepoints)
    {
        if (ReadChecked(path) is not byte[] data) return null;
        GlyphInfo* glyphs;
        // Both arrays stay pinned during the native call, so the garbage collector cannot move
        // them while raylib reads.
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, SdfSize, cps, codepoints.Length, FontType.Sdf);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        // The padding of 0 given here must match GlyphPadding in Upload, or glyphs would be cut
        // from the atlas at the wrong place.
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, SdfSize, 0, 1);
        return new Prepared { Glyphs = (IntPtr)glyphs, Recs = (IntPtr)recs, Atlas = atlas, Count = codepoints.Length };
    }

    // On the graphics thread: the atlas becomes a texture and the glyphs a font.
    private static Font? Upload(Prepared? p)
    {
        if (p == null || p.Atlas.Data == null) return null;
        var texture = Raylib.LoadTextureFromImage(p.Atlas);
        Raylib.UnloadImage(p.Atlas);
        // Cleared so that a later Free does not unload the same image twice.
        p.Atlas = default;
        if (texture.Id == 0) { Free(p); return null; }
        // Blending between texels gives the shader a smooth distance to threshold when glyphs are
        // scaled.
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new Font
        {
            BaseSize = SdfSize, GlyphCount = p.Count, GlyphPadding = 0, Texture = texture,
            Glyphs = (GlyphInfo*)p.Glyphs, Recs = (Rectangle*)p.Recs,
        };
    }

    private static void Free(Prepared? p)
    {
        if (p == null) return;
        if (p.Atlas.Data != null) Raylib.UnloadImage(p.Atlas);
        if (p.Glyphs != IntPtr.Zero) Raylib.UnloadFontData((GlyphInfo*)p.Glyphs, p.Count);
        if (p.Recs != IntPtr.Zero) Raylib.MemFree((void*)p.Recs);
        p.Atlas = default;
        p.Glyphs = p.Recs = IntPtr.Zero;
    }

    private static Font Load(string path, int[] codepoints)
    {
        if (ReadChecked(path) is not byte[] data) return Raylib.GetFontDefault();
        Font font;
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        fixed (byte* type = ".ttf"u8)
        {
            font = Raylib.LoadFontFromMemory((sbyte*)type, bytes, data.Length, BaseSize, cps, codepoints.Length);
        }
        if (!Raylib.IsFontValid(font)) return Raylib.GetFontDefault();
        // The mipmaps must exist before trilinear filtering is chosen, since that filter blends
        // between them.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>
    /// Gives 207 code points: 95 printable ASCII, 96 from Latin-1 and 16 punctuation marks and
    /// symbols. The control characters 127 to 159 are left out.
    /// </summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c); // Latin-1: every language the game speaks
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192,
            0x2605, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    private static void Fill(Font font, float[] advance)
    {
        // Dividing by the font's own base size makes distance and bitmap fonts comparable: an
        // advance of 32 at base size 64 is stored as 0.5, and gives 12 at size 24.
        float scale = 1f / font.BaseSize;
        for (int c = 0; c < advance.Length; c++)
        {
            // A character the font lacks gets the index of a fallback glyph, so every table entry
            // is filled.
            int i = Raylib.GetGlyphIndex(font, c);
            var g = font.Glyphs[i];
            // A glyph with no advance of its own takes the width of its atlas rectangle.
            advance[c] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
        }
    }

    public float Advance(char c, bool bold, float size)
    {
        var table = bold ? _boldAdvance : _advance;
        // Characters beyond the table count as a question mark, the same rule as in Measure.
        return (c < table.Length ? table[c] : table['?']) * size;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => Measure(text, fontSize, false);
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text, fontSize, bold);

    /// <summary>
    /// Sums the unit advances and scales once at the end: three characters of 0.5 at size 20
    /// measure 30. No kerning or extra spacing is added, and empty text measures 0.
    /// </summary>
    public float Measure(ReadOnlySpan<char> text, float fontSize, bool bold)
    {
        var table = bold ? _boldAdvance : _advance;
        float w = 0f;
        foreach (char c in text) w += c < table.Length ? table[c] : table['?'];
        return w * fontSize;
    }

    public float LineHeight(float fontSize) => fontSize * 1.2f;

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        uint builtIn = Raylib.GetFontDefault().Texture.Id;
        if (Regular.Texture.Id != builtIn) Raylib.UnloadFont(Regular);
        // The built-in font belongs to raylib and a shared Bold was already unloaded as Regular,
        // so both are skipped.
        if (Bold.Texture.Id != builtIn && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
        if (UsesSdf) Raylib.UnloadShader(TextShader);
    }
}
