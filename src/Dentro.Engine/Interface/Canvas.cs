using Dentro.Engine.Rendering;

namespace Dentro.Engine.Interface;

/// <summary>
/// The root of a tree of interface elements. A root canvas fills the screen: its rectangle is the screen size
/// divided by <see cref="ScaleFactor"/>, which follows the screen size when a reference resolution is set (the
/// width's and the height's ratios mixed by <see cref="MatchWidthOrHeight"/>, 0 = width, 1 = height, on a log
/// scale), else stays <see cref="ManualScale"/>. The canvas drives its own transform so that children's world
/// placement is in screen pixels (overlay) or in the world camera's view (camera mode). Root canvases draw and
/// take pointer events in <see cref="SortingOrder"/> order, higher on top; switched off, a canvas (root or nested)
/// hides its whole tree.
/// </summary>
[RequiresComponent(typeof(RectTransform))]
public sealed class Canvas : Behaviour
{
    internal override InterfaceRole InterfaceRole => InterfaceRole.Canvas;

    [EditorField] private Camera? _worldCamera;
    private InterfaceSystem? _registeredIn;
    private (int, int, float, float, float, float) _scaleInputs;
    private float _scale;
    private bool _scaleValid;
    private RectTransform? _rect;
    private Canvas? _root;
    private long _rootSeen = -1;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpaceOverlay;

    /// <summary>Root canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortingOrder;

    /// <summary>Distance in front of the world camera in camera mode, in world units.</summary>
    public float PlaneDistance = 100f;

    /// <summary>The resolution the layout was made for; zero leaves the scale at <see cref="ManualScale"/>.</summary>
    public float ReferenceWidth;

    public float ReferenceHeight;

    /// <summary>0 scales with the width, 1 with the height, in between a log-scale mix.</summary>
    public float MatchWidthOrHeight;

    /// <summary>Screen pixels per canvas unit when no reference resolution is set.</summary>
    public float ManualScale = 1f;

    /// <summary>The camera of camera mode (and of pointer events on this canvas); null when none or destroyed.</summary>
    public Camera? WorldCamera
    {
        get => _worldCamera == null ? null : _worldCamera;
        set => _worldCamera = value;
    }

