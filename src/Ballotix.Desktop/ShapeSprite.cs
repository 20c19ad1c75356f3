/*
 * Turns a sprite key into a vector shape and draws it without a texture. SceneRenderer calls
 * TryParse first and asks its texture cache only when that returns false; on true, Fill can draw
 * the shape into the given rectangle. Parsed keys are kept in one static dictionary that callers
 * share.
 */
using System.Globalization;
using System.Numerics;
using Raylib_cs;

namespace Ballotix.Desktop;

// Pictures drawn from vector shapes, named "shape/KIND[-N]": rounded-N (corner radius N in
// the rectangle's units), pill, circle, hexagon (pointed top), hexagon-flat.
public readonly record struct ShapeSprite(string Kind, float Value)
{
    private static readonly Dictionary<string, ShapeSprite?> Parsed = [];

    // Parsed once per key; drawing asks every frame.
    public static bool TryParse(string key, out ShapeSprite shape)
    {
        if (!Parsed.TryGetValue(key, out var found))
        {
            found = Parse(key, out var s) ? s : null;
            // Null results are stored too, so texture keys are not parsed again; once 4096 keys
            // are held, new ones are parsed on each call.
            if (Parsed.Count < 4096) Parsed[key] = found;
        }
        shape = found ?? default;
        return found != null;
    }

    private static bool Parse(string key, out ShapeSprite shape)
    {
        shape = default;
        if (!key.StartsWith("shape/", StringComparison.Ordinal)) return false;
        string rest = key[6..];
        float value = 0f;
        int dash = rest.LastIndexOf('-');
        // Only a numeric tail is cut off: rounded-16 gives rounded and 16, while hexagon-flat
        // stays whole with value 0.
        if (dash > 0 && float.TryParse(rest[(dash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float v))
        {
            value = v;
            rest = rest[..dash];
        }
        shape = new ShapeSprite(rest, value);
        return true;
    }

    public void Fill(Rectangle r, Matrix3x2 m, Raylib_cs.Color color)
    {
        var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
        switch (Kind)
        {
            case "rounded": Draw2D.FillRoundedRect(r, Value, m, color); break;
            // Half the shorter side rounds the ends fully: 200 x 80 gives radius 40.
            case "pill": Draw2D.FillRoundedRect(r, Math.Min(r.Width, r.Height) / 2, m, color); break;
            case "circle": Draw2D.FillEllipse(centre, new Vector2(r.Width / 2, r.Height / 2), m, color); break;
            case "hexagon": Draw2D.FillHexagon(centre, Math.Min(r.Width, r.Height) / 2, true, m, color); break;
            case "hexagon-flat": Draw2D.FillHexagon(centre, Math.Min(r.Width, r.Height) / 2, false, m, color); break;
            // Parse accepts any kind after the prefix, so an unknown one becomes a plain rectangle
            // here.
            default: Draw2D.FillRect(r, m, color); break;
        }
    }
}
