namespace Dentro.Engine.Physics2D;

/// <summary>The project's layer names (index 0..31); <see cref="LayerMask"/> reads names through here.</summary>
internal static class PhysicsLayers
{
    private static readonly string[] s_names = Build();

    private static string[] Build()
    {
        var names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Platform";
        names[9] = "Player";
        names[10] = "Tool";
        names[11] = "BlackOverlay";
        return names;
    }

    /// <summary>The layer index of the name, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        if (string.IsNullOrEmpty(name))
            return -1;
        return Array.IndexOf(s_names, name);
    }

    /// <summary>The name of the layer, or an empty string for unnamed or out-of-range layers.</summary>
    public static string LayerToName(int layer) => (uint)layer < 32u ? s_names[layer] : string.Empty;
}
