using Ballotix.Engine;
using Ballotix.Engine.Text;
using Raylib_cs;

namespace Ballotix.Desktop;

// The game's typeface (regular and bold) loaded once at a large size and mipmapped, so
// labels stay smooth from small captions to titles. Also measures text exactly as it is
// drawn, for layout and link hit testing.
public sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int BaseSize = 96;

    private readonly float[] _advance = new float[0x2800];
    private readonly float[] _boldAdvance = new float[0x2800];

    public Font Regular { get; }
    public Font Bold { get; }
    public bool IsValid { get; }

    public FontSet(string fontsFolder)
    {
        int[] codepoints = Codepoints();
        Regular = Load(Path.Combine(fontsFolder, "DejaVuSans.ttf"), codepoints);
        Bold = Load(Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf"), codepoints);
        if (!Raylib.IsFontValid(Bold) || Bold.Texture.Id == Raylib.GetFontDefault().Texture.Id) Bold = Regular;
        IsValid = Raylib.IsFontValid(Regular) && Regular.Texture.Id != Raylib.GetFontDefault().Texture.Id;
        if (!IsValid) Log.Warning($"Could not load the font from {fontsFolder}; using the built-in one.");
        Fill(Regular, _advance);
        Fill(Bold, _boldAdvance);
    }

    private static Font Load(string path, int[] codepoints)
    {
        if (!File.Exists(path)) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, BaseSize, codepoints, codepoints.Length);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c); // Latin-1 and Latin Extended-A
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2192,
            0x2605, 0x2713, 0x2715, 0x25B6, 0x25C0]);
        return list.ToArray();
    }

    private static void Fill(Font font, float[] advance)
    {
        float scale = 1f / font.BaseSize;
        for (int c = 0; c < advance.Length; c++)
        {
            int i = Raylib.GetGlyphIndex(font, c);
            var g = font.Glyphs[i];
            advance[c] = (g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width) * scale;
        }
    }

    public float Advance(char c, bool bold, float size)
    {
        var table = bold ? _boldAdvance : _advance;
        return (c < table.Length ? table[c] : table['?']) * size;
    }

    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize) => Measure(text, fontSize, false);
    public float MeasureWidth(ReadOnlySpan<char> text, float fontSize, bool bold) => Measure(text, fontSize, bold);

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
        if (Bold.Texture.Id != builtIn && Bold.Texture.Id != Regular.Texture.Id) Raylib.UnloadFont(Bold);
    }
}
