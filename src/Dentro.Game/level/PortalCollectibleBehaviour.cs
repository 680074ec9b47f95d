using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>The swirl of a collectible slot (its child 0's sprite) that turns to its collected colour, at once or along a curve.</summary>
public class PortalCollectibleBehaviour : Behaviour
{
    public Color CollectedColor = Color.White;

    public AnimationCurve? AnimCurve;

    public bool Collected;

    public SpriteRenderer? SwirlySprite;

    private Routine? _turningColor;

    // The slot keeps its place in the world but no longer follows its branch.
    protected override void Start()
    {
        FindSwirl();
        Transform.SetParent(null, true);
    }

    private void FindSwirl()
    {
        if (SwirlySprite == null && Transform.ChildCount > 0)
            SwirlySprite = Transform.GetChild(0).Owner.GetComponent<SpriteRenderer>();
    }

    /// <summary>The swirl takes <see cref="CollectedColor"/> at once.</summary>
    public void Activate()
    {
        FindSwirl();
        if (SwirlySprite != null)
            SwirlySprite.Color = CollectedColor;
    }

    /// <summary>Marks the slot collected and blends the swirl to <see cref="CollectedColor"/> over <paramref name="animTime"/> seconds.</summary>
    public void AnimatedActivate(float animTime)
    {
        FindSwirl();
        Collected = true;
        if (_turningColor is not null)
            StopRoutine(_turningColor);
        _turningColor = StartRoutine(Turn(animTime));
    }

    private IEnumerator<Wait> Turn(float animTime)
    {
        if (SwirlySprite == null)
            yield break;
        var start = SwirlySprite.Color;
        for (float t = 0f; t < animTime; t += Time.DeltaTime)
        {
            float f = t / animTime;
            SwirlySprite.Color = Color.Lerp(start, CollectedColor, AnimCurve is null ? f : AnimCurve.Evaluate(f));
            yield return Wait.NextFrame;
        }
    }
}
