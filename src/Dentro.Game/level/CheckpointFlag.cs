using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The flag that marks a checkpoint: the sprite renderer on its object shows <see cref="ActiveSprite"/> while
/// <see cref="Checkpoint"/> is the active checkpoint and its own sprite otherwise, so the player sees where a fall
/// brings the blob back.
/// </summary>
public class CheckpointFlag : Behaviour
{
    public CheckpointBehaviour? Checkpoint;

    public Sprite? ActiveSprite;

    private SpriteRenderer? _renderer;
    private Sprite? _restSprite;
    private bool _shown;

    /// <summary>True while the flag shows the active look.</summary>
    public bool ShowsActive => _shown;

    protected override void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _restSprite = _renderer == null ? null : _renderer.Sprite;
    }

    protected override void Update()
    {
        bool active = Checkpoint != null && Checkpoint.IsActive;
        if (active == _shown || _renderer == null)
            return;
        _shown = active;
        _renderer.Sprite = active && ActiveSprite != null ? ActiveSprite : _restSprite;
    }
}
