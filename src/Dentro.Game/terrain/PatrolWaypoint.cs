namespace Dentro.Game;

/// <summary>A waypoint marker with stop parameters; nothing reads them.</summary>
public class PatrolWaypoint : Behaviour
{
    public float StopProbability = 0.5f;
    public float StopDuration = 3f;
    public float StopDurationVariation = 2f;
}
