using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// One infected sprite of the adventure flow. Its material's "_Threshold" shows how far it is infected: an infection
/// level of 1 shows <see cref="_initialInfection"/>, 0 the cured look. The threshold is set at once or animated along
/// a curve; a material shared by several sprites carries one threshold for all of them.
/// </summary>
public class Infection : Behaviour
{
    public const string ThresholdProperty = "_Threshold";
    public const string FalloffProperty = "_Falloff";
    public const string SecondaryTextureProperty = "_SecondaryTex";
    public const string TransitionMaskProperty = "_TransitionMask";

    /// <summary>The threshold this sprite shows when fully infected.</summary>
    public float _initialInfection = 1f;

    public float _falloff = 0.08f;

    /// <summary>The threshold last set.</summary>
    public float _infection = 1f;

    /// <summary>The infected look.</summary>
    public Texture2D? _infectedTexture;

    /// <summary>The order in which the sprite turns.</summary>
    public Texture2D? _transitionMask;

    /// <summary>The template <see cref="UpdateShaderProperties"/> copies.</summary>
    public Material? _material;

    private SpriteRenderer? _spriteRenderer;
    private Routine? _infectionAnimation;

    /// <summary>The sprite renderer of the same object, looked up on first use.</summary>
    public SpriteRenderer? SpriteRenderer => _spriteRenderer != null ? _spriteRenderer : _spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>True while an animation runs.</summary>
    public bool IsAnimating => _infectionAnimation is { IsDone: false };

    protected override void Start() => _spriteRenderer = GetComponent<SpriteRenderer>();

    /// <summary>The threshold at once: the clamped blend from 0 to <see cref="_initialInfection"/> by <paramref name="infection"/>.</summary>
    public void SetInfection(float infection)
    {
        var renderer = SpriteRenderer;
        _infection = Scalar.Lerp(0f, _initialInfection, infection);
        if (renderer != null && renderer.SharedMaterial is { } material)
            material.SetFloat(ThresholdProperty, _infection);
    }

    /// <summary>
    /// Replaces any running animation: after <paramref name="waitTime"/> seconds the level follows
    /// <paramref name="curve"/> from <paramref name="oldInfection"/> to <paramref name="newInfection"/> over
    /// <paramref name="time"/> seconds and ends exactly on the new level.
    /// </summary>
    public void StartInfectionAnimation(float oldInfection, float newInfection, float time, float waitTime, AnimationCurve? curve)
    {
        if (_infectionAnimation is not null)
            StopRoutine(_infectionAnimation);
        _infectionAnimation = StartRoutine(Animate(oldInfection, newInfection, time, waitTime, curve));
    }

    private IEnumerator<Wait> Animate(float from, float to, float time, float waitTime, AnimationCurve? curve)
    {
        yield return Wait.ForSeconds(waitTime);
        for (float t = 0f; t < time; t += Time.DeltaTime)
        {
            float f = t / time;
            SetInfection(Scalar.Lerp(from, to, curve is null ? f : curve.Evaluate(f)));
            yield return Wait.NextFrame;
        }
        SetInfection(to);
    }

    /// <summary>A nearly healed plant (below 0.1) sways; an infected one stands still. Needs a bobber on the object.</summary>
    public void UpdateSwaying(float infection)
    {
        var bob = GetComponent<UtilityBobAttributes>();
        if (bob == null)
            return;
        if (infection < 0.1f)
            bob.StartBobWaveAngle();
        else
            bob.BobAngle = false;
    }

    /// <summary>Gives the sprite a copy of <see cref="_material"/> of its own with all four infection properties.</summary>
    public void UpdateShaderProperties(float infection)
    {
        var renderer = SpriteRenderer;
        if (renderer == null)
            return;
        var material = _material != null ? new Material(_material) : new Material("Custom/Infection");
        material.SetFloat(ThresholdProperty, infection);
        material.SetFloat(FalloffProperty, _falloff);
        material.SetTexture(SecondaryTextureProperty, _infectedTexture);
        material.SetTexture(TransitionMaskProperty, _transitionMask);
        renderer.SharedMaterial = material;
    }
}
