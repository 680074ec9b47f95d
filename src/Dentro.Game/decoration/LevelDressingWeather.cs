using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The level's weather: rain spawned above the camera when the level starts, and a wind front that runs from
/// <see cref="MinObject"/> to <see cref="MaxObject"/> along x, over and over, setting every swinging plant going once
/// per pass in the order the front reaches them.
/// </summary>
public class LevelDressingWeather : Behaviour
{
    /// <summary>Tag of the swinging dressing the wind front collects.</summary>
    public const string DressingTag = "LevelDressing";

    public bool IsRaining;
    public bool IsWindy;

    /// <summary>Template of the rain particle system.</summary>
    public SceneObject? RainObject;

    /// <summary>The rain's slant in degrees, expected within [-45, 45].</summary>
    public float RainDirection;

    /// <summary>Where the wind front starts and where it ends, along x.</summary>
    public Transform? MinObject;
    public Transform? MaxObject;

    private Vector3 _curPos;
    private readonly List<LevelDressing_Wiggle> _windyObjects = [];

    /// <summary>The wind front's position.</summary>
    public Vector3 FrontPosition => _curPos;

    /// <summary>The rain made when the level started, or null.</summary>
    public SceneObject? Rain { get; private set; }

    protected override void Start()
    {
        var tagged = new List<SceneObject>();
        World.FindAllWithTag(DressingTag, tagged);
        foreach (var o in tagged)
            if (o.GetComponent<LevelDressing_Wiggle>() is { } plant)
                _windyObjects.Add(plant);
        if (MinObject != null)
            _curPos = MinObject.Position;
        if (IsRaining)
            MakeRain();
    }

    private void MakeRain()
    {
        var camera = Camera.Main;
        if (RainObject == null || camera == null)
        {
            Log.Warning($"{Owner.Name}: rain needs a rain template and a main camera");
            return;
        }
        var at = camera.Transform.Position + new Vector3(0f, 2f * camera.OrthographicSize, 0f);
        var rain = World.Instantiate(RainObject, at, Transform.Rotation);
        // The template may wait switched off in the level; the rain itself runs.
        rain.SetActive(true);
        Rain = rain;
        var particles = rain.GetComponent<ParticleSystem>();
        if (particles == null)
            return;
        particles.StartRotation = RainDirection;
        float m = UtilityFunctions.Map(RainDirection, -45f, 45f, 600f, -600f);
        float v = World.Random.Range(m, m + 100f);
        var velocity = particles.VelocityOverLifetime;
        velocity.Enabled = true;
        velocity.X = new AnimationCurve(new Keyframe(0f, v), new Keyframe(1f, v));
        // The drift is the curve's value itself, so the fall's slant matches the streaks' turn.
        velocity.Multiplier = 1f;
    }

    protected override void Update()
    {
        if (!IsWindy || MinObject == null || MaxObject == null)
            return;
        var max = MaxObject.Position;
        _curPos = Vector3.Lerp(_curPos, max + new Vector3(50f, 0f, 0f), 0.025f);
        if (_curPos.x > max.x)
        {
            _curPos = MinObject.Position;
            ResetWigglers();
        }
        for (int i = 0; i < _windyObjects.Count; i++)
        {
            var plant = _windyObjects[i];
            if (plant != null && !plant.WindSet && plant.Transform.Position.x < _curPos.x)
                plant.TriggerWiggle(5f);
        }
    }

    /// <summary>Clears <see cref="LevelDressing_Wiggle.WindSet"/> on every listed plant: the next front may set each going again.</summary>
    public void ResetWigglers()
    {
        for (int i = 0; i < _windyObjects.Count; i++)
            if (_windyObjects[i] != null)
                _windyObjects[i].WindSet = false;
    }
}
