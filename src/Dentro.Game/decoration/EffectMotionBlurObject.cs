using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// An after-image trail on a child of the object that leaves it (the blob). While the parent moves, a copy of its
/// look (line, mesh snapshot or sprite) is dropped at most once per <see cref="blurUpdate"/> seconds, while no more
/// than <see cref="blurNo"/> + 1 after-images (objects tagged "Blurs") live; each copy fades out and destroys itself.
/// The player controller switches trails on and off and sets <see cref="blurUpdate"/>.
/// </summary>
public class EffectMotionBlurObject : Behaviour
{
    /// <summary>Tag of every after-image, counted against the cap.</summary>
    public const string BlurTag = "Blurs";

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

    protected override void Start()
    {
        curTime = blurUpdate;
        _blurObject = Transform.Parent is { } parent ? parent.Owner : null;
        if (_blurObject != null && _blurObject.GetComponent<DrawCharacter>() is { } draw)
            BlurNodeColor = draw.MainColor;
        MaterialForBlurs = MaterialForSkin(SkinController.CurrentSkin(World.Preferences, 0));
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
        var copy = World.Instantiate(EffectBlurObject, st.Position, st.Rotation);
        copy.Transform.LocalScale = MustReflectParent ? -st.LocalScale : st.LocalScale;
        // The template may wait switched off beside the trail; its copies show.
        copy.SetActive(true);

        var line = source.GetComponent<LineRenderer>();
        var filter = source.GetComponent<MeshFilter>();
        if (line != null)
        {
            var drawLine = source.GetComponent<DrawLine>();
            var copyLine = copy.AddComponent<LineRenderer>();
            copyLine.SharedMaterial = MaterialForBlurs;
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
            copy.AddComponent<MeshFilter>().Mesh = new Mesh(mesh);
            var renderer = copy.AddComponent<MeshRenderer>();
            renderer.SharedMaterial = MaterialForBlurs;
            renderer.SortingLayerName = "Middleground";
        }
        else
        {
            var look = source.GetComponent<SpriteRenderer>();
            var sprite = copy.AddComponent<SpriteRenderer>();
            if (look != null)
            {
                sprite.Sprite = look.Sprite;
                sprite.Color = look.Color;
            }
            sprite.SortingOrder = PositionInLayer;
        }

        var fade = copy.GetComponent<FadeDestroyUtility>();
        if (fade != null)
        {
            fade.SetupTime(alphaDecTime);
            fade.SetupAlphaOffset(startAlpha, BlurNodeColor);
        }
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
