using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Dentro.Engine.Rendering;

/// <summary>
/// The world's renderers and cameras. In the draw phase it advances playing particle systems, then works out which
/// renderers some enabled camera sees and sends OnBecameVisible / OnBecameInvisible to behaviours on their objects
/// when that changes (a renderer never seen sends nothing). Draw lists come back sorted back to front by sorting
/// layer, then sorting order, then depth (larger z first), then creation order.
/// </summary>
/// <remarks>
/// Visibility walks a dense array of what it keeps of each renderer (its box corners, layer, whether it is on and
/// has content) beside the renderer list, so a frame reads the renderers themselves only where something may have
/// changed: a renderer that is off and a particle system that has not told of a change keep their answers unread, a
/// mesh while its filter, mesh box version and transform hold, a sprite while its sprite, settings and transform
/// hold, a line while its points, widths, space and (in the object's space) transform hold; texts are asked every
/// frame. When no camera's view changed either, a kept answer is not tested. Whether each particle system plays is
/// kept in a byte array of its own, so the particle pass reads one byte a renderer.
/// </remarks>
[RunsIn(FramePhase.Draw)]
public sealed class RenderWorld : WorldSystem
{
    private readonly List<Renderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<(Renderer Renderer, bool Visible)> _transitions = [];
    private readonly List<Renderer> _leftWhileVisible = [];
    private readonly List<ParticleSystem> _finished = [];
    private DrawItem[] _items = new DrawItem[64];
    private Renderer[] _drawList = new Renderer[64];
    private int _madeRenderers; // renderers of this world not yet destroyed, in play or not
    private Camera[] _cameraOrder = new Camera[4];
    private View[] _views = new View[4];
    private Kept[] _kept = new Kept[64]; // beside _renderers, index for index
    private bool[] _playing = new bool[64]; // beside _renderers: a particle system that is playing
    private View[] _keptViews = new View[4]; // the views the kept answers were last tested against
    private int _keptViewCount = -1; // -1: test every renderer again

    private static readonly Comparison<DrawItem> s_drawOrder = CompareDrawItems;

    public RenderWorld(World world)
        : base(world, SystemOrder.Rendering)
    {
    }

    /// <summary>Pixel width of the host's screen (screen points and the default camera aspect use it).</summary>
    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    /// <summary>How this world's texts are measured; the renderer installs its font's metrics, tests keep a fixed-width stand-in.</summary>
    public ITextMetrics TextMetrics
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = FixedWidthTextMetrics.Instance;

    /// <summary>Reads a texture from a content path, or gives null when it cannot; installed by the renderer.</summary>
    public Func<string, Texture2D?>? TextureLoader { get; set; }

    /// <summary>Turns the bytes of an image file (PNG, JPEG, ...) into a texture, or gives null when they are not one; installed by the renderer.</summary>
    public Func<byte[], Texture2D?>? ImageDecoder { get; set; }

    /// <summary>A texture from image-file bytes (a download); null when they are not an image or no decoder is installed.</summary>
    public Texture2D? DecodeImage(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes.Length == 0 ? null : ImageDecoder?.Invoke(bytes);
    }

    /// <summary>Reads a content texture through <see cref="TextureLoader"/>.</summary>
    /// <returns>The texture; without a loader (headless tests) a solid white placeholder, and one (logged) when the loader gives nothing.</returns>
    public Texture2D LoadTexture(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var loaded = TextureLoader?.Invoke(path);
        if (loaded is not null)
            return loaded;
        if (TextureLoader is not null)
            Log.Warning($"Texture {path} could not be read; using a placeholder.");
        return Texture2D.Placeholder(path);
    }

    /// <summary>Treat every enabled renderer with something to draw as visible, whatever the cameras see (tests, tools).</summary>
    public bool ForceAllVisible { get; set; }

    /// <summary>Renderers whose objects are active in a scene, enabled or not, in no particular order.</summary>
    public int RendererCount => _renderers.Count;

    public int CameraCount => _cameras.Count;

