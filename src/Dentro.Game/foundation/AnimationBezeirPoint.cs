namespace Dentro.Game;

/// <summary>
/// The animated form of a Bezier key point: three spring-animated points. A value record whose fields are
/// references, so copies share the points.
/// </summary>
public struct AnimationBezeirPoint
{
    public AnimationPoint Point;
    public AnimationPoint ControlPoint1;
    public AnimationPoint ControlPoint2;

    /// <summary>All three points start on p.</summary>
    public AnimationBezeirPoint(Vector3 p)
    {
        Point = new AnimationPoint(p);
        ControlPoint1 = new AnimationPoint(p);
        ControlPoint2 = new AnimationPoint(p);
    }

    public AnimationBezeirPoint(Vector3 p, Vector3 c1, Vector3 c2)
    {
        Point = new AnimationPoint(p);
        ControlPoint1 = new AnimationPoint(c1);
        ControlPoint2 = new AnimationPoint(c2);
    }

    /// <summary>Collapses the settled positions of the corner onto pos.</summary>
    public readonly void SetStaticPositions(Vector3 pos)
    {
        ControlPoint2.StaticPosition = pos;
        ControlPoint1.StaticPosition = pos;
        Point.StaticPosition = pos;
    }

    /// <summary>Collapses the displayed positions of the corner onto pos.</summary>
    public readonly void SetAnimationPositions(Vector3 pos)
    {
        ControlPoint2.AnimationPosition = pos;
        ControlPoint1.AnimationPosition = pos;
        Point.AnimationPosition = pos;
    }
}