    /// <summary>Screen pixels per canvas unit, as of the last placement.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The camera that maps this canvas to the screen: the world camera in camera mode, else null (pixels).</summary>
    public Camera? EventCamera
    {
        get
        {
            var root = RootCanvas;
            return root.RenderMode == CanvasRenderMode.ScreenSpaceCamera ? root.WorldCamera : null;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRootCanvas => RootCanvas == this;

    /// <summary>The top canvas of this canvas's tree (itself for a root).</summary>
    /// <remarks>
    /// Asked every interface pass: kept until a parent or a canvas anywhere changes. A canvas destroyed without
    /// its world (so without notice) is caught by the check of the one kept.
    /// </remarks>
    public Canvas RootCanvas
    {
        get
        {
            long version = Core.Transform.ChainVersion;
            if (_rootSeen != version || _root is null || _root.IsDestroyed)
            {
                _root = FindRoot();
                _rootSeen = version;
            }
            return _root;
        }
    }

    /// <summary><see cref="RootCanvas"/> worked out afresh from the parents.</summary>
    internal Canvas FindRoot()
    {
        var found = this;
        for (var t = Transform.Parent; t is not null; t = t.Parent)
            if (t.Owner.GetComponent<Canvas>() is { } c)
                found = c;
        return found;
    }

    public RectTransform RectTransform => _rect is { IsDestroyed: false } rect ? rect : _rect = Owner.GetComponent<RectTransform>()!;

    /// <summary>The scale a screen of the given size gets.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (ReferenceWidth <= 0f || ReferenceHeight <= 0f || screenWidth <= 0 || screenHeight <= 0)
            return ManualScale > 0f ? ManualScale : 1f;
        float logW = MathF.Log2(screenWidth / ReferenceWidth), logH = MathF.Log2(screenHeight / ReferenceHeight);
        return MathF.Pow(2f, logW + (logH - logW) * Scalar.Clamp01(MatchWidthOrHeight));
    }

    /// <summary>Fits a root canvas to the screen (its rectangle, scale and transform); nested canvases are left alone.</summary>
    internal void Place()
    {
        if (IsRootCanvas)
            PlaceRoot();
    }

    /// <summary><see cref="Place"/> for a canvas known to be a root (the interface's pass sorts the roots first).</summary>
    internal void PlaceRoot()
    {
        var rw = World.Rendering;
        int sw = Math.Max(1, rw.ScreenWidth), sh = Math.Max(1, rw.ScreenHeight);
        // Placed every interface pass: the scale's logarithms are worked out again only when an input changed.
        var inputs = (sw, sh, ReferenceWidth, ReferenceHeight, MatchWidthOrHeight, ManualScale);
        if (!_scaleValid || inputs != _scaleInputs)
        {
            _scaleInputs = inputs;
            _scale = ScaleFor(sw, sh);
            _scaleValid = true;
        }
        float scale = _scale;
        ScaleFactor = scale;
        var rt = RectTransform;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(sw / scale, sh / scale);

        var camera = RenderMode == CanvasRenderMode.ScreenSpaceCamera ? WorldCamera : null;
        // Placed again by every chain sync below it (key-bound buttons ask each frame) and every interface pass: while
        // nothing the placement reads changed since one that left the transform as it would write it, this one
        // would write nothing.
        var t = Transform;
        int ownVersion = t.Version;
        PlacementKey key = camera is null
            ? new(sw, sh, scale, 0f, 0f, 0f, PlaneDistance, false, false, default, ownVersion)
            : new(sw, sh, scale, camera.OrthographicSize, camera.FieldOfView, camera.Aspect, PlaneDistance, camera.Orthographic, true,
                camera.Transform.Position, ownVersion);
        if (_placed && ReferenceEquals(camera, _placedCamera) && key.Same(_placedKey))
            return;
        _placed = false;
        Vector3 position;
        float worldScale;
        if (camera is null)
        {
            position = new Vector3(sw * 0.5f, sh * 0.5f, 0f);
            worldScale = scale;
        }
        else
        {
            var view = camera.ViewRect();
            var cp = camera.Transform.Position;
            position = new Vector3(view.Center.x, view.Center.y, cp.z + PlaneDistance);
            worldScale = scale * view.height / sh;
        }
        if (t.Position != position)
            t.Position = position;
        var parentScale = t.Parent is null ? Vector3.One : t.Parent.LossyScale;
        var local = new Vector3(worldScale / NonZero(parentScale.x), worldScale / NonZero(parentScale.y), 1f / NonZero(parentScale.z));
        if (t.LocalScale != local)
            t.LocalScale = local;
        var rotation = t.Parent is null ? Quaternion.Identity : Quaternion.Inverse(t.Parent.Rotation);
        if (t.LocalRotation != rotation)
            t.LocalRotation = rotation;
        // Kept only when a second placement would write nothing (a NaN, or a position that does not come back
        // through a parent, is written again every time).
        if (t.Position == position && t.LocalScale == local && t.LocalRotation == rotation)
        {
            _placed = true;
            _placedCamera = camera;
            _placedKey = key with { OwnVersion = t.Version };
        }

        static float NonZero(float v) => v == 0f ? 1f : v;
    }

    // What the last placement read: the screen, the scale, the camera's view inputs and its position (the camera is
    // often written each frame with the place it already has), and the canvas transform's version after the
    // placement's own writes (bumped by any later change of it or a parent).
    private readonly record struct PlacementKey(
        int Width, int Height, float Scale, float OrthographicSize, float FieldOfView, float Aspect, float PlaneDistance,
        bool Orthographic, bool HasCamera, Vector3 CameraPosition, int OwnVersion)
    {
        public bool Same(in PlacementKey o) =>
            Width == o.Width && Height == o.Height && SameBits.Of(Scale, o.Scale) && SameBits.Of(OrthographicSize, o.OrthographicSize)
            && SameBits.Of(FieldOfView, o.FieldOfView) && SameBits.Of(Aspect, o.Aspect) && SameBits.Of(PlaneDistance, o.PlaneDistance)
            && Orthographic == o.Orthographic && HasCamera == o.HasCamera && SameBits.Of(CameraPosition, o.CameraPosition) && OwnVersion == o.OwnVersion;
    }

    private bool _placed;
    private Camera? _placedCamera;
    private PlacementKey _placedKey;

    /// <summary>Drops the kept placement: the next one is worked out afresh.</summary>
    internal void ForgetPlacement() => _placed = false;

    // A canvas that comes or goes changes the root of every canvas and element below it.
    internal override void OnAttached() => Core.Transform.ChainChanged();

    internal override void OnDetached() => Core.Transform.ChainChanged();

    protected internal override void OnEnable()
    {
        _registeredIn = World.Interface;
        _registeredIn.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registeredIn?.Remove(this);
        _registeredIn = null;
    }
}
