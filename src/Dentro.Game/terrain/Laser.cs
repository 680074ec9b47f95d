using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A beam hazard. Every frame it casts a ray along its object's up direction, ends its beam lines at the first
/// blocker, shows its hit particles there, stretches its two boxes along the beam up to the hit, and kills the blob
/// when the blob is the first thing the beam meets. It runs only while its object is on screen.
/// </summary>
public class Laser : Behaviour
{
    // How far the boxes reach behind the laser's origin, in its own units.
    private const float BoxTail = 30f;

    /// <summary>What the beam stops at; the blob's layer must be in it for the beam to kill.</summary>
    public LayerMask LaserBlockerLayers;

    /// <summary>The colour the blob turns when the beam kills it; also the beam and particle colour of <see cref="SetColors"/>.</summary>
    public Color PlayerCrystalizeColor = Color.White;

    /// <summary>The ray begins this far along the beam from the object's position.</summary>
    public float LaserOffset = 10f;

    // Not read.
    public string LaserGeneralSound = "";
    public string LaserHitLaserSound = "";
    public string LaserHitPlatformSound = "";

    /// <summary>The beam lines, in the object's space; point 1 of each is the beam's end.</summary>
    [EditorField] private LineRenderer[] _lasers = [];

    private Vector3 _laserDirection;
    private RaycastHit2D[] _rayArray = [];

    /// <summary>The ray's length in world units.</summary>
    public float LASER_LENGTH = 2000f;

#pragma warning disable CS0649 // set by content
    [EditorField] private BoxCollider2D? _rightBoxCollider;
    [EditorField] private BoxCollider2D? _leftBoxCollider;
#pragma warning restore CS0649

    private Transform? _particleSystem;
    private Collider2D? _hitCollider;

    /// <summary>The object's world scale on x, taken when it starts.</summary>
    public float scale;

    // Not read.
    public float GeneralVolume;
    public float finalVol;

    /// <summary>The collider the beam met last; none when it met nothing.</summary>
    public Collider2D? HitCollider => _hitCollider;

    /// <summary>The beam direction of the latest frame.</summary>
    public Vector3 LaserDirection => _laserDirection;

    public BoxCollider2D? RightBox => _rightBoxCollider;

    public BoxCollider2D? LeftBox => _leftBoxCollider;

    // What the beam step keeps from frame to frame: the object's direction and inverse matrix while its transform
    // holds (its version moves with every change of it or an ancestor), and where it last put the hit particles.
    private int _poseVersion;
    private bool _poseKept;
    private Matrix4x4 _worldToLocal;
    private Placed _particlesPlaced;
    private Placed _glowPlaced;
    private OpeningSteps? _opening;

    protected override void Start()
    {
        var opening = _opening ??= new OpeningSteps(this);
        opening.Rearm();
        StartRoutine(opening);
    }

