using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>When it starts, the canvas on its object takes the game manager's camera (the first on its object or below) as its world camera.</summary>
public class AddGameManagerCamera : Behaviour
{
    protected override void Start()
    {
        var canvas = GetComponent<Canvas>();
        var manager = GameManager.Instance;
        if (canvas == null || manager == null)
            return;
        var camera = manager.Owner.GetComponentInChildren<Camera>();
        if (camera != null)
            canvas.WorldCamera = camera;
    }
}
