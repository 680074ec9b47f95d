using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

/// <summary>
/// On a camera influence zone: while the player is inside it, the HUD slot of the zone's collectible (the first one
/// under the zone's parent) sways; when the player leaves, the slot returns to rest.
/// </summary>
public class PuzzleCollectedUIEffect : Behaviour
{
    private InfluenceZone? _influence;
    private CollectibleBehaviour? _collectible;
    private bool _previouslyInside;

    protected override void Start()
    {
        _influence = GetComponent<InfluenceZone>();
        var parent = Transform.Parent;
        _collectible = parent is null ? null : parent.Owner.GetComponentInChildren<CollectibleBehaviour>();
    }

    protected override void Update()
    {
        if (_influence == null || _collectible == null)
            return;
        var hud = UIManager.Instance;
        if (hud == null)
            return;
        if (_influence.IsTargetInside)
        {
            hud.OscillateUINode(_collectible.Collectible.ID);
            _previouslyInside = true;
        }
        else if (_previouslyInside)
        {
            hud.ReturnScaleUINode(_collectible.Collectible.ID);
            _previouslyInside = false;
        }
    }
}
