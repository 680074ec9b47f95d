using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Engine.CameraFollow;

/// <summary>
/// Follows a weighted set of targets, zooms, shakes and hands control to cinematics. The game calls
/// <see cref="Step"/> once per frame (manual mode); each step ramps target influences, tests camera zones against
/// the main target, follows the influence-weighted target point per axis with smoothing, runs the size change and
/// the shake, then writes the rig's transform position (z kept, shake included). The host copies
/// <see cref="Size"/> to the real camera.
/// </summary>
[RunOrder(RunOrderAttribute.Camera)]
public sealed class CameraRig : Behaviour
{
    public bool FollowHorizontal = true;
    public bool FollowVertical = true;

    /// <summary>Smoothing time of the horizontal follow in seconds (0 snaps).</summary>
    public float HorizontalSmoothness = 0.15f;

    /// <summary>Smoothing time of the vertical follow in seconds (0 snaps).</summary>
    public float VerticalSmoothness = 0.15f;

    /// <summary>Size at start (the camera's half height in world units).</summary>
    public float InitialSize = 5f;

    /// <summary>When set, the rig steps itself after the frame's updates with the scaled frame time.</summary>
    public bool AutoStep;

    /// <summary>The target whose position camera zones test; when unset, the first target added.</summary>
    public Transform? MainTarget;

    /// <summary>
    /// The world rectangle the view stays inside (an empty one: no limit); a view wider or taller than it is centred
    /// on it along that axis. The shake still moves the camera past it.
    /// </summary>
    public Rect Limits;

    /// <summary>
    /// Layers whose colliders set <see cref="Limits"/> when the rig starts: the sides and the bottom of the box around
    /// them all, open upwards (a level's solid pieces give its edges and floor; above them is sky the blob may jump
    /// into). No layers leave <see cref="Limits"/> as it is.
    /// </summary>
    public LayerMask LimitsFromLayers;

    public List<ShakePreset> ShakePresets =
    [
        new("OffsetDown", 0.25f, new Vector2(0f, -0.35f), 8, 0f, 0f, Vector3.Zero, 0.5f),
        new("OffsetUp", 0.25f, new Vector2(0f, 0.35f), 8, 0f, 0f, Vector3.Zero, 0.5f),
        new("Light", 0.2f, new Vector2(0.15f, 0.15f), 20, 90f, 0f, Vector3.Zero, 0.3f),
        new("Heavy", 0.5f, new Vector2(0.6f, 0.6f), 20, 90f, 0f, new Vector3(0f, 0f, 3f), 0.3f),
        new("Impact", 0.02f, new Vector2(0f, 5f), 16, 0f, 0f, new Vector3(0f, 0f, 10f), 0.165f),
    ];

    // With room for a level's targets and zones, so the first ones met in play grow nothing.
    private readonly List<CameraTarget> _targets = new(8);
    // Records of transforms followed before and dropped, taken again when one is followed again (a zone entered anew).
    private readonly List<CameraTarget> _retired = new(8);
    // Records for the first transforms followed that no zone names (the blob's anchor at its arrival).
    private readonly Stack<CameraTarget> _spare = new([new CameraTarget(), new CameraTarget()]);
    private readonly List<CameraZone> _zoneScratch = new(16);
    private CameraZoneRegistry? _zones;

    /// <summary>The zoom zones holding the target, oldest first; the last one holds the zoom.</summary>
    internal readonly List<ZoomZone> HeldZoomZones = new(8);

    /// <summary>The size to return to when the target leaves the last zoom zone.</summary>
    internal float SizeBeforeZoomZones;
    private readonly SeededRandom _shakeRandom = new(0);
    private bool _sizeReady;
    private Vector2 _position;
    private bool _positionReady;
    private float _velocityX, _velocityY;

    // size change
    private float _size, _sizeFrom, _sizeTo, _sizeElapsed, _sizeDuration;
    private bool _sizeLinear;

