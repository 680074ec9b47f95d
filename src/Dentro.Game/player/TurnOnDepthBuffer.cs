using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>Asks the main camera for a depth texture when it starts and logs the camera's resulting depth-texture mode.</summary>
public class TurnOnDepthBuffer : Behaviour
{
    protected override void Start()
    {
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Warning($"{Owner.Name}: no main camera to render a depth texture");
            return;
        }
        camera.DepthTextureMode = DepthTextureMode.Depth;
        Log.Info(camera.DepthTextureMode.ToString());
    }
}
