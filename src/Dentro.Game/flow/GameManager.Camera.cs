/*
 * Passes the respawn area's two camera zones, either possibly null, straight to CameraBehaviour.
 */
using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

public partial class GameManager
{
    partial void SetCameraToTriggers(ZoomZone? zoom, InfluenceZone? influence) =>
        CameraBehaviour.SetImmediatelyToTrigger(zoom, influence);
}