    // override
    private bool _controlled;
    private float _sizeBeforeControl;

    // shake
    private Vector2[] _shakePoints = new Vector2[18];
    private Vector3[] _shakeRotations = new Vector3[18];
    private int _shakeSegments;
    private float _shakeElapsed, _shakeDuration, _shakeSmoothness;
    private bool _shakeRotated;

    /// <summary>The current size (after any change in progress).</summary>
    public float Size
    {
        get
        {
            EnsureSize();
            return _size;
        }
    }

    /// <summary>The size the rig is heading to (the current one when no change runs).</summary>
    public float SizeTarget
    {
        get
        {
            EnsureSize();
            return _sizeDuration > 0f ? _sizeTo : _size;
        }
    }

    /// <summary>Where the rig frames, without the shake.</summary>
    public Vector2 FollowPosition
    {
        get
        {
            EnsurePosition();
            return _position;
        }
    }

    public Vector2 ShakeOffset { get; private set; }

    /// <summary>Euler angles of the shake's tilt, in degrees.</summary>
    public Vector3 ShakeRotation { get; private set; }

    public bool IsShaking => _shakeDuration > 0f;

    /// <summary>True between <see cref="TakeControl"/> and <see cref="GiveBackControl"/>.</summary>
    public bool IsControlled => _controlled;

    public IReadOnlyList<CameraTarget> Targets => _targets;

    // ---- targets ----

    /// <summary>
    /// Follows <paramref name="t"/> with the given weights, reached linearly over <paramref name="duration"/> seconds
    /// from zero (or from the current weights when it is followed already, which also cancels a removal).
    /// </summary>
    public CameraTarget AddTarget(Transform t, float influenceH, float influenceV, float duration, Vector2 offset)
    {
        ArgumentNullException.ThrowIfNull(t);
        var target = FindTarget(t);
        if (target is null)
        {
            target = TakeRetired(t) ?? TakeSpare(t) ?? new CameraTarget(t);
            _targets.Add(target);
        }
        target.Offset = offset;
        target.IsLeaving = false;
        target.Ramp(influenceH, influenceV, duration);
        return target;
    }

    /// <summary>Fades the target's weights to zero over <paramref name="duration"/>, then drops it.</summary>
    public void RemoveTarget(Transform t, float duration = 0f)
    {
        var target = FindTarget(t);
        if (target is null)
            return;
        target.IsLeaving = true;
        target.Ramp(0f, 0f, duration);
        if (duration <= 0f && _targets.Remove(target))
            Retire(target);
    }

    private CameraTarget? TakeRetired(Transform t)
    {
        for (int i = 0; i < _retired.Count; i++)
            if (ReferenceEquals(_retired[i].Transform, t))
            {
                var target = _retired[i];
                _retired.RemoveAt(i);
                target.Reset();
                return target;
            }
        return null;
    }

    private CameraTarget? TakeSpare(Transform t)
    {
        if (!_spare.TryPop(out var target))
            return null;
        target.Bind(t);
        return target;
    }

    private void Retire(CameraTarget target)
    {
        if (target.Transform == null)
            return;
        if (_retired.Count == _retired.Capacity)
            _retired.RemoveAll(static r => r.Transform == null);
        if (_retired.Count < _retired.Capacity)
            _retired.Add(target);
    }

