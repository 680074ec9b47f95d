using Dentro.Engine.Animation;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>A secret shrine: the blob's touch finds it, once; finding it plays its "Found" animation and saves.</summary>
public class SecretShrine : Behaviour
{
    [EditorField] private Findable _secret = new();

    private Collider2D? _collider;
    private AnimationController? _animator;

    public Findable Secret
    {
        get => _secret;
        set => _secret = value;
    }

    public bool IsFound => _secret.Found;

    protected override void Initialize()
    {
        _collider = GetComponent<Collider2D>();
        _animator = GetComponent<AnimationController>();
        if (_secret.Found)
            Find(false);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (other.Owner.CompareTag(GameTags.Player))
            Find(true);
    }

    /// <summary>Marks it found: its trigger goes off and it plays "Found"; with informGameManager it also saves.</summary>
    public void Find(bool informGameManager)
    {
        _secret.Found = true;
        if (_collider != null)
            _collider.Enabled = false;
        if (_animator != null)
            _animator.SetTrigger("Found");
        if (!informGameManager)
            return;
        var game = GameManager.Instance;
        if (game == null)
            return;
        game.FoundSecret();
        game.Save();
    }
}
