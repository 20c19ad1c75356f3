using System.Globalization;

namespace Ballotix.Engine.Text;

// One stretch of text with a single style. Link is the index into RichText.LinkIds, or -1.
public readonly record struct TextRun(string Text, float Size, Color Color, bool Bold, int Link);

// Parsed label markup. Supported tags (case-insensitive names):
//   <size=N> <size=N%> </size>      absolute size or a percentage of the label's size
//   <color=#RRGGBB[AA]> <color=name> </color>
//   <b> </b>                        bold
//   <link=id> <link="id"> </link>   clickable stretch reporting its id
//   <br> and '\n'                   line breaks
// Anything else that looks like a tag is kept as text, so a stray '<' never vanishes.
public sealed class RichText
{
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red,
        ["green"] = Color.Green, ["blue"] = Color.Blue, ["yellow"] = Color.Yellow,
        ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["orange"] = new Color(1f, 0.5f, 0f), ["purple"] = new Color(0.63f, 0.13f, 0.94f),
    };

    public List<TextRun> Runs { get; } = [];
    public List<string> LinkIds { get; } = [];

    // Plain text with the tags removed and <br> as '\n'.
    public string PlainText => string.Concat(Runs.Select(r => r.Text));

    public static RichText Parse(string? markup, float baseSize, Color baseColor, bool baseBold = false)
    {
        var result = new RichText();
        if (string.IsNullOrEmpty(markup)) return result;

        var sizes = new Stack<float>();
        var colors = new Stack<Color>();
        var links = new Stack<int>();
        int bold = baseBold ? 1 : 0;
        int link = -1;
        float size = baseSize;
        Color color = baseColor;
        var text = new System.Text.StringBuilder();

        void Flush()
        {
            if (text.Length == 0) return;
            result.Runs.Add(new TextRun(text.ToString(), size, color, bold > 0, link));
            text.Clear();
        }

        int i = 0;
        while (i < markup.Length)
        {
            char c = markup[i];
            if (c == '\r') { i++; continue; }
            if (c != '<')
            {
                text.Append(c);
                i++;
                continue;
            }
            int close = markup.IndexOf('>', i + 1);
            if (close < 0) { text.Append(c); i++; continue; }
            string tag = markup.Substring(i + 1, close - i - 1).Trim();
            if (!TryApplyTag(tag))
            {
                text.Append(c);
                i++;
                continue;
            }
            i = close + 1;
        }
        Flush();
        return result;

        bool TryApplyTag(string tag)
        {
            string name = tag, value = "";
            int eq = tag.IndexOf('=');
            if (eq >= 0)
            {
                name = tag[..eq].Trim();
                value = tag[(eq + 1)..].Trim();
                if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0])
                    value = value[1..^1];
            }
            switch (name.ToLowerInvariant())
            {
                case "br" when eq < 0:
                case "br/" when eq < 0:
                    text.Append('\n');
                    return true;
                case "size" when eq >= 0:
                {
                    if (!TryParseSize(value, baseSize, out float s)) return false;
                    Flush();
                    sizes.Push(size);
                    size = s;
                    return true;
                }
                case "/size":
                    Flush();
                    size = sizes.Count > 0 ? sizes.Pop() : baseSize;
                    return true;
                case "color" when eq >= 0:
                {
                    if (!Color.TryParseHex(value, out var col) && !Named.TryGetValue(value, out col)) return false;
                    Flush();
                    colors.Push(color);
                    color = col;
                    return true;
                }
                case "/color":
                    Flush();
                    color = colors.Count > 0 ? colors.Pop() : baseColor;
                    return true;
                case "b" when eq < 0:
                    Flush();
                    bold++;
                    return true;
                case "/b":
                    Flush();
                    bold = Math.Max(baseBold ? 1 : 0, bold - 1);
                    return true;
                // A link with no id has nothing to report; the tag shows, as any bad tag does.
                case "link" when eq >= 0 && value.Length > 0:
                    Flush();
                    links.Push(link);
                    result.LinkIds.Add(value);
                    link = result.LinkIds.Count - 1;
                    return true;
                case "/link":
                    Flush();
                    link = links.Count > 0 ? links.Pop() : -1;
                    return true;
                default:
                    return false;
            }
        }
    }

    // The text as it stands, no tags read.
    public static RichText Plain(string? text, float size, Color color, bool bold = false)
    {
        var result = new RichText();
        if (!string.IsNullOrEmpty(text)) result.Runs.Add(new TextRun(text.Replace("\r", ""), size, color, bold, -1));
        return result;
    }

    // Far beyond any screen; keeps a typo in authored text from drawing absurd glyphs.
    private const float MaxSize = 2000f;

    private static bool TryParseSize(string value, float baseSize, out float size)
    {
        size = 0f;
        var inv = CultureInfo.InvariantCulture;
        if (value.EndsWith('%'))
        {
            // NaN slips past a plain "<= 0" test, and would then size every glyph after it as NaN.
            if (!float.TryParse(value[..^1], NumberStyles.Float, inv, out float pct) || !(pct > 0f) || !float.IsFinite(pct))
                return false;
            size = Math.Min(baseSize * pct / 100f, MaxSize);
            return true;
        }
        if (!float.TryParse(value, NumberStyles.Float, inv, out size) || !(size > 0f) || !float.IsFinite(size))
            return false;
        size = Math.Min(size, MaxSize);
        return true;
    }
}
