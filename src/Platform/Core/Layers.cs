/*
 * Maps layer numbers to names through one table of 32 slots and folds names into an int mask with
 * bit n set for layer n.
 */
namespace RushCity.Platform;

/// <summary>Named physics layers 0..31.</summary>
public static class LayerMask
{
    static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[0] = "Default";
        Names[1] = "TransparentFX";
        Names[2] = "Ignore Raycast";
        Names[4] = "Water";
        Names[5] = "UI";
    }

    public static void Define(int layer, string name)
    {
        if (layer is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(layer));
        lock (Names) Names[layer] = name;
    }

    /// <summary>
    /// A name held by two slots gives the lower number; -1 means no match.
    /// </summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
            for (var i = 0; i < 32; i++)
                if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? Names[layer] ?? "" : "";

    /// <summary>
    /// Unknown names add nothing: "Water" and "UI" give 16 | 32 = 48.
    /// </summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public const int Everything = ~0;
}
