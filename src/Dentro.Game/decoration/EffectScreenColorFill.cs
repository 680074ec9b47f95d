using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A full-screen colour plane that follows the main camera, 10 units in front of it, and fades in or out. Its caller
/// makes it from a template and calls <see cref="SetupFill"/> in the same frame; asked to, it destroys itself when the
/// fade arrives, else it stays at its end colour.
/// </summary>
public class EffectScreenColorFill : Behaviour
{
    /// <summary>Side of the plane in world units (times the camera's aspect across).</summary>
    public const float PlaneSize = 15000f;

    /// <summary>True when the plane starts at full colour and fades to clear.</summary>
    public bool FadeOut;

    /// <summary>The running time value of the fade.</summary>
    public float FadeTime;

    /// <summary>The plane's colour; its alpha is not used.</summary>
    public Color FillColor = Color.Black;

    private float _startFadeTime;
    private SpriteRenderer? _render;
    private bool _isSetup;
    private bool _destroyOnArrival;

    /// <summary>
    /// Starts the fade: with fadeToColor the plane starts at full colour and fades to clear, else it starts clear and
    /// fades to full colour, over fadeTime seconds (a time of 0 arrives at once), on the given sorting layer and order.
    /// </summary>
    public void SetupFill(bool fadeToColor, float fadeTime, Color fillColor, bool destroy, string sortLayer, int sortPos)
    {
        FadeTime = fadeTime;
        FadeOut = fadeToColor;
        FillColor = fillColor;
        _render = GetComponent<SpriteRenderer>();
        if (_render != null)
        {
            _render.SortingLayerName = sortLayer;
            _render.SortingOrder = sortPos;
            // Without its picture the plane still fills: one white unit with the pivot at its bottom-left corner.
            if (_render.Sprite == null)
                _render.Sprite = WhiteUnit();
        }
        SetupPlane();
        _destroyOnArrival = destroy;
        _isSetup = true;
    }

    private static Sprite WhiteUnit() => new(new Texture2D(1, 1), new Rect(0f, 0f, 1f, 1f), Vector2.Zero, 1f) { Name = "Fill" };

    private void SetupPlane()
    {
        SetAlpha(FadeOut ? 1f : 0f);
        var camera = Camera.Main;
        float aspect = camera != null ? camera.Aspect : 16f / 9f;
        Transform.LocalScale = new Vector3(PlaneSize * aspect, PlaneSize, 0f);
        _startFadeTime = FadeTime;
        FadeTime = FadeOut ? _startFadeTime : 0f;
    }

    /// <summary>The plane's alpha now.</summary>
    public float Alpha => _render != null ? _render.Color.a : 0f;

    protected override void AfterUpdate()
    {
        if (_isSetup)
        {
            FadeTime = Scalar.Clamp(FadeTime + (FadeOut ? -Time.DeltaTime : Time.DeltaTime), 0f, _startFadeTime);
            // A fade of no time is already there: clear when fading out, full when fading in.
            SetAlpha(_startFadeTime > 0f ? FadeTime / _startFadeTime : FadeOut ? 0f : 1f);
            if ((FadeTime <= 0f || FadeTime >= _startFadeTime) && _destroyOnArrival)
            {
                Destroy(Owner);
                return;
            }
        }
        var main = Camera.Main;
        if (main == null)
            return;
        var size = _render != null ? _render.Bounds.Size : Vector3.Zero;
        Transform.Position = main.Transform.Position + new Vector3(-0.5f * size.x, -0.5f * size.y, 10f);
    }

    private void SetAlpha(float alpha)
    {
        if (_render != null)
            _render.Color = new Color(FillColor.r, FillColor.g, FillColor.b, alpha);
    }
}
