namespace Dentro.Game;

/// <summary>
/// The player controller and the player's single access point. This part holds what the body and the mesh
/// reach through it: the instance, the two components and the eye hand-over of the grounded contour.
/// </summary>
public partial class CharacterBehaviour : SnapToGround
{
    [ThreadStatic] private static CharacterBehaviour? s_instance;

    private Character2DPhysics? _physicsBody;
    private DrawCharacter? _drawCharacter;

    /// <summary>The player set when it initialised (a later one replaces it); null when none lives in this world.</summary>
    public static CharacterBehaviour? Instance
    {
        get
        {
            var i = s_instance;
            return i != null && ReferenceEquals(i.World, Dentro.Engine.Core.World.Current) ? i : null;
        }
    }

    /// <summary>The blob's body on the player object.</summary>
    public Character2DPhysics? PhysicsBody => _physicsBody != null ? _physicsBody : _physicsBody = GetComponent<Character2DPhysics>();

    /// <summary>The blob's mesh on the player object.</summary>
    public DrawCharacter? DrawCharacter => _drawCharacter != null ? _drawCharacter : _drawCharacter = GetComponent<DrawCharacter>();

    /// <summary>True while the body stands on something.</summary>
    public bool IsGrounded
    {
        get
        {
            var body = PhysicsBody;
            return body != null && body.Grounded;
        }
    }

    protected override void Initialize()
    {
        s_instance = this;
        InitializeController();
    }

    /// <summary>
    /// Called by the grounded contour pass once a frame with the ground's normal under the blob; the eyes are
    /// re-seated from it once the outline animation stands.
    /// </summary>
    public void ContourOffsetEyes(Vector3 normal) => ContourOffsetEyesOnAnimation(normal);

    partial void InitializeController();

    partial void ContourOffsetEyesOnAnimation(Vector3 normal);
}
