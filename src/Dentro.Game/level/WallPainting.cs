using Dentro.Engine.Interface;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// A wall painting: the blob's touch finds it, once, and saves. With development keys allowed, K finds every
/// painting of the level again (each saves once per press).
/// </summary>
public class WallPainting : Behaviour
{
    [EditorField] private Findable _painting = new();

    private Collider2D? _collider;

    public Findable Painting
    {
        get => _painting;
        set => _painting = value;
    }

    public bool IsFound => _painting.Found;

    protected override void Initialize()
    {
        _collider = GetComponent<Collider2D>();
        if (_painting.Found)
            Find(false);
    }

    protected override void Update()
    {
        // K also dashes down: only a developer build may let it find paintings.
        if (!World.Input.WentDown(KeyCode.K))
            return;
        var game = GameManager.Instance;
        if (game != null && game.ALLOW_DEV_KEYS)
            Find(true);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            Find(true);
    }

    /// <summary>Marks it found and switches its trigger off; with informGameManager it also saves.</summary>
    public void Find(bool informGameManager)
    {
        _painting.Found = true;
        if (_collider != null)
            _collider.Enabled = false;
        if (!informGameManager)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.FoundPainting();
        game.Save();
    }
}
