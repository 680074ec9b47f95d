using Dentro.Engine.CameraFollow;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Gives the level's kill fields a look of their own and keeps the camera above them. Each field gets its
/// <see cref="haze"/> over its box; above it, from the level's floor (the lowest top of the pieces over the field),
/// a <see cref="depth"/> rim clear at the floor and dark <see cref="RimHeight"/> below it, then <see cref="dark"/> down
/// to the field: the world's backdrop shows on at the top of a pit and the pit reads as a drop. All are drawn behind
/// the level's pieces, so they show only in its gaps and below its floors. The camera's view stops at the top of the
/// lowest field that spans most of the level: a fall is framed within the level, not followed down past its floor.
/// </summary>
public class PitLook : Behaviour
{
    public Sprite? depth;
    public Sprite? dark;
    public Sprite? haze;

    /// <summary>How far under the floor a pit's rim goes from clear to dark, in world units.</summary>
    public float RimHeight = 200f;

    /// <summary>How far above a field its depth reaches when no piece lies over it, in world units.</summary>
    public float DepthHeight = 480f;

    /// <summary>The layers of the level's pieces, whose tops over a field make its floor.</summary>
    public LayerMask floorLayers;

    /// <summary>A field at least this share of the level's width is a floor of the level for the camera.</summary>
    public float FloorShare = 0.5f;

    public string SortingLayerName = "Background";
    public int SortingOrder = 40;

    private bool _framed;
    private readonly List<ResetPositionField> _fields = [];

    protected override void Start()
    {
        World.FindAll(_fields);
        foreach (var field in _fields)
        {
            if (field.GetComponent<BoxCollider2D>() is not { } box)
                continue;
            var b = box.Bounds;
            float floor = FloorOver(b), rim = MathF.Min(RimHeight, floor - b.Max.y), below = floor - rim;
            Place(field, "Kill Haze", haze, b.center.x, b.center.y, b.Size.x, b.Size.y, SortingOrder + 1);
            Place(field, "Pit Rim", depth, b.center.x, floor - rim * 0.5f, b.Size.x, rim, SortingOrder);
            Place(field, "Pit Depth", dark, b.center.x, (below + b.Max.y) * 0.5f, b.Size.x, below - b.Max.y, SortingOrder);
        }
    }

    // The lowest top of the pieces above the field within its width: where its pits open.
    private float FloorOver(Bounds field)
    {
        float floor = float.PositiveInfinity;
        if (floorLayers.value != 0)
        {
            foreach (var c in World.FindAll<Collider2D>())
            {
                if (c.IsTrigger || !c.Enabled || !c.Owner.ActiveInHierarchy || (floorLayers.value & (1 << c.Owner.Layer)) == 0)
                    continue;
                var b = c.Bounds;
                if (b.Max.x <= field.Min.x || b.Min.x >= field.Max.x || b.Max.y <= field.Max.y)
                    continue;
                floor = MathF.Min(floor, b.Max.y);
            }
        }
        return float.IsInfinity(floor) ? field.Max.y + DepthHeight : floor;
    }

    // The rig fits its limits when it starts, maybe after this component: the floor is raised at the first step.
    protected override void Update()
    {
        if (_framed)
            return;
        _framed = true;
        var rig = World.FindFirst<CameraRig>();
        if (rig != null)
            FrameAboveFields(rig, _fields, FloorShare);
    }

    /// <summary>
    /// Raises the bottom of the rig's limits to the top of the lowest kill field at least <paramref name="share"/> of
    /// the limits wide: below it nothing can be reached. Limits that are unset or already higher are kept.
    /// </summary>
    public static void FrameAboveFields(CameraRig rig, IReadOnlyList<ResetPositionField> fields, float share)
    {
        ArgumentNullException.ThrowIfNull(rig);
        ArgumentNullException.ThrowIfNull(fields);
        var limits = rig.Limits;
        if (!(limits.width > 0f) || !(limits.height > 0f))
            return;
        float floor = float.PositiveInfinity;
        foreach (var field in fields)
        {
            if (field == null || !field.Owner.ActiveInHierarchy || field.GetComponent<BoxCollider2D>() is not { } box)
                continue;
            var b = box.Bounds;
            if (b.Size.x >= limits.width * share)
                floor = MathF.Min(floor, b.Max.y);
        }
        if (float.IsInfinity(floor) || floor <= limits.y || floor >= limits.YMax)
            return;
        rig.Limits = new Rect(limits.x, floor, limits.width, limits.YMax - floor);
    }

    private void Place(ResetPositionField field, string name, Sprite? sprite, float x, float y, float width, float height, int order)
    {
        if (sprite == null || !(width > 0f) || !(height > 0f))
            return;
        var size = sprite.Bounds.Size;
        if (!(size.x > 0f) || !(size.y > 0f))
            return;
        var o = World.CreateObject(name);
        o.Transform.SetParent(field.Transform, false);
        o.Transform.Position = new Vector3(x, y, 0f);
        var parent = field.Transform.LossyScale;
        o.Transform.LocalScale = new Vector3(width / size.x / NonZero(parent.x), height / size.y / NonZero(parent.y), 1f);
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingLayerName = SortingLayerName;
        r.SortingOrder = order;
    }

    private static float NonZero(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
