namespace Dentro.Game;

/// <summary>The ring of collectible markers around the player.</summary>
public class SwirlUIBehaviour : Behaviour
{
    private readonly List<bool> _markers = [];

    /// <summary>Collected colour of each marker, in marker order.</summary>
    public IReadOnlyList<bool> Markers => _markers;

    public void SetUpCollectibles(int count)
    {
        _markers.Clear();
        for (int i = 0; i < count; i++)
            _markers.Add(false);
    }

    public void UpdateCollectibles(Level level)
    {
        ArgumentNullException.ThrowIfNull(level);
        for (int i = 0; i < _markers.Count && i < level.Collectibles.Count; i++)
            _markers[i] = level.Collectibles[i].Collected;
    }
}
