namespace Dentro.Game;

/// <summary>The flying carrier of collected things.</summary>
public class Collectible_TreeLifeGiver : Behaviour
{
    public float speed;
    public float followSpeed;
    public Vector3 goal;

    /// <summary>Stops it where it is.</summary>
    public void PauseTween()
    {
        speed = 0f;
        followSpeed = 0f;
    }

    /// <summary>Sends it back toward a position.</summary>
    public void UpdateGoalPositionForReturn(Vector3 position) => goal = position;
}
