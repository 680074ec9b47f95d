using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Two platforms of which one is shown at a time, and a toggle sprite in the colour of the hidden one; the scene calls <see cref="Switch"/>.</summary>
public class SwitchingPlatforms : Behaviour
{
    public SpriteRenderer? Toggle;
    public SceneObject? Platform1;
    public SceneObject? Platform2;

    protected override void Start()
    {
        if (Platform1 != null && Platform1.ActiveSelf)
            ShowColourOf(Platform2);
        else if (Platform2 != null && Platform2.ActiveSelf)
            ShowColourOf(Platform1);
    }

    /// <summary>Hides the shown platform, shows the other, and the toggle takes the colour of the one just hidden.</summary>
    public void Switch()
    {
        if (Platform1 != null && Platform1.ActiveSelf)
        {
            Platform1.SetActive(false);
            if (Platform2 != null)
                Platform2.SetActive(true);
            ShowColourOf(Platform1);
        }
        else if (Platform2 != null && Platform2.ActiveSelf)
        {
            Platform2.SetActive(false);
            if (Platform1 != null)
                Platform1.SetActive(true);
            ShowColourOf(Platform2);
        }
    }

    private void ShowColourOf(SceneObject? platform)
    {
        if (Toggle == null || platform == null)
            return;
        var sprite = platform.GetComponent<SpriteRenderer>();
        if (sprite != null)
            Toggle.Color = sprite.Color;
    }
}
