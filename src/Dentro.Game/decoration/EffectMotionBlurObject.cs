using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// An after-image trail on a child of the object that leaves it (the blob). While the parent moves, a copy of its
/// look (line, mesh snapshot or sprite) is dropped at most once per <see cref="blurUpdate"/> seconds, while no more
/// than <see cref="blurNo"/> + 1 after-images (objects tagged "Blurs") live; each copy fades out. Copies are made
/// once and used again: one whose fade ends is switched off and comes back to the trail, so a moving blob's trail
/// allocates nothing. The first <see cref="blurNo"/> + 1 are prepared when the trail starts, with what their first
/// use would add (a mesh snapshot, its renderer, their own material), and put into play as copies made then.
/// The player controller switches trails on and off and sets <see cref="blurUpdate"/>.
/// </summary>
public class EffectMotionBlurObject : Behaviour
{
    /// <summary>Tag of every after-image, counted against the cap.</summary>
    public const string BlurTag = "Blurs";

    /// <summary>Copies prepared for the trail's first after-images and not yet used.</summary>
    internal int PreparedCopies => _prepared.Count;

    /// <summary>The skin whose trail material the editor's <see cref="MaterialForBlurs"/> is.</summary>
    public const int EditorMaterialSkin = 9;

    /// <summary>World position in the previous frame.</summary>
    public Vector3 lastPos;

    /// <summary>Cap on after-images.</summary>
    public int blurNo;

    /// <summary>Seconds between two copies (the trail's decay step).</summary>
    public float blurUpdate;

    /// <summary>Seconds left until the next copy.</summary>
    public float curTime;

    /// <summary>The after-image template: it carries a <see cref="FadeDestroyUtility"/> and the tag "Blurs".</summary>
    public SceneObject? EffectBlurObject;

    /// <summary>Seconds a copy takes to fade out.</summary>
    public float alphaDecTime;

    /// <summary>A new copy starts at alpha 1 − this.</summary>
    public float startAlpha;

    /// <summary>Make every after-image move with the source's body, <see cref="speedDiff"/> slower in x.</summary>
    public bool matchObjectSpeed;

    public float speedDiff;

    /// <summary>Copies get the source's local scale negated.</summary>
    public bool MustReflectParent;

    /// <summary>Material of line and mesh copies; replaced by the skin's trail material at start.</summary>
    public Material? MaterialForBlurs;

    /// <summary>Sorting order of line and sprite copies.</summary>
    public int PositionInLayer;

    /// <summary>Tint of the copies, the blob's colour from the start on.</summary>
    public Color BlurNodeColor = Color.White;

    /// <summary>One trail material per skin: skins 0 to 8 at their own index, skin 10 at 9.</summary>
    [EditorField] private Material?[] listMaterial = [];

    private SceneObject? _blurObject;
    private readonly List<SceneObject> _blurs = [];
    private readonly List<Copy> _copies = [];
    private readonly Stack<Copy> _free = new();
    private readonly Stack<Copy> _prepared = new();
    private Action<FadeDestroyUtility>? _takeBack;

    // One after-image of the pool, with what was given to it, so using it again rewrites in place.
    private sealed class Copy(SceneObject obj, FadeDestroyUtility? fade)
    {
        public readonly SceneObject Object = obj;
        public readonly FadeDestroyUtility? Fade = fade;
        public Material? Given;
        public Mesh? Snapshot;

        // A prepared copy's own material, a copy of the trail's, for its fade's first tint to take instead of making one.
        public Material? OwnMaterial;
        public Material? OwnMaterialOf;
    }

    protected override void Start()
    {
        curTime = blurUpdate;
        _blurObject = Transform.Parent is { } parent ? parent.Owner : null;
        if (_blurObject != null && _blurObject.GetComponent<DrawCharacter>() is { } draw)
            BlurNodeColor = draw.MainColor;
        MaterialForBlurs = MaterialForSkin(SkinController.CurrentSkin(World.Preferences, 0));
    }

    // While the level loads (a trail starts switched off, at the first dash).
    protected override void Initialize()
    {
        _blurObject = Transform.Parent is { } parent ? parent.Owner : null;
        Prepare(blurNo + 1);
    }

