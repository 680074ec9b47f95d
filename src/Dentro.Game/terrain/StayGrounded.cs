using Dentro.Engine.Physics2D;

namespace Dentro.Game;

/// <summary>
/// Glues its object to the nearest lattice point of the malleable block below it (along the object's own down):
/// each time the block's vertices move the object is put on that point's displayed position and turned to stand on
/// the surface. Without a malleable block below it stays where it was placed.
/// </summary>
public class StayGrounded : Behaviour
{
    public Vector3 _raycastDirection = new(0f, -1f, 0f);
    public Vector3 _rayOrigin;
    public float _raycastHieght = 30f;
    private MalleablePlatform? _attachedDeformPlatform;
    private DeformPoint? _attachedDeformPoint;
    private LevelDressing_Wiggle? _wiggler;

    /// <summary>Set once a malleable block was found below.</summary>
    public bool HasAttachedDeformPlatform;

    private readonly RaycastHit2D[] _hit = new RaycastHit2D[1];

    /// <summary>The block it is glued to, or null.</summary>
    public MalleablePlatform? AttachedPlatform => _attachedDeformPlatform;

    /// <summary>The lattice point it follows, or null.</summary>
    public DeformPoint? AttachedPoint => _attachedDeformPoint;

    protected override void Start()
    {
        _wiggler = GetComponent<LevelDressing_Wiggle>();
        SetupRay();
        int n = World.Physics.Raycast(_rayOrigin, (Vector2)_raycastDirection, _hit, float.PositiveInfinity, LayerMask.GetMask("Platform"));
        if (n > 0 && _hit[0].Collider is { } c)
        {
            var block = c.GetComponent<MalleablePlatform>();
            if (block != null)
            {
                _attachedDeformPlatform = block;
                HasAttachedDeformPlatform = true;
                var idx = block.GetDeformPointIndex(Transform.Position);
                if (block.ValidIndexPointII(idx))
                {
                    _attachedDeformPoint = block.GetDeformPoint(idx);
                    Transform.Position = _attachedDeformPoint.AnimationPosition;
                    block.OnUpdatePlatformEvent += UpdatePosition;
                }
            }
        }
        ComponentDisabler.AddComponent(Owner, [this]);
    }

    /// <summary>The search ray starts 30 units behind the object, on its up side, and points along its own down.</summary>
    public void SetupRay()
    {
        SetRayDirection();
        _rayOrigin = Transform.Position - _raycastDirection * _raycastHieght;
    }

    public void SetRayDirection()
    {
        float angle = Transform.EulerAngles.z;
        var up = UtilityFunctions.RotateVector(angle, Vector2.Up).Normalized;
        _raycastDirection = new Vector3(-up.x, -up.y, 0f);
    }

    /// <summary>The block's notification: follow the point; turn to the surface except at a corner; the swing rests at the new angle.</summary>
    public void UpdatePosition()
    {
        var block = _attachedDeformPlatform;
        var p = _attachedDeformPoint;
        if (block == null || p is null)
            return;
        Transform.Position = p.AnimationPosition;
        float angle = block.IsCornerPoint(p.Index) ? 0f : Rotate();
        if (_wiggler != null)
            _wiggler._startAngle = angle;
    }

    /// <summary>
    /// Turns the object so that its up is forward x the surface direction (clockwise around the block) at its
    /// point, and answers its z rotation in degrees. When the neighbour lies on the point the turn is kept.
    /// </summary>
    public float Rotate()
    {
        var block = _attachedDeformPlatform;
        var p = _attachedDeformPoint;
        if (block == null || p is null)
            return Transform.EulerAngles.z;
        var i = p.Index;
        var n = i;
        if (!block.ValidIndexPoint(i + IndexPoint2D.North))
            n = i + IndexPoint2D.East;
        if (!block.ValidIndexPoint(i + IndexPoint2D.South))
            n = i + IndexPoint2D.West;
        if (!block.ValidIndexPoint(i + IndexPoint2D.West))
            n = i + IndexPoint2D.North;
        if (!block.ValidIndexPoint(i + IndexPoint2D.East))
            n = i + IndexPoint2D.South;
        if (n == i || !block.ValidIndexPointII(n))
            return Transform.EulerAngles.z;
        var d = block.GetDeformPoint(n).AnimationPosition - p.AnimationPosition;
        d.z = 0f;
        if (d.Magnitude < 1e-6f)
            return Transform.EulerAngles.z;
        var up = Vector3.Cross(Vector3.Forward, d.Normalized);
        // An angle about z in place of a from-to turn, so a surface facing down turns the object a clean 180°.
        float z = MathF.Atan2(-up.x, up.y) * Scalar.Rad2Deg;
        Transform.Rotation = Quaternion.Euler(0f, 0f, z);
        return Transform.EulerAngles.z;
    }
}
