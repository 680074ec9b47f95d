using Dentro.Engine.CameraFollow;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>A design-time tool: frames the main camera on the zoom zone of this object.</summary>
public class SetCameraView : Behaviour
{
    [InspectorButton(nameof(SetCamera))] public bool SetCameraToTriggerView;

    /// <summary>The main camera's object and its children take the zone's target size; the camera moves to (x, y, -100) of this object.</summary>
    public void SetCamera()
    {
        var zone = GetComponent<ZoomZone>();
        var main = Camera.Main;
        if (zone == null || main == null)
            return;
        foreach (var c in main.Owner.GetComponentsInChildren<Camera>())
            c.OrthographicSize = zone.TargetSize;
        var p = Transform.Position;
        main.Transform.Position = new Vector3(p.x, p.y, -100f);
    }
}