    // Copies of the template made now for the trail's first after-images, each with the pieces its first use adds
    // when the trail copies a mesh, so that use allocates nothing.
    private void Prepare(int count)
    {
        if (EffectBlurObject == null || _blurObject == null || count <= 0)
            return;
        _takeBack ??= TakeBack;
        var source = _blurObject;
        var mesh = source.GetComponent<LineRenderer>() == null && source.GetComponent<MeshFilter>() is { Mesh: { } m } ? m : null;
        // The material Start will give the trail (it reads only the skin and the editor's material).
        var material = MaterialForSkin(SkinController.CurrentSkin(World.Preferences, 0));
        for (int i = 0; i < count; i++)
        {
            var copy = World.PrepareCopy(EffectBlurObject);
            var pooled = new Copy(copy, copy.GetComponent<FadeDestroyUtility>());
            if (mesh is not null)
            {
                if (copy.GetComponent<MeshFilter>() == null)
                    copy.AddComponent<MeshFilter>();
                if (copy.GetComponent<MeshRenderer>() == null)
                    copy.AddComponent<MeshRenderer>();
                pooled.Snapshot = new Mesh(mesh);
                if (material != null && pooled.Fade != null && copy.GetComponent<Renderer>() is MeshRenderer)
                {
                    pooled.OwnMaterial = new Material(material);
                    pooled.OwnMaterialOf = material;
                }
            }
            _prepared.Push(pooled);
        }
        if (_copies.Capacity < _copies.Count + count)
            _copies.Capacity = _copies.Count + count;
        // Room for every copy of the cap at rest and every after-image found at once, so the trail's first cycles
        // do not grow them.
        _free.EnsureCapacity(_copies.Count + count);
        if (_blurs.Capacity < count + 1)
            _blurs.Capacity = count + 1;
    }

    /// <summary>
    /// The trail material of a skin: <c>listMaterial[skin]</c> below 9, <c>listMaterial[9]</c> for 10, the editor's for
    /// 9 and above 10. A skin whose entry the list lacks (a negative id, a short list) takes the default skin's (0).
    /// </summary>
    public Material? MaterialForSkin(int skin)
    {
        int index = skin == 10 ? 9 : skin;
        if (skin == EditorMaterialSkin || skin > 10)
            return MaterialForBlurs;
        if (index >= 0 && index < listMaterial.Length && listMaterial[index] is { } own)
            return own;
        return listMaterial.Length > 0 && listMaterial[0] is { } fallback ? fallback : MaterialForBlurs;
    }

    protected override void Update()
    {
        if (curTime > 0f)
        {
            curTime -= Time.DeltaTime;
        }
        else
        {
            var position = Transform.Position;
            if (position == lastPos)
                return;
            curTime = blurUpdate;
            World.FindAllWithTag(BlurTag, _blurs);
            int live = _blurs.Count;
            _blurs.Clear();
            if (live <= blurNo)
                MakeCopy();
        }
        lastPos = Transform.Position;
    }

    private void MakeCopy()
    {
        var source = _blurObject;
        if (EffectBlurObject == null || source == null)
            return;
        var st = source.Transform;
        var pooled = TakeCopy(st.Position, st.Rotation);
        var copy = pooled.Object;
        copy.Transform.LocalScale = MustReflectParent ? -st.LocalScale : st.LocalScale;
        // The template may wait switched off beside the trail; its copies show.
        copy.SetActive(true);

        var line = source.GetComponent<LineRenderer>();
        var filter = source.GetComponent<MeshFilter>();
        if (line != null)
        {
            var drawLine = source.GetComponent<DrawLine>();
            var copyLine = copy.GetComponent<LineRenderer>() ?? copy.AddComponent<LineRenderer>();
            Give(pooled, copyLine);
            copyLine.SortingOrder = PositionInLayer;
            BlurNodeColor = Color.Black;
            if (drawLine != null)
            {
                copyLine.PositionCount = drawLine.NumVertices;
                var p = st.Position;
                drawLine.Draw(copyLine, new Vector2(p.x, p.y));
            }
            else
            {
                copyLine.SetPositions(line.Positions);
            }
        }
        else if (filter != null && filter.Mesh is { } mesh)
        {
            var copyFilter = copy.GetComponent<MeshFilter>() ?? copy.AddComponent<MeshFilter>();
            if (pooled.Snapshot is { } snapshot)
                snapshot.CopyFrom(mesh);
            else
                pooled.Snapshot = new Mesh(mesh);
            copyFilter.Mesh = pooled.Snapshot;
            var renderer = copy.GetComponent<MeshRenderer>() ?? copy.AddComponent<MeshRenderer>();
            Give(pooled, renderer);
            renderer.SortingLayerName = "Middleground";
        }
        else
        {
            var look = source.GetComponent<SpriteRenderer>();
            var sprite = copy.GetComponent<SpriteRenderer>() ?? copy.AddComponent<SpriteRenderer>();
            if (look != null)
            {
                sprite.Sprite = look.Sprite;
                sprite.Color = look.Color;
            }
            sprite.SortingOrder = PositionInLayer;
        }

        var fade = pooled.Fade;
        if (fade != null)
        {
            fade.SetupTime(alphaDecTime);
            fade.SetupAlphaOffset(startAlpha, BlurNodeColor);
        }
    }

