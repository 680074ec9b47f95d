using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Swinging decoration: once touched by the player, passed by the wind front, held in an air current or hit by
/// particles, the plant swings about its rest angle <see cref="_startAngle"/> with an amplitude that grows toward a
/// goal while the goal decays every frame, so the swing dies out on its own. It runs only while its renderer is
/// visible; off screen the component and its collider are switched off.
/// </summary>
public class LevelDressing_Wiggle : Behaviour, IParticleCollisionReceiver
{
    public const string FlowerParentName = "Flower Parent";

    private static readonly WorldStatic<SceneObject?> s_flowerParent = new();

    /// <summary>Base amplitude in degrees; from the start on it holds the randomised, clamped value.</summary>
    public float StartWiggleSize;

    /// <summary>Factor applied to the goal amplitude every frame while swinging.</summary>
    public float PercDecay;

    /// <summary>Range of the per-plant size factor.</summary>
    public Vector2 SizeModRange;

    /// <summary>Range of the per-plant swing period in seconds.</summary>
    public Vector2 TimeRange;

    /// <summary>Amplitude factor for a dash contact.</summary>
    public float DashSizeMod = 2f;

    /// <summary>Decay used after a dash contact.</summary>
    public float DashDecayMod = 0.99f;

    /// <summary>Add a polygon collider when the object has no 2D collider.</summary>
    public bool AddPolygonCollider;

    /// <summary>When false the plant never moves.</summary>
    public bool AllowWiggle = true;

    /// <summary>Pick a random sorting layer at start.</summary>
    public bool ChangeRenderLayer;

    /// <summary>Move the object under the shared "Flower Parent" at start.</summary>
    public bool unParentOnPlay;

    /// <summary>The rest angle in degrees (the world z rotation at start); objects glued to a block overwrite it.</summary>
    public float _startAngle;

    /// <summary>Set by every <see cref="TriggerWiggle"/>; the weather clears it when a new wind front starts.</summary>
    public bool WindSet;

    /// <summary>Written by nothing here; a scene may hold a value (the speech bubble reads it).</summary>
    public Vector3 StartRenderSize;

    // Small plants touched by the player swing harder; start amplitudes are kept within a sane range.
    private readonly float PlayerSpecificShakeMod = 1.5f;
    private readonly Vector2 WiggleSizeRange = new(2.5f, 90f);

    private bool _isWiggling;
    private float _curWiggle;
    private float _goalWiggle;
    private float _instanceSizeMod;
    private float _curTime;
    private float _startDecayMod;
    private float _offset;
    private Renderer? _render;

    /// <summary>The shared parent of unparented plants in the current world (made on first need in each scene).</summary>
    public static SceneObject? FlowerParent => s_flowerParent.Value is { } parent && parent ? parent : null;

    /// <summary>True once any trigger started a swing; never cleared.</summary>
    public bool IsWiggling => _isWiggling;

    /// <summary>The amplitude the swing grows toward (it decays every frame).</summary>
    public float GoalWiggle => _goalWiggle;

    /// <summary>The swing's current amplitude in degrees.</summary>
    public float CurrentWiggle => _curWiggle;

    /// <summary>The per-plant size factor drawn at start.</summary>
    public float InstanceSizeMod => _instanceSizeMod;

    protected override void Start()
    {
        if (unParentOnPlay)
        {
            Transform.SetParent(null);
            var parent = FlowerParent;
            if (parent == null)
                s_flowerParent.Value = parent = World.CreateObject(FlowerParentName);
            Transform.SetParent(parent!.Transform);
        }

        _render = GetComponent<Renderer>();
        var collider = GetComponent<Collider2D>();
        if (AddPolygonCollider && collider == null)
            collider = DressingShapes.AddFittedPolygon(Owner, _render);
        if (collider != null)
            collider.IsTrigger = true;
        else
            Log.Error($"{Owner.Name}: a swinging plant needs a 2D collider");

        if (ChangeRenderLayer && _render != null)
        {
            if (UtilityFunctions.Chance(50))
                SetSorting(_render, "Foreground", 4);
            else
                SetSorting(_render, "Middleground", 1);
        }

        var scale = Transform.LocalScale;
        if (scale.x == 0f)
            Transform.LocalScale = new Vector3(1f, scale.y, 0f);

        var random = World.Random;
        _startAngle = Transform.EulerAngles.z;
        _startDecayMod = PercDecay;
        _instanceSizeMod = random.Range(SizeModRange.x, SizeModRange.y);
        _curTime = random.Range(TimeRange.x, TimeRange.y);
        StartWiggleSize = Scalar.Clamp(StartWiggleSize * random.Range(0.85f, 1.25f), WiggleSizeRange.x, WiggleSizeRange.y);
        _offset = random.Range(0f, 1f);

        if (collider != null)
            ComponentDisabler.AddComponent(Owner, [this, collider]);
        else
            ComponentDisabler.AddComponent(Owner, [this]);
    }

    internal static void SetSorting(Renderer renderer, string layer, int order)
    {
        renderer.SortingLayerName = layer;
        renderer.SortingOrder = order;
    }

    protected override void Update()
    {
        if (!AllowWiggle || _render == null || !_render.IsVisible || !_isWiggling)
            return;
        _curWiggle = Scalar.Lerp(_curWiggle, _goalWiggle, 0.1f);
        float angle = UtilityFunctions.BobWave(-_curWiggle, _curWiggle, _curTime, _offset);
        _goalWiggle *= PercDecay;
        Transform.LocalEulerAngles = new Vector3(0f, 0f, _startAngle + angle);
    }

    /// <summary>Starts or restarts a swing of the plant's own amplitude plus <paramref name="wiggleBonus"/>, at the normal decay.</summary>
    public void TriggerWiggle(float wiggleBonus)
    {
        _isWiggling = true;
        PercDecay = _startDecayMod;
        _goalWiggle = StartWiggleSize * _instanceSizeMod + wiggleBonus;
        WindSet = true;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!other.CompareTag(GameTags.Player))
            return;
        _isWiggling = true;
        _goalWiggle = StartWiggleSize * _instanceSizeMod;
        if (_goalWiggle <= 4f)
            _goalWiggle *= PlayerSpecificShakeMod;
        var player = other.Owner.GetComponent<CharacterBehaviour>();
        if (player != null && player.CurrentMovementState == MOVEMENTSTATE.DASHING)
        {
            _goalWiggle *= DashSizeMod;
            PercDecay = DashDecayMod;
        }
        else
        {
            PercDecay = _startDecayMod;
        }
    }

    // An air current keeps the plant going at every physics step it overlaps.
    protected override void OnTriggerStay(Collider2D other)
    {
        // The same few colliders stay in contact step after step: their name is searched once, while it holds.
        string name = other.Owner.Name;
        if (!ReferenceEquals(name, _stayName))
            (_stayName, _stayIsAir) = (name, name.Contains("Air", StringComparison.Ordinal));
        if (_stayIsAir)
            TriggerWiggle(0f);
    }

    private string? _stayName;
    private bool _stayIsAir;

    /// <summary>A particle hit restarts a small swing, only on a plant that has (nearly) come to rest.</summary>
    public void OnParticleCollision(ParticleSystem system)
    {
        float r = World.Random.Range(0.75f, 0.99f) * StartWiggleSize * _instanceSizeMod;
        if (_goalWiggle < 0.1f || _goalWiggle < -1.1f * r)
            TriggerWiggle(-r);
    }
}
