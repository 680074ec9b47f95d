namespace Dentro.Game;

// The routines that drive the block's outline.
public partial class DeformablePlatform
{
    public const float PulseTime = 1f;
    public const float FadeOffTime = 0.5f;
    public const float FlashHoldTime = 0.5f;
    public const float FlashFadeTime = 1f;

    /// <summary>
    /// Runs for the block's life, one step a frame: while a reset beam touches the block (and it is not reforming)
    /// the outline breathes between 0.3 and 1; otherwise it keeps fading over 0.5 s from where it stands.
    /// </summary>
    public IEnumerator<Wait> PulsingOutline()
    {
        float last = 0f;
        while (true)
        {
            float timer = 0f;
            while (InsideResetBeam && !_reforming)
            {
                last = Scalar.Clamp01(0.3f + 0.7f * PingPong(timer, PulseTime));
                SetOutline(last);
                timer += World.Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            timer = 0f;
            float f0 = last;
            while (timer < FadeOffTime && !InsideResetBeam && !_reforming)
            {
                last = f0 - f0 * timer / FadeOffTime;
                SetOutline(last);
                timer += World.Time.DeltaTime;
                yield return Wait.NextFrame;
            }
            yield return Wait.NextFrame;
        }
    }

    /// <summary>Lights outline and block up fully for 0.5 s and fades them over 1 s; restarts a running flash. Nothing on an immune block.</summary>
    public void FlashPlatform()
    {
        if (immuneResetField)
            return;
        StopRoutine(nameof(FlashPlatformCoroutine));
        StartRoutine(nameof(FlashPlatformCoroutine));
    }

    public IEnumerator<Wait> FlashPlatformCoroutine()
    {
        var h = _highlighter;
        if (h != null)
            h.Highlight = true;
        SetOutline(1f);
        yield return Wait.ForSeconds(FlashHoldTime);
        for (float t = 0f; t < FlashFadeTime; t += World.Time.DeltaTime)
        {
            SetOutline(1f - t / FlashFadeTime);
            yield return Wait.NextFrame;
        }
        SetOutline(0f);
        if (h != null)
            h.Highlight = false;
    }

    // Rises from 0 to length over length seconds, falls back over the next, and so on.
    private static float PingPong(float t, float length)
    {
        float m = t % (2f * length);
        return length - MathF.Abs(m - length);
    }

    private void SetOutline(float intensity)
    {
        if (_highlighter != null)
            _highlighter.SetIntensity(intensity);
    }
}