    // A copy at rest in the pool, or a new one while every copy made so far is in use.
    private Copy TakeCopy(Vector3 position, Quaternion rotation)
    {
        while (_free.TryPop(out var kept))
        {
            // A copy can go with its scene while it waits.
            if (kept.Object == null)
            {
                _copies.Remove(kept);
                continue;
            }
            kept.Object.Transform.SetPositionAndRotation(position, rotation);
            if (kept.Object.GetComponent<VelocityBody2D>() is { } body && EffectBlurObject!.GetComponent<VelocityBody2D>() is { } start)
                body.Velocity = start.Velocity;
            return kept;
        }
        Copy pooled;
        if (_prepared.TryPop(out var prepared))
        {
            World.PlaceCopy(prepared.Object, position, rotation);
            pooled = prepared;
        }
        else
        {
            var copy = World.Instantiate(EffectBlurObject!, position, rotation);
            pooled = new Copy(copy, copy.GetComponent<FadeDestroyUtility>());
        }
        pooled.Fade?.GiveBackTo(_takeBack ??= TakeBack);
        _copies.Add(pooled);
        return pooled;
    }

    // The renderer's own material is a copy of the shared one made on first use; it is kept while the trail's
    // material stays the same, so a copy used again makes no new one.
    private void Give(Copy pooled, Renderer renderer)
    {
        if (pooled.Given == MaterialForBlurs && renderer.SharedMaterial != null)
            return;
        renderer.SharedMaterial = MaterialForBlurs;
        pooled.Given = MaterialForBlurs;
        // The fade's first tint makes the renderer its own copy of this material: a prepared one is that copy.
        if (pooled.OwnMaterial is { } own && ReferenceEquals(pooled.OwnMaterialOf, MaterialForBlurs)
            && ReferenceEquals(pooled.Object.GetComponent<Renderer>(), renderer))
            renderer.Material = own;
        pooled.OwnMaterial = null;
    }

    private void TakeBack(FadeDestroyUtility fade)
    {
        var obj = fade.Owner;
        if (IsDestroyed)
        {
            Destroy(obj);
            return;
        }
        obj.SetActive(false);
        foreach (var c in _copies)
            if (c.Fade == fade)
            {
                _free.Push(c);
                return;
            }
    }

    protected override void OnDestroy()
    {
        _prepared.Clear();
        // Copies in use destroy themselves when their fade ends (the trail is gone by then).
        while (_free.TryPop(out var kept))
            if (kept.Object != null)
                Destroy(kept.Object);
        _copies.Clear();
    }

    protected override void FixedStep()
    {
        if (!matchObjectSpeed || _blurObject == null || _blurObject.GetComponent<VelocityBody2D>() is not { } body)
            return;
        World.FindAllWithTag(BlurTag, _blurs);
        var velocity = body.Velocity - new Vector2(speedDiff, 0f);
        foreach (var blur in _blurs)
            if (blur.GetComponent<VelocityBody2D>() is { } b)
                b.Velocity = velocity;
        _blurs.Clear();
    }
}
