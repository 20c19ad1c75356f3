/*
 * Central palette and sprite table for the shell. The fixed sprites and colours are created once
 * and shared by their users, while Rounded builds a new Sprite on each call. The name prefix
 * decides the source: "shape/" is drawn by the host, a bare name is a picture.
 */
using System.Numerics;
using Ballotix.Engine;

namespace Ballotix.Game.Shell;

// The shell's pictures: vector shapes the host draws ("shape/..."), and the generated
// pictures of content/art (SVG sources).
public static class Art
{
    /// <summary>
    /// The radius becomes part of the name, formatted invariantly: 12.5 gives "shape/rounded-12.5"
    /// even where the locale writes a decimal comma. The nominal size stays 64 by 64 whatever the
    /// radius.
    /// </summary>
    public static Sprite Rounded(float radius) =>
        new(FormattableString.Invariant($"shape/rounded-{radius}"), new Vector2(64f, 64f));

    public static readonly Sprite Pill = new("shape/pill", new Vector2(64f, 64f));
    public static readonly Sprite Circle = new("shape/circle", new Vector2(64f, 64f));
    public static readonly Sprite Hexagon = new("shape/hexagon", new Vector2(64f, 64f));
    public static readonly Sprite HexagonFlat = new("shape/hexagon-flat", new Vector2(64f, 64f));

    public static readonly Sprite Sunburst = new("sunburst", new Vector2(512f, 512f));
    public static readonly Sprite Glow = new("glow", new Vector2(256f, 256f));
    public static readonly Sprite Rosette = new("rosette", new Vector2(256f, 256f));

    // Party and interface colours.
    public static readonly Color Night = Color.FromBytes(18, 24, 48);
    public static readonly Color Navy = Color.FromBytes(28, 40, 84);
    public static readonly Color Gold = Color.FromBytes(247, 196, 64);
    public static readonly Color Cream = Color.FromBytes(250, 244, 228);
    public static readonly Color Crimson = Color.FromBytes(214, 58, 72);
    public static readonly Color Teal = Color.FromBytes(38, 170, 160);
    public static readonly Color Slate = Color.FromBytes(70, 82, 120);
}