    // The opening: the ray's buffer, the particles, the scale and the off-screen switch, then one frame's wait.
    private sealed class OpeningSteps(Laser owner) : RoutineSteps
    {
        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            if (Step != 0)
                return false;
            Step = 1;
            owner.Open();
            return true;
        }
    }

    private void Open()
    {
        _rayArray = new RaycastHit2D[1];
        if (Transform.ChildCount > 1)
            _particleSystem = Transform.GetChild(1);
        scale = Transform.LossyScale.x;
        var switched = new List<Component>(3) { this };
        if (_leftBoxCollider != null)
            switched.Add(_leftBoxCollider);
        if (_rightBoxCollider != null)
            switched.Add(_rightBoxCollider);
        ComponentDisabler.AddComponent(Owner, switched);
    }

    protected override void Update()
    {
        if (_rayArray.Length == 0)
            return;
        var transform = Transform;
        if (!_poseKept || _poseVersion != transform.Version)
        {
            _laserDirection = UtilityFunctions.RotateVector(transform.EulerAngles.z, Vector2.Up);
            _worldToLocal = transform.WorldToLocalMatrix;
            (_poseKept, _poseVersion) = (true, transform.Version);
        }
        Vector3 start = transform.Position + _laserDirection * LaserOffset;
        var hit = World.Physics.Raycast((Vector2)start, (Vector2)_laserDirection, _rayArray, LASER_LENGTH, LaserBlockerLayers.value) > 0
            ? _rayArray[0]
            : default;
        if (hit.Collider is { } met && met != null)
        {
            // The boxes run from behind the origin along the ray's length, in the object's units.
            float s = scale != 0f && float.IsFinite(scale) ? scale : 1f;
            float length = hit.Distance / s + BoxTail;
            SetBox(_rightBoxCollider, length, 5f, length / 2f - BoxTail);
            SetBox(_leftBoxCollider, length, -5f, length / 2f - BoxTail);
            var end = _worldToLocal.MultiplyPoint3x4(new Vector3(hit.Point.x, hit.Point.y, 0f));
            SetBeamEnds(end);
            if (_particleSystem != null)
            {
                var at = new Vector3(hit.Point.x, hit.Point.y, -5f);
                _particlesPlaced.Place(_particleSystem, at);
                if (_particleSystem.ChildCount > 0)
                    _glowPlaced.Place(_particleSystem.GetChild(0), at);
                _particleSystem.Owner.SetActive(true);
            }
            if (met.Owner.CompareTag(GameTags.Player))
            {
                var player = CharacterBehaviour.Instance;
                if (player != null)
                    player.Die(PlayerCrystalizeColor);
            }
            _hitCollider = met;
        }
        else
        {
            if (_rightBoxCollider != null)
            {
                float h = LASER_LENGTH + 5f;
                _rightBoxCollider.Size = new Vector2(_rightBoxCollider.Size.x, h);
                _rightBoxCollider.Offset = new Vector2(5f, h / 2f);
            }
            if (_particleSystem != null)
                _particleSystem.Owner.SetActive(false);
            SetBeamEnds(new Vector3(0f, LASER_LENGTH, 0f));
            _hitCollider = null;
        }
    }

    // A world position put on a transform: put again on the same transform, unchanged since (same version), it would
    // work out the same local position again, so it is skipped.
    private struct Placed
    {
        private Transform? _on;
        private Vector3 _at;
        private int _version;

        public void Place(Transform t, Vector3 at)
        {
            if (ReferenceEquals(_on, t) && _version == t.Version && SameBits.Of(_at, at))
                return;
            t.Position = at;
            (_on, _at, _version) = (t, at, t.Version);
        }
    }

    private static void SetBox(BoxCollider2D? box, float length, float x, float y)
    {
        if (box == null)
            return;
        box.Size = new Vector2(box.Size.x, length);
        box.Offset = new Vector2(x, y);
    }

    private void SetBeamEnds(Vector3 end)
    {
        foreach (var line in _lasers)
            if (line != null && line.PositionCount > 1)
                line.SetPosition(1, end);
    }

    /// <summary>Design-time command: the beam lines and particles take <see cref="PlayerCrystalizeColor"/>.</summary>
    public void SetColors()
    {
        var core = GetComponent<LineRenderer>();
        if (core != null)
            core.StartColor = core.EndColor = PlayerCrystalizeColor;
        var glow = Transform.Find("LaserBeamGlow");
        if (glow != null && glow.Owner.GetComponent<LineRenderer>() is { } g && g != null)
            g.StartColor = g.EndColor = PlayerCrystalizeColor;
        var white = Transform.Find("WhiteBeam/LaserBeamWhiteGlow");
        if (white != null && white.Owner.GetComponent<LineRenderer>() is { } w && w != null)
            w.EndColor = PlayerCrystalizeColor;
        SetupParticles();
    }

    /// <summary>The hit particles take a random colour between the kill colour and a paler one of the same hue.</summary>
    public void SetupParticles()
    {
        if (Transform.ChildCount <= 1)
            return;
        _particleSystem = Transform.GetChild(1);
        var particles = _particleSystem.Owner.GetComponent<ParticleSystem>();
        if (particles == null)
            return;
        Color.RGBToHSV(PlayerCrystalizeColor, out float h, out float s, out float v);
        particles.RandomBetweenTwoColors = true;
        particles.StartColor = PlayerCrystalizeColor;
        particles.StartColor2 = Color.HSVToRGB(h, s - 70f, v);
    }

    public void SetVolume(float volume) => _ = volume;
}
