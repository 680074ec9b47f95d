using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A keyboard tool: each press of Return sweeps the listed float properties of its material from 0 up to their
/// factors over 2 s, or back down. On a touch device nothing presses it.
/// </summary>
public class ShaderValuePlayer : Behaviour
{
    public List<ShaderValue> values = [];

    private readonly float duration = 2f;
    private Material? mat;
    private bool visible = true;
    private float speed;

    protected override void Start()
    {
        speed = 1f / duration;
        var renderer = GetComponent<Renderer>();
        if (renderer != null)
            mat = renderer.Material;
        else if (GetComponent<Image>() is { } image)
            mat = image.Material;
    }

    protected override void Update()
    {
        if (mat == null || !World.Input.WentDown(KeyCode.Return))
            return;
        StartRoutine(visible ? SweepUp() : SweepDown());
    }

    private IEnumerator<Wait> SweepUp()
    {
        float v = 0f;
        while (true)
        {
            v += speed * Time.DeltaTime;
            SetValue(v);
            yield return Wait.EndOfFrame;
            if (v >= 1f)
                break;
        }
        SetValue(1f);
        visible = false;
    }

    private IEnumerator<Wait> SweepDown()
    {
        float v = 1f;
        while (true)
        {
            v -= speed * Time.DeltaTime;
            SetValue(v);
            yield return Wait.EndOfFrame;
            if (v <= 0f)
                break;
        }
        SetValue(0f);
        visible = true;
    }

    /// <summary>Every listed property := its factor × v.</summary>
    public void SetValue(float v)
    {
        if (mat == null)
            return;
        foreach (var value in values)
            if (!string.IsNullOrEmpty(value.keyword))
                mat.SetFloat(value.keyword, value.factor * v);
    }
}
