using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// One infection threshold for every sprite under its object, each on its own copy of its material: a stage change
/// animates them all along <see cref="AnimCurve"/> from the first sprite's threshold; a hard change sets them at once.
/// </summary>
public class InfectionShaderEffect : Behaviour
{
    /// <summary>Progress 0..1 to blend 0..1.</summary>
    public AnimationCurve? AnimCurve;

    public List<SpriteRenderer> _infectedObjectsSprites = [];

    private Routine? _animCoroutine;

    protected override void Start() => _infectedObjectsSprites.AddRange(Owner.GetComponentsInChildren<SpriteRenderer>());

    /// <summary>Replaces any running stage change with one to <paramref name="level"/> over <paramref name="animTime"/> seconds.</summary>
    public void ChangeInfectionStage(float level, float animTime)
    {
        if (_animCoroutine is not null)
            StopRoutine(_animCoroutine);
        _animCoroutine = StartRoutine(Stage(level, animTime));
    }

    // Ends without a last write, so the threshold stays at its last frame's value.
    private IEnumerator<Wait> Stage(float level, float animTime)
    {
        if (_infectedObjectsSprites.Count == 0)
            yield break;
        var first = _infectedObjectsSprites[0];
        float start = first != null ? first.Material.GetFloat(Infection.ThresholdProperty) : 0f;
        for (float t = 0f; t < animTime; t += Time.DeltaTime)
        {
            float f = t / animTime;
            float value = Scalar.Lerp(start, level, AnimCurve is null ? f : AnimCurve.Evaluate(f));
            foreach (var sprite in _infectedObjectsSprites)
                if (sprite != null)
                    sprite.Material.SetFloat(Infection.ThresholdProperty, value);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Every listed sprite's own threshold becomes <paramref name="level"/> at once.</summary>
    public void HardChange(float level)
    {
        foreach (var sprite in _infectedObjectsSprites)
            if (sprite != null)
                sprite.Material.SetFloat(Infection.ThresholdProperty, level);
    }
}