    /// <summary>The first enabled camera tagged "MainCamera" (in creation order), else the first enabled camera, else null.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? tagged = null, any = null;
            foreach (var c in _cameras)
            {
                if (!c.Enabled)
                    continue;
                if (any is null || c.InstanceId < any.InstanceId)
                    any = c;
                if (c.CompareTag(Camera.MainCameraTag) && (tagged is null || c.InstanceId < tagged.InstanceId))
                    tagged = c;
            }
            return tagged is not null ? tagged : any;
        }
    }

    /// <summary>The enabled cameras, lowest depth first (creation order among equals); valid until the next call.</summary>
    public ReadOnlySpan<Camera> CamerasByDepth()
    {
        if (_cameraOrder.Length < _cameras.Count)
            _cameraOrder = new Camera[_cameras.Count * 2];
        int n = 0;
        foreach (var c in _cameras)
        {
            if (!c.Enabled)
                continue;
            int i = n++;
            // Insertion sort: there are only ever a few cameras.
            while (i > 0 && Before(c, _cameraOrder[i - 1]))
            {
                _cameraOrder[i] = _cameraOrder[i - 1];
                i--;
            }
            _cameraOrder[i] = c;
        }
        return _cameraOrder.AsSpan(0, n);

        static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.InstanceId < b.InstanceId);
    }

    /// <summary>The enabled renderers the camera sees at its own aspect, in draw order; valid until the next call.</summary>
    public ReadOnlySpan<Renderer> CollectDrawList(Camera camera) => CollectDrawList(camera, camera.Aspect);

    /// <summary>The enabled renderers the camera sees on a target of the given aspect, in draw order; valid until the next call.</summary>
    public ReadOnlySpan<Renderer> CollectDrawList(Camera camera, float aspect)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var view = camera.ViewRect(aspect);
        int n = 0;
        foreach (var r in _renderers)
        {
            if (!r.Enabled || !camera.Sees(r.Owner.Layer) || !r.TryGetDrawnWorldBounds(out var b) || !Overlaps(b, view))
                continue;
            if (n == _items.Length)
                Array.Resize(ref _items, n * 2);
            _items[n++] = new DrawItem(SortingLayer.GetLayerValueFromId(r.SortingLayerId), r.SortingOrder, b.center.z, r.InstanceId, r);
        }
        _items.AsSpan(0, n).Sort(s_drawOrder);
        if (_drawList.Length < n)
            _drawList = new Renderer[_items.Length];
        for (int i = 0; i < n; i++)
        {
            _drawList[i] = _items[i].Renderer;
            _items[i] = default;
        }
        return _drawList.AsSpan(0, n);
    }

    public override void Run(FramePhase phase, float dt)
    {
        if (phase != FramePhase.Draw)
            return;
        // The kept playing flag follows every system's own, so only playing systems are read; the list may change
        // under a system's collision messages, so it is read afresh at each step.
        for (int i = 0; i < _renderers.Count; i++)
            if (_playing[i])
                Unsafe.As<ParticleSystem>(_renderers[i]).Simulate(dt);
        // Switched off after the pass, so the renderer list is not changed while it is walked.
        for (int i = 0; i < _finished.Count; i++)
            if (_finished[i] is { IsDestroyed: false, IsPlaying: false } done)
                done.Owner.SetActive(false);
        _finished.Clear();
        UpdateVisibility();
    }

    internal void SwitchOffAfterSimulation(ParticleSystem system) => _finished.Add(system);

    /// <summary>Room for the renderers play adds (carriers, after-images, splashes) and for a frame's changes of them.</summary>
    internal void ReserveForPlay()
    {
        _renderers.EnsureCapacity(_renderers.Count + Math.Max(256, _renderers.Count / 2));
        ReserveKept();
        _transitions.EnsureCapacity(Math.Max(64, _renderers.Count / 4));
        _leftWhileVisible.EnsureCapacity(64);
        _finished.EnsureCapacity(64);
    }

    /// <summary>Works out visibility now and sends the changes (also run by the draw phase).</summary>
    public void UpdateVisibility()
    {
        int views = 0;
        bool everyLayer = true;
        foreach (var c in _cameras)
        {
            if (!c.Enabled)
                continue;
            if (views == _views.Length)
                Array.Resize(ref _views, views * 2);
            var rect = c.ViewRect();
            _views[views++] = new View(rect.XMin, rect.XMax, rect.YMin, rect.YMax, c.CullingMask);
            everyLayer &= c.CullingMask == -1;
        }

        _transitions.Clear();
        foreach (var r in _leftWhileVisible)
            _transitions.Add((r, false));
        _leftWhileVisible.Clear();
        if (ForceAllVisible || views == 0)
            AskEveryRenderer();
        else
            WalkKept(views, everyLayer);
        // Sent after the pass: a callback may add, remove or move renderers.
        for (int i = 0; i < _transitions.Count; i++)
        {
            var (r, visible) = _transitions[i];
            var owner = r.OwnerOrNull;
            if (owner is not null && !owner.IsDestroyed)
                Lifecycle.SendVisibility(owner, visible);
        }
        _transitions.Clear();
    }

    // Without a camera (or with every renderer forced visible) nothing is measured: each renderer is asked as it is
    // now, and what is kept is made again once cameras decide.
    private void AskEveryRenderer()
    {
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            ref var k = ref _kept[i];
            k.Held = false;
            bool now = r.Enabled && ForceAllVisible && r.HasContent;
            if (now == r.VisibleState)
                continue;
            r.VisibleState = k.Visible = now;
            _transitions.Add((r, now));
        }
        _keptViewCount = -1;
    }

    private void WalkKept(int views, bool everyLayer)
    {
        // Compared bit for bit: views equal that way give every renderer the same answer, and the bytes compare fast.
        bool sameViews = views == _keptViewCount
            && MemoryMarshal.AsBytes(_views.AsSpan(0, views)).SequenceEqual(MemoryMarshal.AsBytes(_keptViews.AsSpan(0, views)));
        if (!sameViews)
        {
            if (_keptViews.Length < views)
                _keptViews = new View[_views.Length];
            _views.AsSpan(0, views).CopyTo(_keptViews);
            _keptViewCount = views;
        }
        // When every camera sees every layer the object's layer cannot matter.
        int anyLayer = everyLayer ? -1 : 0;
        // Nothing in the pass adds or removes renderers (callbacks are sent after it), so the list is read as a span.
        var renderers = CollectionsMarshal.AsSpan(_renderers);
        var kept = _kept.AsSpan(0, renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            ref var k = ref kept[i];
            if (k.Held && StillHolds(k, renderers[i]))
            {
                if (sameViews)
                    continue;
            }
            else
            {
                Keep(ref k, renderers[i]);
            }
            bool now = k.Enabled && k.Drawn && Seen(k, k.LayerBit | anyLayer, views);
            if (now == k.Visible)
                continue;
            var r = renderers[i];
            r.VisibleState = k.Visible = now;
            _transitions.Add((r, now));
        }
    }

    // Asks the renderer as it is now and keeps what decides its answer.
    private static void Keep(ref Kept k, Renderer r)
    {
        k.Enabled = r.Enabled;
        k.Content = null;
        k.Mesh = null;
        k.Transform = null;
        if (!k.Enabled)
        {
            // Switching it on tells the world.
            k.Drawn = false;
            k.Held = true;
            return;
        }
        k.Drawn = r.TryGetDrawnWorldBounds(out var b);
        if (k.Drawn)
        {
            // The same sums as the box's corners, worked out once for all views.
            k.X0 = b.center.x - b.extents.x;
            k.X1 = b.center.x + b.extents.x;
            k.Y0 = b.center.y - b.extents.y;
            k.Y1 = b.center.y + b.extents.y;
        }
        switch (k.Kind)
        {
            case RendererKind.Particles:
                k.Held = true;
                return;
            case RendererKind.Mesh:
                var filter = Unsafe.As<MeshRenderer>(r).FoundFilter;
                k.Held = filter is not null && !filter.IsDestroyed;
                if (!k.Held)
                    return;
                k.Content = filter;
                var mesh = k.Mesh = filter!.SharedMesh;
                if (mesh is not null)
                {
                    k.ContentGone = mesh.IsDestroyed;
                    k.ContentVersion = mesh.BoxVersion;
                }
                break;
            case RendererKind.Sprite:
                var sr = Unsafe.As<SpriteRenderer>(r);
                var sprite = sr.SpriteSet;
                k.Held = true;
                k.Content = sprite;
                if (sprite is not null)
                {
                    k.ContentGone = sprite.IsDestroyed;
                    k.ContentVersion = sprite.ShapeVersion;
                    k.Mode = sr.DrawMode;
                    k.FlipX = sr.FlipX;
                    k.FlipY = sr.FlipY;
                    k.Size = sr.SizeSet;
                }
                break;
            case RendererKind.Line:
                var line = Unsafe.As<LineRenderer>(r);
                k.Held = true;
                k.Content = line.PointsArray;
                k.ContentVersion = line.PointsChanges;
                k.Count = line.PositionCount;
                k.Size = new Vector2(line.StartWidth, line.EndWidth);
                k.WorldSpace = line.UseWorldSpace;
                // Points in world space are drawn where they are, wherever the object stands.
                if (k.WorldSpace)
                    return;
                break;
            default:
                k.Held = false;
                return;
        }
        if (k.Drawn)
        {
            var t = k.Transform = r.OwnTransform;
            k.TransformVersion = t.Version;
        }
    }

    // Whether a held answer still holds: a switched-off renderer and a particle system are told of by their own
    // changes; a mesh's filter, mesh and transform and a sprite's settings, sprite and transform are compared with
    // what was kept.
    private static bool StillHolds(in Kept k, Renderer r)
    {
        if (!k.Enabled)
            return true;
        // A moved renderer is asked again whatever its content, so its content is not read.
        if (k.Transform is not null && k.Transform.Version != k.TransformVersion)
            return false;
        switch (k.Kind)
        {
            case RendererKind.Mesh:
                var filter = Unsafe.As<MeshFilter>(k.Content!);
                if (filter.IsDestroyed || !ReferenceEquals(filter.SharedMesh, k.Mesh))
                    return false;
                if (k.Mesh is { } mesh && (mesh.IsDestroyed != k.ContentGone || mesh.BoxVersion != k.ContentVersion))
                    return false;
                break;
            case RendererKind.Sprite:
                var sr = Unsafe.As<SpriteRenderer>(r);
                var sprite = sr.SpriteSet;
                if (!ReferenceEquals(sprite, k.Content))
                    return false;
                // No sprite, or a destroyed one, draws nothing whatever the settings.
                if (sprite is null || (k.ContentGone && sprite.IsDestroyed))
                    return true;
                if (sprite.IsDestroyed || sprite.ShapeVersion != k.ContentVersion || sr.DrawMode != k.Mode || sr.FlipX != k.FlipX
                    || sr.FlipY != k.FlipY || !SameBits.Of(sr.SizeSet, k.Size))
                    return false;
                break;
            case RendererKind.Line:
                var line = Unsafe.As<LineRenderer>(r);
                if (line.PointsChanges != k.ContentVersion || line.PositionCount != k.Count || !ReferenceEquals(line.PointsArray, k.Content)
                    || line.UseWorldSpace != k.WorldSpace || !SameBits.Of(new Vector2(line.StartWidth, line.EndWidth), k.Size))
                    return false;
                break;
        }
        return true;
    }

    private bool Seen(in Kept k, int bit, int views)
    {
        for (int i = 0; i < views; i++)
        {
            ref readonly var v = ref _views[i];
            if ((v.Mask & bit) != 0 && k.X0 <= v.XMax && k.X1 >= v.XMin && k.Y0 <= v.YMax && k.Y1 >= v.YMin)
                return true;
        }
        return false;
    }

    /// <summary>The renderer changed in a way its kept answer may not follow; it is asked afresh at the next pass.</summary>
    internal void ForgetKept(Renderer r)
    {
        int i = r.ListIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
            return;
        _kept[i].Held = false;
        _playing[i] = r.Kind == RendererKind.Particles && Unsafe.As<ParticleSystem>(r).IsPlaying;
    }

    /// <summary>The renderer's object moved to another layer: the kept layer follows and the answer is tested again.</summary>
    internal void LayerChanged(Renderer r)
    {
        int i = r.ListIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
            return;
        _kept[i].LayerBit = 1 << r.Owner.Layer;
        _kept[i].Held = false;
    }

    // Room in the kept array for every renderer the list and the draw list have room for (renderers made ahead of
    // play included), so placing them grows nothing.
    private void ReserveKept()
    {
        int room = Math.Max(_renderers.Capacity, _items.Length);
        if (_kept.Length < room)
        {
            Array.Resize(ref _kept, room);
            Array.Resize(ref _playing, room);
        }
    }

    private static bool Overlaps(in Bounds b, Rect view)
    {
        var min = b.Min;
        var max = b.Max;
        return min.x <= view.XMax && max.x >= view.XMin && min.y <= view.YMax && max.y >= view.YMin;
    }

    private static int CompareDrawItems(DrawItem a, DrawItem b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0)
            return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0)
            return c;
        c = b.Z.CompareTo(a.Z);
        return c != 0 ? c : a.Id.CompareTo(b.Id);
    }

    internal void Add(Renderer r)
    {
        int i = r.ListIndex = _renderers.Count;
        _renderers.Add(r);
        ReserveDrawList();
        ReserveKept();
        _kept[i] = new Kept
        {
            // Kept from here on by the object's word when it changes layer.
            LayerBit = 1 << r.Owner.Layer,
            Kind = r.Kind,
            Visible = r.VisibleState,
        };
        _playing[i] = r.Kind == RendererKind.Particles && Unsafe.As<ParticleSystem>(r).IsPlaying;
    }

    // The draw list has room for every renderer made in the world, in play or not yet (copies made ahead of play), taken
    // as they are made (a level's while it loads), so a view that comes to see more of them, or a placed copy, grows nothing.
    private void ReserveDrawList()
    {
        int room = Math.Max(_renderers.Count, _madeRenderers);
        if (room <= _items.Length)
            return;
        int size = Math.Max(room, _items.Length * 2);
        Array.Resize(ref _items, size);
        _drawList = new Renderer[size];
        _renderers.EnsureCapacity(size);
        ReserveKept();
    }

    // Told by each renderer as it is added to an object of this world (+1) and as it is destroyed (-1).
    internal void CountMade(int change)
    {
        _madeRenderers += change;
        if (change > 0)
            ReserveDrawList();
    }

    internal void Remove(Renderer r)
    {
        int i = r.ListIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r))
            return;
        int end = _renderers.Count - 1;
        var last = _renderers[end];
        _renderers[i] = last;
        last.ListIndex = i;
        _kept[i] = _kept[end];
        _kept[end] = default;
        _playing[i] = _playing[end];
        _playing[end] = false;
        _renderers.RemoveAt(end);
        r.ListIndex = -1;
        if (r.VisibleState)
        {
            r.VisibleState = false;
            _leftWhileVisible.Add(r);
        }
    }

    internal void Add(Camera c)
    {
        c.ListIndex = _cameras.Count;
        _cameras.Add(c);
    }

    internal void Remove(Camera c)
    {
        int i = c.ListIndex;
        if (i < 0 || i >= _cameras.Count || !ReferenceEquals(_cameras[i], c))
            return;
        var last = _cameras[^1];
        _cameras[i] = last;
        last.ListIndex = i;
        _cameras.RemoveAt(_cameras.Count - 1);
        c.ListIndex = -1;
    }

    private readonly record struct View(float XMin, float XMax, float YMin, float YMax, int Mask);

    // What visibility keeps of one renderer; see WalkKept.
    private struct Kept
    {
        public float X0, X1, Y0, Y1; // the world box's corners, while Drawn
        public int LayerBit;
        public int TransformVersion;
        public int ContentVersion; // the mesh's box version, the sprite's shape version or the line's point changes
        public int Count; // the line's points
        public bool Held; // the fields below decide the answer until StillHolds says otherwise or the renderer tells
        public bool Enabled;
        public bool Drawn; // has content and a box
        public bool Visible; // the renderer's VisibleState, read here without reaching the renderer
        public bool ContentGone; // the mesh or sprite was destroyed
        public bool FlipX, FlipY;
        public bool WorldSpace; // the line's points are in world space
        public RendererKind Kind;
        public SpriteDrawMode Mode;
        public Vector2 Size; // the sprite's size, or the line's start and end widths
        public object? Content; // the mesh filter, the sprite or the line's point array
        public Mesh? Mesh;
        public Transform? Transform;
    }

    private readonly record struct DrawItem(int Layer, int Order, float Z, long Id, Renderer Renderer);
}
