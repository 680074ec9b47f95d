using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Blends its particle system's start colour toward <see cref="GoalColor"/> over <see cref="BlendTime"/> seconds.</summary>
public class Utility_ParticleColorBlend : Behaviour
{
    public Color GoalColor;
    public float BlendTime;
    public bool BlendOnStart;

    private ParticleSystem? _partSystem;
    private Color _startColor;

    protected override void Start()
    {
        _partSystem = GetComponent<ParticleSystem>();
        if (_partSystem != null)
            _startColor = _partSystem.StartColor;
        if (BlendOnStart)
            StartBlend();
    }

    /// <summary>Starts another blend routine (beside any running one); it ends without writing the goal itself.</summary>
    public void StartBlend() => StartRoutine(Blend());

    private IEnumerator<Wait> Blend()
    {
        float t = 0f;
        while (t < BlendTime)
        {
            if (_partSystem != null)
                _partSystem.StartColor = Color.Lerp(_startColor, GoalColor, t / BlendTime);
            t += Time.DeltaTime;
            yield return Wait.NextFrame;
        }
    }
}
