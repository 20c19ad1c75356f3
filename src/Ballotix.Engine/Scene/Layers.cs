namespace Ballotix.Engine;

// Named drawing layers (0..31). Cameras draw, and hit tests see, the layers in their mask.
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Everything = ~0;
    public const int Nothing = 0;

    private static readonly string?[] Names = new string?[32];

    static Layers() => ResetNames();

    internal static void ResetNames()
    {
        Array.Clear(Names);
        Names[Default] = "Default";
        Names[UI] = "UI";
    }

    // Index of a named layer; a new name takes the first free index. -1 when all 32 are taken.
    public static int NameToLayer(string name)
    {
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == name) return i;
        for (int i = 0; i < Names.Length; i++)
            if (Names[i] == null) { Names[i] = name; return i; }
        return -1;
    }

    public static string LayerToName(int layer) =>
        layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or >= 32) throw new ArgumentOutOfRangeException(nameof(layer));
        Names[layer] = name;
    }

    public static int Mask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static int MaskOf(params int[] layers)
    {
        int mask = 0;
        foreach (var l in layers) mask |= 1 << l;
        return mask;
    }

    public static bool Contains(int mask, int layer) => (mask & (1 << layer)) != 0;
}
