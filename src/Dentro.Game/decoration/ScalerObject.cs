using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>An elastic scale tween of its object: to full size or to nothing; with <see cref="ScaleOnStart"/> it shrinks away over 2 s when it starts.</summary>
public class ScalerObject : Behaviour
{
    public bool ScaleOnStart;

    protected override void Start()
    {
        if (ScaleOnStart)
            ScaleSystem(false, 2f);
    }

    /// <summary>Tweens the local scale to one (ScaleUp) or zero over period seconds of game time, elastic in and out; the tween ends with the object.</summary>
    public void ScaleSystem(bool ScaleUp, float period) =>
        World.Tweens.Scale(Transform, ScaleUp ? Vector3.One : Vector3.Zero, period).SetEase(Ease.InOutElastic).SetTarget(Owner);
}
