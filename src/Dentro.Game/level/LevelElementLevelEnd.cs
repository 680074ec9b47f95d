using Dentro.Engine.Audio;
using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// The seal at an adventure level's end: a breakable block (on the first child of its first child, which moves to
/// the scene root when the seal starts). Once the block is broken the player is held at the centre of this element's
/// collider on every frame, the level-end sound plays and 2 s later the next scene of the build loads (the last one
/// quits).
/// </summary>
public class LevelElementLevelEnd : Behaviour
{
    public const float EndDelay = 2f;

    private bool _hasLocked;
    private BreakablePlatform? _seal;

    /// <summary>The player is held and the countdown has begun.</summary>
    public bool HasLocked => _hasLocked;

    public BreakablePlatform? Seal => _seal;

    protected override void Start()
    {
        if (Transform.ChildCount == 0 || Transform.GetChild(0).ChildCount == 0)
        {
            Log.Error($"{Owner.Name}: a level-end seal needs its breakable block on the first child of its first child");
            return;
        }
        var holder = Transform.GetChild(0);
        _seal = holder.GetChild(0).Owner.GetComponent<BreakablePlatform>();
        holder.SetParent(null, true);
    }

    protected override void Update()
    {
        if (_seal == null || !_seal.IsDestroyed)
            return;
        var player = World.FindWithTag(GameTags.Player);
        if (player == null)
            return;
        LockPlayerInPlace(player);
        _hasLocked = true;
    }

    /// <summary>Holds the blob still at the collider's centre without control; the first time also starts the countdown and the sound.</summary>
    public void LockPlayerInPlace(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var body = obj.GetComponent<Character2DPhysics>();
        if (body != null)
            body.Velocity = Vector3.Zero;
        var draw = obj.GetComponent<DrawCharacter>();
        var size = draw != null ? draw.Size : Vector2.Zero;
        var collider = GetComponent<Collider2D>();
        var centre = collider != null ? collider.Bounds.center : Transform.Position;
        obj.Transform.Position = centre + new Vector3(-0.5f * size.x, -0.5f * size.y, 0f);
        var player = obj.GetComponent<CharacterBehaviour>();
        if (player != null)
            player.HasControl = false;
        if (_hasLocked)
            return;
        StartRoutine(EndLevelCountdown(EndDelay));
        var sound = GetComponent<AudioSource>();
        if (sound != null)
            sound.Play();
    }

    /// <summary>Routine: waits <paramref name="time"/> seconds of game time, then ends the level.</summary>
    public IEnumerator<Wait> EndLevelCountdown(float time)
    {
        yield return Wait.ForSeconds(time);
        EndLevel();
    }

    /// <summary>Loads the next scene of the build at once, or quits after the last one.</summary>
    public void EndLevel()
    {
        int b = World.Scenes.ActiveScene.BuildIndex;
        if (b + 1 >= World.Scenes.SceneCountInBuild)
            World.Quit();
        else
            World.Scenes.LoadScene(b + 1);
    }
}
