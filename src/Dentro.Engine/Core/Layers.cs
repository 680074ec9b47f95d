namespace Dentro.Engine.Core;

/// <summary>
/// The world's layer table: names of the 32 object layers (content documents give layers by name or number,
/// physics builds masks from names). Unnamed layers have the empty name.
/// </summary>
public static class Layers
{
    public const int Count = 32;
    public const int Default = 0;
    public const int TransparentFX = 1;
    public const int IgnoreRaycast = 2;
    public const int Water = 4;
    public const int UI = 5;
    public const int Platform = 8;
    public const int Player = 9;
    public const int Tool = 10;
    public const int BlackOverlay = 11;

    private static readonly string[] s_names = MakeNames();
    private static readonly Dictionary<string, int> s_byName = MakeIndex();

    private static string[] MakeNames()
    {
        var names = new string[Count];
        Array.Fill(names, string.Empty);
        names[Default] = "Default";
        names[TransparentFX] = "TransparentFX";
        names[IgnoreRaycast] = "Ignore Raycast";
        names[Water] = "Water";
        names[UI] = "UI";
        names[Platform] = "Platform";
        names[Player] = "Player";
        names[Tool] = "Tool";
        names[BlackOverlay] = "BlackOverlay";
        return names;
    }

    private static Dictionary<string, int> MakeIndex()
    {
        var d = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < Count; i++)
            if (s_names[i].Length > 0)
                d[s_names[i]] = i;
        return d;
    }

    /// <summary>The layer with the given name, or -1 when no layer has it (names are case-sensitive).</summary>
    public static int NameToLayer(string name) => s_byName.GetValueOrDefault(name, -1);

    /// <summary>The name of layer 0..31, or the empty string for an unnamed or out-of-range layer.</summary>
    public static string LayerToName(int layer) => (uint)layer < Count ? s_names[layer] : string.Empty;

    /// <summary>A bit mask with the bit of each named layer set; unknown names add nothing.</summary>
    public static int GetMask(params ReadOnlySpan<string> names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int layer = NameToLayer(n);
            if (layer >= 0)
                mask |= 1 << layer;
        }
        return mask;
    }
}
