using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A ring of collectible markers that follows the player, one marker per collectible of the level, coloured by its
/// record. It starts at scale zero and nothing in the game scales it up.
/// </summary>
public class SwirlUIBehaviour : Behaviour
{
    /// <summary>One marker: a sprite renderer with a first child shown when collected.</summary>
    public SceneObject? CollectibleObj;

    public Vector2 PositionOffset;
    public Color CollectedColor = Color.White;
    public Color UnCollectedColor = new(1f, 1f, 1f, 0.3f);

    private SceneObject?[] _collectibles = [];

    /// <summary>The markers, in collectible order (null where the template was missing).</summary>
    public IReadOnlyList<SceneObject?> Markers => _collectibles;

    protected override void Start() => Transform.LocalScale = Vector3.Zero;

    protected override void Update()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null)
            return;
        var size = player.SquashStates.CurrentState.Size;
        Transform.Position = player.PlayerCenter
            + Vector3.Right * (size.x / 2f + PositionOffset.x)
            + Vector3.Up * (size.y / 2f + PositionOffset.y);
    }

    /// <summary>Makes <paramref name="numCollectibles"/> markers around the ring.</summary>
    public void SetUpCollectibles(int numCollectibles)
    {
        int n = Math.Max(0, numCollectibles);
        _collectibles = new SceneObject?[n];
        if (CollectibleObj == null)
            return;
        for (int i = 0; i < n; i++)
        {
            var offset = UtilityFunctions.RotateVector(360f / n * i, new Vector2(35f, 35f));
            var marker = World.Instantiate(CollectibleObj, Transform.Position + new Vector3(offset.x, offset.y, 0f), Quaternion.Identity, Transform);
            marker.Transform.LocalScale = Vector3.One * 0.6f;
            _collectibles[i] = marker;
        }
    }

    /// <summary>Each marker shows its record: colour, and its first child on when collected.</summary>
    public void UpdateCollectibles(Level ld)
    {
        if (ld is null)
            return;
        for (int i = 0; i < _collectibles.Length && i < ld.Collectibles.Count; i++)
        {
            var marker = _collectibles[i];
            if (marker == null)
                continue;
            bool collected = ld.Collectibles[i].Collected;
            var sprite = marker.GetComponent<SpriteRenderer>();
            if (sprite != null)
                sprite.Color = collected ? CollectedColor : UnCollectedColor;
            if (marker.Transform.ChildCount > 0)
                marker.Transform.GetChild(0).Owner.SetActive(collected);
        }
    }
}
