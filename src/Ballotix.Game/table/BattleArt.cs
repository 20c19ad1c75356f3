using System.Numerics;
using Ballotix.Engine;
using Ballotix.Game.Shell;

namespace Ballotix.Game.Table;

/// <summary>The battle screen's pictures and colours: party pictures by their content names, and the HUD's own pieces.</summary>
public static class BattleArt
{
    public static readonly Vector2 BoxFlagSize = new(256f, 160f);
    public static readonly Vector2 FlagSize = new(512f, 320f);
    public static readonly Vector2 EmblemSize = new(256f, 256f);

    public static readonly Sprite BoxSide = new("battle/box_side", new Vector2(400f, 280f));
    public static readonly Sprite BoxLid = new("battle/box_lid", new Vector2(460f, 72f));
    public static readonly Sprite EffectPositive = new("battle/effect_positive", new Vector2(128f, 128f));
    public static readonly Sprite EffectNegative = new("battle/effect_negative", new Vector2(128f, 128f));
    public static readonly Sprite Background = new("backgrounds/battle", new Vector2(1080f, 1920f));
    public static readonly Sprite Panel = Art.Rounded(22f);
    public static readonly Sprite SmallPanel = Art.Rounded(12f);

    // HUD colours: deep navy glass with gold and cream type.
    public static readonly Color Glass = Color.FromBytes(12, 18, 40) with { A = 0.82f };
    public static readonly Color GlassEdge = Color.FromBytes(247, 196, 64) with { A = 0.55f };
    public static readonly Color Ink = Color.FromBytes(18, 24, 48);
    public static readonly Color PositiveColor = Color.FromBytes(56, 178, 104);
    public static readonly Color NegativeColor = Color.FromBytes(214, 58, 72);

    private static readonly Dictionary<string, Sprite> Pictures = [];

    /// <summary>The sprite for a picture named in content ("parties/unf_boxflag"); a file extension is dropped. None for an empty name.</summary>
    public static Sprite? Picture(string? name, Vector2 pixelSize)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (!Pictures.TryGetValue(name, out var s))
        {
            s = new Sprite(VoterCellView.PictureKey(name), pixelSize);
            Pictures[name] = s;
        }
        return s;
    }

    /// <summary>The party of the side whose turn it is (the human side before the first turn).</summary>
    public static PoliticalParty? CurrentParty()
    {
        var d = BattleManager.battleData;
        return d.currInfluencer == Influencer.P2 ? d.opponent?.party : d.player?.party;
    }
}