    public void RemoveAllTargets(float duration = 0f)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
            RemoveTarget(_targets[i].Transform, duration);
    }

    /// <summary>The record of a followed transform (one that is fading out included), or null.</summary>
    public CameraTarget? FindTarget(Transform t)
    {
        foreach (var target in _targets)
            if (ReferenceEquals(target.Transform, t))
                return target;
        return null;
    }

    /// <summary>Moves a followed target's weights to new values over <paramref name="duration"/>; false when it is not followed.</summary>
    public bool SetTargetInfluence(Transform t, float influenceH, float influenceV, float duration)
    {
        var target = FindTarget(t);
        if (target is null)
            return false;
        target.IsLeaving = false;
        target.Ramp(influenceH, influenceV, duration);
        return true;
    }

    /// <summary>The influence-weighted point of the targets per axis; false on an axis with no weight.</summary>
    public bool TryGetTargetPoint(out Vector2 point, out bool hasX, out bool hasY)
    {
        float sx = 0f, sy = 0f, wx = 0f, wy = 0f;
        foreach (var target in _targets)
        {
            if (target.Transform == null)
                continue;
            Vector2 p = target.Transform.Position;
            p += target.Offset;
            sx += p.x * target.InfluenceH;
            wx += target.InfluenceH;
            sy += p.y * target.InfluenceV;
            wy += target.InfluenceV;
        }
        EnsurePosition();
        hasX = wx > 1e-6f;
        hasY = wy > 1e-6f;
        point = new Vector2(hasX ? sx / wx : _position.x, hasY ? sy / wy : _position.y);
        return hasX || hasY;
    }

    // ---- placement ----

    /// <summary>Jumps to the target point at once, dropping the follow's momentum.</summary>
    public void CentreOnTargetsNow()
    {
        if (TryGetTargetPoint(out var p, out _, out _))
            MoveToNow(p);
    }

    /// <summary>Jumps to a point at once, dropping the follow's momentum.</summary>
    public void MoveToNow(Vector2 position)
    {
        // A placement made before the rig started (a level placing the camera at its entry) already keeps to the
        // layers' limits, so the view does not jump once the rig starts.
        if (!_limitsFitted && LimitsFromLayers.value != 0)
            FitLimitsToLayers();
        EnsureSize();
        _position = position;
        _positionReady = true;
        _velocityX = _velocityY = 0f;
        WriteTransform();
    }

    /// <summary>Changes the size over <paramref name="duration"/> seconds, linearly or eased in and out; 0 sets it at once.</summary>
    public void SetSize(float size, float duration = 0f, bool linear = false)
    {
        EnsureSize();
        if (duration <= 0f)
        {
            _size = size;
            _sizeDuration = 0f;
            return;
        }
        _sizeFrom = _size;
        _sizeTo = size;
        _sizeElapsed = 0f;
        _sizeDuration = duration;
        _sizeLinear = linear;
    }

    /// <summary>Holds the camera at a position and size, ignoring targets, until <see cref="GiveBackControl"/>.</summary>
    public void TakeControl(Vector2 position, float size)
    {
        EnsureSize();
        if (!_controlled)
            _sizeBeforeControl = SizeTarget;
        _controlled = true;
        _sizeDuration = 0f;
        _size = size;
        MoveToNow(position);
    }

    /// <summary>Returns to following; the size goes back to what it was before control over <paramref name="sizeDuration"/>.</summary>
    public void GiveBackControl(float sizeDuration = 0f)
    {
        if (!_controlled)
            return;
        _controlled = false;
        SetSize(_sizeBeforeControl, sizeDuration);
    }

    // ---- shake ----

    /// <summary>
    /// Shakes for <paramref name="duration"/> scaled seconds (of the steps): the offset swings about
    /// <paramref name="vibrato"/> times a second along <paramref name="strength"/> turned by
    /// <paramref name="initialAngle"/> degrees, each swing turning a further 180 ± <paramref name="randomness"/> degrees
    /// and shrinking to rest at the end; <paramref name="rotation"/> tilts alike. <paramref name="smoothness"/> in
    /// [0, 1] rounds the swings (0 straight lines). The swings are drawn from the world's generator, so a seed repeats them.
    /// </summary>
    public void Shake(float duration, Vector2 strength, int vibrato, float randomness, float initialAngle, Vector3 rotation, float smoothness)
    {
        StopShaking();
        if (!(duration > 0f))
            return;
        int swings = Math.Max(1, (int)MathF.Round(Math.Max(0, vibrato) * duration));
        if (_shakePoints.Length < swings + 2)
        {
            _shakePoints = new Vector2[swings + 2];
            _shakeRotations = new Vector3[swings + 2];
        }
        _shakeRandom.Seed(unchecked((int)World.Random.NextUInt()));
        float angle = initialAngle;
        _shakePoints[0] = Vector2.Zero;
        _shakeRotations[0] = Vector3.Zero;
        for (int k = 1; k <= swings; k++)
        {
            float decay = (swings - k + 1) / (float)swings;
            float rad = angle * Scalar.Deg2Rad;
            float c = MathF.Cos(rad), s = MathF.Sin(rad);
            _shakePoints[k] = new Vector2(strength.x * c - strength.y * s, strength.x * s + strength.y * c) * decay;
            _shakeRotations[k] = rotation * ((k & 1) == 1 ? decay : -decay);
            angle += 180f + _shakeRandom.Range(-randomness, randomness);
        }
        _shakePoints[swings + 1] = Vector2.Zero;
        _shakeRotations[swings + 1] = Vector3.Zero;
        _shakeSegments = swings + 1;
        _shakeElapsed = 0f;
        _shakeDuration = duration;
        _shakeSmoothness = Scalar.Clamp01(smoothness);
        _shakeRotated = rotation != Vector3.Zero;
    }

    /// <summary>Stops and restarts with a preset of <see cref="ShakePresets"/>; false when the index is out of range.</summary>
    public bool Shake(int presetIndex)
    {
        if ((uint)presetIndex >= (uint)ShakePresets.Count)
            return false;
        Shake(ShakePresets[presetIndex]);
        return true;
    }

    /// <summary>Stops and restarts with the named preset; false when there is none of that name.</summary>
    public bool Shake(string presetName)
    {
        foreach (var p in ShakePresets)
        {
            if (string.Equals(p.Name, presetName, StringComparison.Ordinal))
            {
                Shake(p);
                return true;
            }
        }
        return false;
    }

    public void Shake(ShakePreset preset)
    {
        ArgumentNullException.ThrowIfNull(preset);
        Shake(preset.Duration, preset.Strength, preset.Vibrato, preset.Randomness, preset.InitialAngle, preset.Rotation, preset.Smoothness);
    }

    /// <summary>Ends the shake at once: the offset and tilt go back to rest.</summary>
    public void StopShaking()
    {
        bool wasRotated = _shakeRotated;
        _shakeDuration = 0f;
        _shakeRotated = false;
        ShakeOffset = Vector2.Zero;
        ShakeRotation = Vector3.Zero;
        if (wasRotated && !IsDestroyed)
            Transform.LocalEulerAngles = Vector3.Zero;
    }

    // ---- the step ----

    /// <summary>Advances the rig by <paramref name="dt"/> seconds (the game passes its scaled frame time).</summary>
    public void Step(float dt)
    {
        if (IsDestroyed)
            return;
        if (!(dt >= 0f))
            dt = 0f;
        EnsureSize();
        EnsurePosition();
        StepTargets(dt);
        StepZones();
        StepSize(dt);
        if (!_controlled && TryGetTargetPoint(out var point, out bool hasX, out bool hasY))
        {
            if (FollowHorizontal && hasX)
                _position.x = HorizontalSmoothness > 0f
                    ? Scalar.SmoothDamp(_position.x, point.x, ref _velocityX, HorizontalSmoothness, dt)
                    : point.x;
            if (FollowVertical && hasY)
                _position.y = VerticalSmoothness > 0f
                    ? Scalar.SmoothDamp(_position.y, point.y, ref _velocityY, VerticalSmoothness, dt)
                    : point.y;
        }
        StepShake(dt);
        WriteTransform();
    }

    protected internal override void AfterUpdate()
    {
        if (AutoStep)
            Step(Time.DeltaTime);
    }

    private void StepTargets(float dt)
    {
        for (int i = _targets.Count - 1; i >= 0; i--)
        {
            var target = _targets[i];
            if (target.Transform == null)
            {
                _targets.RemoveAt(i);
                continue;
            }
            if (target.Advance(dt) && target.IsLeaving)
            {
                _targets.RemoveAt(i);
                Retire(target);
            }
        }
    }

    private Transform? CurrentMainTarget()
    {
        if (MainTarget != null)
            return MainTarget;
        foreach (var target in _targets)
            if (target.Transform != null && !target.IsLeaving)
                return target.Transform;
        return null;
    }

    private void StepZones()
    {
        // Made once a zone joins and never removed: kept once found.
        var registry = _zones ??= World.FindSystem<CameraZoneRegistry>();
        if (registry is null || registry.Zones.Count == 0)
            return;
        var main = CurrentMainTarget();
        bool hasPoint = main != null;
        Vector2 p = hasPoint ? main!.Position : default;
        // Most steps change no zone's side: the registry itself is walked until a zone does. Zone callbacks may add or
        // remove zones, so from that zone on a copy is walked. A zone leaves the registry as it is destroyed, so only
        // the copy can hold destroyed zones.
        var zones = registry.Zones;
        int first = 0;
        while (first < zones.Count && !ChangesSide(zones[first], hasPoint, p))
            first++;
        if (first == zones.Count)
            return;
        _zoneScratch.Clear();
        for (int i = first; i < zones.Count; i++)
            _zoneScratch.Add(zones[i]);
        foreach (var zone in _zoneScratch)
        {
            if (zone.IsDestroyed || !ChangesSide(zone, hasPoint, p))
                continue;
            bool inside = !zone.IsTargetInside;
            zone.IsTargetInside = inside;
            if (inside)
                zone.Rig = this;
            Run(zone, inside);
        }
        _zoneScratch.Clear();
    }

    // True when an enabled zone in a scene holds the target point and did not, or no longer holds it and did. The
    // rectangle is tested first: most steps change no side, and then the zone's object is not reached at all.
    private static bool ChangesSide(CameraZone zone, bool hasPoint, Vector2 p)
    {
        System.Diagnostics.Debug.Assert(!zone.IsDestroyed);
        if ((hasPoint && zone.WorldRect.Contains(p)) == zone.IsTargetInside)
            return false;
        return zone.Owner.Scene is not null && zone.IsActiveAndEnabled;
    }

    private static void Run(CameraZone zone, bool entered)
    {
        try
        {
            if (entered)
                zone.OnTargetEntered();
            else
                zone.OnTargetExited();
        }
        catch (Exception e)
        {
            Log.Error($"Camera zone {zone.Name} failed on {(entered ? "enter" : "exit")}: {e}");
        }
    }

    private void StepSize(float dt)
    {
        if (_sizeDuration <= 0f)
            return;
        _sizeElapsed += dt;
        float t = Scalar.Clamp01(_sizeElapsed / _sizeDuration);
        if (t >= 1f)
        {
            _size = _sizeTo;
            _sizeDuration = 0f;
            return;
        }
        float e = _sizeLinear ? t : Easing.Evaluate(Ease.InOutQuad, t);
        _size = _sizeFrom + (_sizeTo - _sizeFrom) * e;
    }

    private void StepShake(float dt)
    {
        if (_shakeDuration <= 0f)
            return;
        _shakeElapsed += dt;
        if (_shakeElapsed >= _shakeDuration)
        {
            StopShaking();
            return;
        }
        float segLength = _shakeDuration / _shakeSegments;
        float x = _shakeElapsed / segLength;
        int i = Math.Min((int)x, _shakeSegments - 1);
        float u = x - i;
        u += ((1f - MathF.Cos(MathF.PI * u)) * 0.5f - u) * _shakeSmoothness;
        ShakeOffset = Vector2.LerpUnclamped(_shakePoints[i], _shakePoints[i + 1], u);
        ShakeRotation = Vector3.LerpUnclamped(_shakeRotations[i], _shakeRotations[i + 1], u);
    }

    protected internal override void Start()
    {
        if (LimitsFromLayers.value != 0)
            FitLimitsToLayers();
        // A record for each point an influence zone will add, made now, so a zone first entered in play makes nothing.
        if (World.FindSystem<CameraZoneRegistry>() is { } registry)
        {
            foreach (var zone in registry.Zones)
                if (zone is InfluenceZone influence && FindTarget(influence.InfluencePoint) is null && !IsRetired(influence.InfluencePoint))
                    _retired.Add(new CameraTarget(influence.InfluencePoint));
            // Room to walk every zone of the level.
            _zoneScratch.EnsureCapacity(registry.Zones.Count);
        }
    }

    private bool IsRetired(Transform t)
    {
        foreach (var r in _retired)
            if (ReferenceEquals(r.Transform, t))
                return true;
        return false;
    }

    /// <summary>Height of limits that are open upwards.</summary>
    public const float OpenHeight = 1e9f;

    /// <summary>Sets <see cref="Limits"/> to the sides and bottom of the box around every active collider on <see cref="LimitsFromLayers"/>, open upwards; unchanged when there is none.</summary>
    public void FitLimitsToLayers()
    {
        bool any = false;
        Bounds box = default;
        foreach (var collider in World.FindAll<Collider2D>())
        {
            if (!collider.Enabled || !collider.Owner.ActiveInHierarchy || (LimitsFromLayers.value & (1 << collider.Owner.Layer)) == 0)
                continue;
            var b = collider.Bounds;
            if (!any)
                box = b;
            else
                box.Encapsulate(b);
            any = true;
        }
        if (any)
        {
            Limits = new Rect(box.Min.x, box.Min.y, box.Size.x, OpenHeight);
            _limitsFitted = true;
        }
    }

    private bool _limitsFitted;

    // The framed position kept inside the limits, for the view the camera on this object shows at the rig's size.
    private void KeepInsideLimits()
    {
        if (!(Limits.width > 0f) || !(Limits.height > 0f))
            return;
        var camera = OwnCamera();
        float halfHeight = _size, halfWidth = _size * (camera != null ? camera.Aspect : 16f / 9f);
        _position.x = Fit(_position.x, halfWidth, Limits.x, Limits.XMax);
        _position.y = Fit(_position.y, halfHeight, Limits.y, Limits.YMax);
    }

    // The camera on this object, searched again only after the object's components or hierarchy changed (an added
    // component bumps the version) or the one kept was destroyed: the first live camera stays first until then.
    private Camera? OwnCamera()
    {
        int version = Transform.HierarchyVersion;
        if (version != _cameraVersion || (_camera is not null && _camera.IsDestroyed))
        {
            _camera = Owner.GetComponent<Camera>();
            _cameraVersion = version;
        }
        return _camera;
    }

    private Camera? _camera;
    private int _cameraVersion = -1;

    private static float Fit(float centre, float half, float min, float max) =>
        2f * half >= max - min ? (min + max) * 0.5f : Math.Clamp(centre, min + half, max - half);

    private void WriteTransform()
    {
        KeepInsideLimits();
        var t = Transform;
        var z = t.Position.z;
        var p = _position + ShakeOffset;
        t.Position = new Vector3(p.x, p.y, z);
        if (_shakeRotated)
            t.LocalEulerAngles = ShakeRotation;
    }

    private void EnsureSize()
    {
        if (_sizeReady)
            return;
        _sizeReady = true;
        _size = InitialSize;
    }

    private void EnsurePosition()
    {
        if (_positionReady)
            return;
        _positionReady = true;
        _position = Transform.Position;
    }
}
