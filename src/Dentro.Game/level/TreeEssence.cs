using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A particle essence that grows out of nothing and flies along its waypoints (a Catmull-Rom path through their
/// world positions); at the end of a followed path it stops emitting and raises <see cref="OnEndPath"/>.
/// </summary>
public class TreeEssence : Behaviour
{
    public const float GrowTime = 0.6f;
    public const float LeaveTime = 1.2f;

    /// <summary>Sound-event name; nothing plays it.</summary>
    public string OnEndPathSound = string.Empty;

    public Transform[] _wayPoints = [];

    public ActionList OnEndPath = new();

    private ParticleSystem[] _pSystems = [];
    private Vector3 _originalScale = Vector3.One;

    /// <summary>The particle systems under the essence.</summary>
    public IReadOnlyList<ParticleSystem> ParticleSystems => _pSystems;

    protected override void Initialize()
    {
        _pSystems = [.. Owner.GetComponentsInChildren<ParticleSystem>()];
        if (_pSystems.Length > 0)
            _originalScale = _pSystems[0].Transform.LocalScale;
        SetParticleScale(Vector3.Zero);
    }

    /// <summary>Every particle system's local scale at once.</summary>
    public void SetParticleScale(Vector3 scale)
    {
        foreach (var p in _pSystems)
            if (p != null)
                p.Transform.LocalScale = scale;
    }

    /// <summary>The particles grow back to their size over <paramref name="time"/> seconds (at once for 0 or less).</summary>
    public void GrowOut(float time)
    {
        if (time <= 0f)
        {
            SetParticleScale(_originalScale);
            return;
        }
        foreach (var p in _pSystems)
            if (p != null)
                World.Tweens.Scale(p.Transform, _originalScale, time).SetEase(Ease.OutElastic);
    }

    /// <summary>After <paramref name="waitTime"/> seconds it grows out (0.6 s), then flies its path (1.2 s).</summary>
    public void PopOutAndLeave(float waitTime)
    {
        var tweens = World.Tweens;
        var sequence = tweens.Sequence().SetTarget(this);
        sequence.AppendInterval(waitTime);
        sequence.InsertCallback(waitTime, () => GrowOut(GrowTime));
        sequence.AppendInterval(GrowTime);
        sequence.Append(PathTween(LeaveTime));
    }

    /// <summary>At full size at once, it flies its path over <paramref name="time"/> seconds; then its particles stop and the end event is raised.</summary>
    public void FollowPath(float time, bool playSound, string soundEvt)
    {
        GrowOut(0f);
        PathTween(time).OnComplete(EndPath);
    }

    private void EndPath()
    {
        foreach (var p in Owner.GetComponentsInChildren<ParticleSystem>())
            p.Stop(withChildren: false);
        OnEndPath.Invoke();
    }

    private Tween PathTween(float time)
    {
        var points = new List<Vector3>(_wayPoints.Length);
        foreach (var w in _wayPoints)
            if (w is not null)
                points.Add(w.Position);
        return World.Tweens.Path(Transform, [.. points], time, PathKind.CatmullRom);
    }
}
