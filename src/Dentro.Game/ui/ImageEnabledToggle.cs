using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>Switches the image on its object on and off from a scene-bound call.</summary>
public class ImageEnabledToggle : Behaviour
{
    private Image? _image;

    protected override void Start() => _image = GetComponent<Image>();

    public void ToggleImage()
    {
        _image = GetComponent<Image>();
        if (_image != null)
            _image.Enabled = !_image.Enabled;
        Log.Info("Called Toggle");
    }
}
