namespace Dentro.Engine.Rendering;

/// <summary>
/// A named drawing layer. Layers draw in <see cref="Value"/> order, back to front: Background, Level Dressing,
/// Default, Middleground, Foreground, UI. <see cref="Id"/> is the stable number stored by renderers (0 is Default).
/// </summary>
public readonly record struct SortingLayer(int Id, string Name, int Value)
{
    public const string DefaultName = "Default";
    public const int DefaultId = 0;

    private static readonly SortingLayer[] s_layers =
    [
        new(1, "Background", 0),
        new(2, "Level Dressing", 1),
        new(DefaultId, DefaultName, 2),
        new(3, "Middleground", 3),
        new(4, "Foreground", 4),
        new(5, "UI", 5),
    ];

    /// <summary>Every layer, back to front.</summary>
    public static ReadOnlySpan<SortingLayer> Layers => s_layers;

    /// <summary>The id of the named layer, or -1 when there is none.</summary>
    public static int NameToId(string? name)
    {
        foreach (var l in s_layers)
            if (string.Equals(l.Name, name, StringComparison.Ordinal))
                return l.Id;
        return -1;
    }

    /// <summary>The name of the layer with that id, or an empty string.</summary>
    public static string IdToName(int id)
    {
        foreach (var l in s_layers)
            if (l.Id == id)
                return l.Name;
        return string.Empty;
    }

    /// <summary>The draw position of the named layer (higher draws later), or -1 when there is none.</summary>
    public static int GetLayerValueFromName(string? name)
    {
        foreach (var l in s_layers)
            if (string.Equals(l.Name, name, StringComparison.Ordinal))
                return l.Value;
        return -1;
    }

    /// <summary>The draw position of the layer with that id; unknown ids draw as Default.</summary>
    public static int GetLayerValueFromId(int id)
    {
        foreach (var l in s_layers)
            if (l.Id == id)
                return l.Value;
        return s_layers[2].Value;
    }

    public static bool IsValid(int id) => id is >= 0 and <= 5;
}
