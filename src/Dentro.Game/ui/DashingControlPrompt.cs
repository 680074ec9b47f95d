using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Two prompt sprites, invisible until a scene event calls <see cref="TriggerPrompt"/>; then each fades toward its colour utility's end colour.</summary>
public class DashingControlPrompt : Behaviour
{
    private static readonly WorldInstance<DashingControlPrompt> s_instance = new();

    /// <summary>The prompt that started last.</summary>
    public static DashingControlPrompt? Instance => s_instance.Registered;

    public SpriteRenderer? ControlPrompt;
    public SpriteRenderer? ResultPrompt;

    protected override void Start()
    {
        s_instance.Register(this);
        var clear = new Color(1f, 1f, 1f, 0f);
        Lerp(ControlPrompt)?.SetColor(clear);
        Lerp(ResultPrompt)?.SetColor(clear);
    }

    public void TriggerPrompt()
    {
        Lerp(ControlPrompt)?.StartLerp();
        Lerp(ResultPrompt)?.StartLerp();
    }

    private static ColorLerpUtility? Lerp(SpriteRenderer? sprite)
    {
        if (sprite == null)
            return null;
        var lerp = sprite.Owner.GetComponent<ColorLerpUtility>();
        return lerp == null ? null : lerp;
    }
}
