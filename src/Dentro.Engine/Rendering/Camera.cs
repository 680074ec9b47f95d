namespace Dentro.Engine.Rendering;

/// <summary>
/// A view of the world. Drawing is orthographic: the camera sees <see cref="ViewRect()"/>, centred on its position,
/// <see cref="OrthographicSize"/> × 2 world units tall and <see cref="Aspect"/> times as wide (a perspective camera
/// sees the slice of its frustum at z = 0). Screen points are in pixels of the host's screen
/// (<see cref="RenderWorld.ScreenWidth"/> × <see cref="RenderWorld.ScreenHeight"/>), origin bottom-left.
/// Cameras draw in <see cref="Depth"/> order, lowest first.
/// </summary>
public sealed class Camera : SwitchableComponent
{
    public const string MainCameraTag = "MainCamera";

    [EditorField] private float _aspect;
    private RenderWorld? _registeredIn;

    internal int ListIndex = -1;

    public bool Orthographic = true;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize = 540f;

    /// <summary>Vertical field of view in degrees (perspective cameras only).</summary>
    public float FieldOfView = 60f;

    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;

    /// <summary>Bit mask of the object layers this camera sees (all by default).</summary>
    public int CullingMask = -1;

    public float Depth;

    /// <summary>
    /// The depth textures asked of this camera. Drawing is flat and sorted, so no depth is ever rendered: the request is
    /// kept for the components that read it back.
    /// </summary>
    public DepthTextureMode DepthTextureMode;

    /// <summary>The main camera of the current world: the first enabled camera tagged "MainCamera", else the first enabled camera, else null.</summary>
    public static Camera? Main => World.Current is { } w ? w.Rendering.MainCamera : null;


    /// <summary>Width over height: the screen's unless set; <see cref="ResetAspect"/> returns to the screen's.</summary>
    public float Aspect
    {
        get
        {
            if (_aspect > 0f)
                return _aspect;
            var owner = OwnerOrNull;
            var rw = _registeredIn ?? (owner is null ? null : owner.World.FindSystem<RenderWorld>());
            return rw is not null && rw.ScreenHeight > 0 ? (float)rw.ScreenWidth / rw.ScreenHeight : 16f / 9f;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = 0f;

    /// <summary>Half height of the view at z = 0 in world units.</summary>
    public float HalfHeight => Orthographic
        ? OrthographicSize
        : HalfAngleTangent() * MathF.Abs(Transform.Position.z);

    private bool _tangentKept;
    private int _tangentOf;
    private float _tangent;

    // Visibility asks for the view every frame and the field of view seldom changes: the tangent is kept with the
    // angle's bits it was worked out from.
    private float HalfAngleTangent()
    {
        int bits = BitConverter.SingleToInt32Bits(FieldOfView);
        if (!_tangentKept || bits != _tangentOf)
        {
            _tangent = MathF.Tan(FieldOfView * 0.5f * Scalar.Deg2Rad);
            _tangentOf = bits;
            _tangentKept = true;
        }
        return _tangent;
    }

    /// <summary>The world rectangle this camera sees at its current aspect.</summary>
    public Rect ViewRect() => ViewRect(Aspect);

    /// <summary>The world rectangle this camera sees on a target of the given width over height.</summary>
    public Rect ViewRect(float aspect)
    {
        var p = Transform.Position;
        float h = HalfHeight, w = h * aspect;
        return new Rect(p.x - w, p.y - h, w * 2f, h * 2f);
    }

    /// <summary>The pixel position of a world point on the screen (origin bottom-left); z is the point's distance in front of the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var (sw, sh) = ScreenSize();
        var r = ViewRect();
        return new Vector3((world.x - r.x) / r.width * sw, (world.y - r.y) / r.height * sh, world.z - Transform.Position.z);
    }

    /// <summary>The world point under a screen pixel position; the screen z is the distance in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (sw, sh) = ScreenSize();
        var r = ViewRect();
        return new Vector3(r.x + screen.x / sw * r.width, r.y + screen.y / sh * r.height, Transform.Position.z + screen.z);
    }

    /// <summary>A world point as a fraction of the view (0..1 on each axis, origin bottom-left).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var r = ViewRect();
        return new Vector3((world.x - r.x) / r.width, (world.y - r.y) / r.height, world.z - Transform.Position.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var r = ViewRect();
        return new Vector3(r.x + viewport.x * r.width, r.y + viewport.y * r.height, Transform.Position.z + viewport.z);
    }

    /// <summary>True when the camera sees objects on the given layer.</summary>
    public bool Sees(int layer) => (CullingMask & (1 << layer)) != 0;

    private (int Width, int Height) ScreenSize()
    {
        var rw = World.Rendering;
        return (Math.Max(1, rw.ScreenWidth), Math.Max(1, rw.ScreenHeight));
    }

    internal override void OnHierarchyActiveChanged() => SyncRegistration();

    internal override void OnDetached() => SyncRegistration();

    private void SyncRegistration()
    {
        if (RenderRegistration.Change(this, ref _registeredIn, out bool joins) is not { } rendering)
            return;
        if (joins)
            rendering.Add(this);
        else
            rendering.Remove(this);
    }
}
