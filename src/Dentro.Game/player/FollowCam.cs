namespace Dentro.Game;

/// <summary>After every frame, moves its object toward the target plus an offset by one critically damped smoothing step.</summary>
public class FollowCam : Behaviour
{
    public Transform? target;
    public Vector3 offset;
    public float smoothTime = 0.5f;
    public Vector3 velocity;

    protected override void AfterUpdate()
    {
        if (target == null)
            return;
        Vector3 goal = target.Position + offset;
        Vector3 p = Transform.Position;
        float dt = Time.DeltaTime;
        p.x = Scalar.SmoothDamp(p.x, goal.x, ref velocity.x, smoothTime, dt);
        p.y = Scalar.SmoothDamp(p.y, goal.y, ref velocity.y, smoothTime, dt);
        p.z = Scalar.SmoothDamp(p.z, goal.z, ref velocity.z, smoothTime, dt);
        Transform.Position = p;
    }
}
