namespace Dentro.Game;

/// <summary>
/// One implicit-Euler step of a damped spring toward a target. The step is unconditionally stable, so soft
/// bodies can use stiff springs at the fixed step length. Arithmetic is float, in a fixed order, so runs repeat exactly.
/// </summary>
public static class Spring
{
    /// <summary>Steps position x with velocity v toward xt; writes the new velocity into v and returns the new position.</summary>
    public static float SpringLerp(float x, ref float v, float xt, float zeta, float omega, float dt)
    {
        float a = (dt + dt) * zeta * omega + 1f;
        float oodt = omega * omega * dt;
        float b = oodt * dt;
        float k = 1f / (a + b);
        float nx = k * (a * x + dt * v + b * xt);
        v = k * (v + oodt * (xt - x));
        return nx;
    }

    /// <summary>The same step on each axis independently; writes the new velocity and returns the new position.</summary>
    public static Vector3 Vector3SpringLerp(Vector3 from, ref Vector3 velocity, Vector3 to, float zeta, float omega, float dt) =>
        Vector3SpringLerp(from, ref velocity, to, SpringTerms.Of(zeta, omega, dt));

    /// <summary>The same step with its terms worked out beforehand, for many points stepped alike.</summary>
    public static Vector3 Vector3SpringLerp(Vector3 from, ref Vector3 velocity, Vector3 to, in SpringTerms terms)
    {
        float a = terms.A, b = terms.B, k = terms.K, oodt = terms.Oodt, dt = terms.Dt;
        var v = velocity;
        var next = new Vector3(
            k * (a * from.x + dt * v.x + b * to.x),
            k * (a * from.y + dt * v.y + b * to.y),
            k * (a * from.z + dt * v.z + b * to.z));
        velocity = new Vector3(
            k * (v.x + oodt * (to.x - from.x)),
            k * (v.y + oodt * (to.y - from.y)),
            k * (v.z + oodt * (to.z - from.z)));
        return next;
    }

    /// <summary>
    /// Steps the point's displayed position toward destPosition by the current world's frame time (the fixed
    /// step inside a fixed-step callback); only AnimationPosition and SpringVelocity change.
    /// </summary>
    public static Vector3 SpringAnimationPoint(AnimationPoint point, Vector3 destPosition, float zeta, float omega)
    {
        return SpringAnimationPoint(point, destPosition, zeta, omega, GameWorld.Time.DeltaTime);
    }

    /// <summary>The same with an explicit time step.</summary>
    public static Vector3 SpringAnimationPoint(AnimationPoint point, Vector3 destPosition, float zeta, float omega, float dt)
    {
        ArgumentNullException.ThrowIfNull(point);
        point.AnimationPosition = Vector3SpringLerp(point.AnimationPosition, ref point.SpringVelocity, destPosition, zeta, omega, dt);
        return point.AnimationPosition;
    }
}

/// <summary>
/// The terms of one spring step, which depend on its zeta, omega and time alone: worked out once for many points,
/// they step each point to the bits it would reach with its own.
/// </summary>
public readonly struct SpringTerms
{
    public readonly float A, B, K, Oodt, Dt;

    private SpringTerms(float a, float b, float k, float oodt, float dt) => (A, B, K, Oodt, Dt) = (a, b, k, oodt, dt);

    public static SpringTerms Of(float zeta, float omega, float dt)
    {
        float a = (dt + dt) * zeta * omega + 1f;
        float oodt = omega * omega * dt;
        float b = oodt * dt;
        return new SpringTerms(a, b, 1f / (a + b), oodt, dt);
    }
}
