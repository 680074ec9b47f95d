using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Fades its object's material colour out and destroys the object: linearly from 1 − the offset to 0 over
/// <see cref="FadeTime"/>, or, with <see cref="FadeFastAtEnd"/>, held at its start alpha for that time and then losing
/// 10 % of its alpha a frame. Every after-image of a trail carries one; a pooled copy is given back to its pool
/// (<see cref="GiveBackTo"/>) instead of being destroyed.
/// </summary>
public class FadeDestroyUtility : Behaviour
{
    /// <summary>Seconds the fade takes.</summary>
    public float FadeTime;

    /// <summary>Colour given to the material; its alpha is the current alpha.</summary>
    public Color ColorTint = Color.White;

    public bool FadeFastAtEnd;

    /// <summary>Also tint every renderer under the object.</summary>
    public bool SetChildren;

    private float _curTime;
    private Renderer? _render;
    private float _alphaOffsetPerc;
    private LineRenderer? _line;
    private readonly List<Renderer> _children = [];
    private Action<FadeDestroyUtility>? _giveBack;

    /// <summary>Seconds left of the fade.</summary>
    public float TimeLeft => _curTime;

    protected override void Start()
    {
        _curTime = FadeTime;
        _render = GetComponent<Renderer>();
        _line = GetComponent<LineRenderer>();
        if (SetChildren)
            Owner.GetComponentsInChildren(_children);
        ColorTint.a = 1f - _alphaOffsetPerc;
        SetMaterialColor(_render, ColorTint);
    }

    protected override void Update()
    {
        if (!FadeFastAtEnd)
            ApplyAlpha(Scalar.Lerp(0f, 1f - _alphaOffsetPerc, FadeTime > 0f ? _curTime / FadeTime : 0f));
        if (_curTime <= 0f)
        {
            if (FadeFastAtEnd)
            {
                float a = Scalar.Lerp(ColorTint.a, 0f, 0.1f);
                ApplyAlpha(a);
                if (a < 0.0025f)
                    End();
            }
            else
            {
                End();
            }
            return;
        }
        _curTime -= Time.DeltaTime;
    }

    private void End()
    {
        if (_giveBack is { } giveBack)
            giveBack(this);
        else
            Destroy(Owner);
    }

    /// <summary>When the fade ends, calls <paramref name="giveBack"/> in place of destroying the object.</summary>
    public void GiveBackTo(Action<FadeDestroyUtility>? giveBack) => _giveBack = giveBack;

    private void ApplyAlpha(float alpha)
    {
        ColorTint.a = alpha;
        SetMaterialColor(_render, ColorTint);
        if (_line != null)
        {
            _line.StartColor = ColorTint;
            _line.EndColor = ColorTint;
        }
        if (SetChildren)
            foreach (var r in _children)
                SetMaterialColor(r, ColorTint);
    }

    // The renderer's own material, so copies of one template fade apart.
    private static void SetMaterialColor(Renderer? renderer, Color color)
    {
        if (renderer != null)
            renderer.Material.Color = color;
    }

    /// <summary>Tints the copy with col at alpha 1 − alpha, the alpha it starts its fade from.</summary>
    public void SetupAlphaOffset(float alpha, Color col)
    {
        var start = new Color(col.r, col.g, col.b, 1f - alpha);
        // The start alpha is set here as well as at start, for a copy used again (it starts only once).
        ColorTint = start;
        _render = GetComponent<Renderer>();
        _alphaOffsetPerc = alpha;
        SetMaterialColor(_render, start);
        if (_line != null)
        {
            _line.StartColor = start;
            _line.EndColor = start;
        }
    }

    /// <summary>The fade lasts time seconds from now.</summary>
    public void SetupTime(float time)
    {
        FadeTime = time;
        _curTime = time;
    }
}
