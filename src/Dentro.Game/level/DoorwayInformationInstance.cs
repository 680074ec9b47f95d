using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>A doorway's sign: it grows in over <see cref="ScaleUpTime"/> when it starts, and may be shrunk away (and removed) later.</summary>
public class DoorwayInformationInstance : Behaviour
{
    /// <summary>Seconds of the grow-in.</summary>
    public float ScaleUpTime = 1f;

    private Vector3 _goalSize;
    private Action? _destroySelf;

    protected override void Start()
    {
        _goalSize = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        ScaleSystem(true, ScaleUpTime, false);
    }

    /// <summary>Tweens the local scale to the editor scale (ScaleUp) or to zero over period seconds, elastic in and out; with destroyOnEnd the sign's object goes when the tween completes.</summary>
    public void ScaleSystem(bool ScaleUp, float period, bool destroyOnEnd)
    {
        var tween = World.Tweens.Scale(Transform, ScaleUp ? _goalSize : Vector3.Zero, period).SetEase(Ease.InOutElastic).SetTarget(Owner);
        if (destroyOnEnd)
            tween.OnComplete(_destroySelf ??= () => Destroy(Owner));
    }
}
