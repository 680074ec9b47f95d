namespace Dentro.Game;

/// <summary>Sorting of a renderer: layer name and order within the layer.</summary>
[Serializable]
public sealed class SpriteProperties
{
    public string SortingLayerName;
    public int SortingLayerOrder;

    /// <summary>Kept with the record; nothing reads it.</summary>
    public int SortingLayerIndex;

    public SpriteProperties()
        : this("Default", 0)
    {
    }

    public SpriteProperties(string name, int order)
    {
        SortingLayerName = name;
        SortingLayerOrder = order;
    }
}
