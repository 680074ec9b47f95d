using Dentro.Engine.Animation;
using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A door: a solid body the blob stops against. Opening it plays its "disappear" animation (the door stays solid
/// meanwhile); when that ends the body goes, the collider switches off and the door bursts into particles.
/// A reset closes it again.
/// </summary>
/// <remarks>The door's first child marks where a switch's essence flies to.</remarks>
public class Door : Behaviour, ICollision
{
    /// <summary>The burst's scale per unit of the door's own scale.</summary>
    public const float EffectScale = 80f;

    protected bool _isOpen;
    protected Collider2D? _collider;

    /// <summary>The door's visible body; its object is switched off once the door has disappeared.</summary>
    public RigAnimation? anim;

    /// <summary>The burst played when the door disappears.</summary>
    public ParticleSystem? disapearEffect;

    /// <summary>The open sound.</summary>
    public AudioClip? openDoor;

    private Action<TrackPlay>? _hideAnim;

    public bool IsOpen => _isOpen;

    public COLLISIONTYPE GetCollisionType() => COLLISIONTYPE.DOOR;

    protected override void Start()
    {
        SetUpDoor();
        // A spare entry for "disappear", so the opening in play makes none.
        if (anim != null)
            anim.Tracks.Reserve(0, 0);
    }

    /// <summary>
    /// The door's set-up: the burst scaled to the door, the body tinted with the world's rounded-platform colour,
    /// the collider found. Opening runs it again.
    /// </summary>
    public void SetUpDoor()
    {
        if (disapearEffect != null)
            disapearEffect.Transform.LocalScale = Transform.LocalScale * EffectScale;
        if (anim != null && WorldColour(World) is Color tint)
            anim.Skeleton.Tint = tint;
        _collider = GetComponent<Collider2D>();
        // The end-of-disappear callback is made with the door, not at its first opening.
        _hideAnim ??= HideAnim;
    }

    /// <summary>The rounded-platform colour of the chosen level's world, or null without a game manager or entry.</summary>
    internal static Color? WorldColour(Dentro.Engine.Core.World world)
    {
        var game = GameManager.Instance;
        if (game == null)
            return null;
        int w = GameManager.ReadLevelIndex(world.Preferences) / GameManager.LevelsPerWorld;
        var table = game.roundedPlaformColor;
        return w < table.Count ? table[w] : null;
    }

    /// <summary>
    /// Opens the door: it disappears and then lets the blob through. A switch's opening passes false and plays the
    /// open sound; true opens the same way without it.
    /// </summary>
    public void OpenDoor(bool animate)
    {
        SetUpDoor();
        _isOpen = true;
        // The design left true with no effect, yet toggle doors and unlocked doors expect to open: they do, quietly.
        if (!animate)
        {
            var music = MusicManager.Instance;
            if (music != null)
                music.PlaySound(openDoor);
        }
        if (anim == null)
        {
            HideAnim(null);
            return;
        }
        var entry = anim.Tracks.Set(0, StringHelper.Wave1DoorAnimOpen, false);
        entry.Completed += _hideAnim ??= HideAnim;
    }

    /// <summary>The end of "disappear": the body goes, the collider switches off and the burst plays.</summary>
    public void HideAnim(TrackPlay? entry)
    {
        if (anim != null)
            anim.Owner.SetActive(false);
        DecollisionDoor();
        if (disapearEffect != null)
            disapearEffect.Play();
    }

    public void DecollisionDoor()
    {
        if (_collider != null)
            _collider.Enabled = false;
    }

    /// <summary>Closes the door: solid and shown again, "idle" looping; a "disappear" under way never completes.</summary>
    public void Reset()
    {
        if (_collider == null)
            SetUpDoor();
        _isOpen = false;
        if (_collider != null)
            _collider.Enabled = true;
        if (anim != null)
        {
            anim.Owner.SetActive(true);
            anim.Tracks.Set(0, StringHelper.Wave1DoorAnimIdle, true);
        }
    }

    /// <summary>The same as <see cref="Reset"/>, whatever the argument.</summary>
    public void CloseDoor(bool animate) => Reset();

    /// <summary>Called by the collision response when a dashing blob hits the door; no effect.</summary>
    public virtual void PlayDashIntoSFX()
    {
    }
}
