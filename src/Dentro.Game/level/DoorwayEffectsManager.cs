using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// A doorway's particle effect that grows out of nothing and shrinks away: from zero it grows to its editor scale
/// over 1 s, and from 1 s shrinks back to zero over 2 s; the object stays.
/// </summary>
public class DoorwayEffectsManager : Behaviour
{
    protected ParticleSystem? _mainParts;

    /// <summary>The local scale the object had when it initialised.</summary>
    protected Vector3 _goalSize;

    /// <summary>The editor scale the effect grows to.</summary>
    public Vector3 GoalSize => _goalSize;

    protected override void Initialize()
    {
        TakeEditorScale();
        StartRoutine(DelayedScale(0f, true, 1f));
        StartRoutine(DelayedScale(1f, false, 2f));
    }

    // The effect's parts, its editor scale, and the scale at zero to grow from.
    protected void TakeEditorScale()
    {
        _mainParts = GetComponent<ParticleSystem>();
        _goalSize = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
    }

    /// <summary>Routine: waits period seconds of game time, then <see cref="ScaleSystem"/>.</summary>
    public IEnumerator<Wait> DelayedScale(float period, bool scaleUp, float scaleTime)
    {
        yield return Wait.ForSeconds(period);
        ScaleSystem(scaleUp, scaleTime);
    }

    /// <summary>Tweens the local scale to the editor scale (ScaleUp) or to zero over period seconds, elastic in and out.</summary>
    public void ScaleSystem(bool ScaleUp, float period) =>
        World.Tweens.Scale(Transform, ScaleUp ? _goalSize : Vector3.Zero, period).SetEase(Ease.InOutElastic).SetTarget(Owner);
}
