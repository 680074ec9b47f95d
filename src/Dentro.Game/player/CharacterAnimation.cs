using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The blob's outline animation and eyes. Each fixed step the twelve outline points of
/// <see cref="DrawCharacter.AnimationKeyPoints"/> spring toward the current named key frame (offsets from the rest
/// box, scaled by the shape) and the eyes spring toward their targets; bendy frames play until a corner has arrived
/// and then hand over to a follow-up frame. It also applies the chosen skin's texture and eye data.
/// </summary>
public class CharacterAnimation : Behaviour
{
    /// <summary>Spring of the outline: 5 Hz, barely damped.</summary>
    public const float OutlineZeta = 0.009722145f;
    public const float OutlineOmega = 31.415928f;

    /// <summary>How close the bendy control point must come to its target for the bendy frame to end.</summary>
    public const float BendyArrival = 0.2f;

    public DrawCharacter? CharacterDrawer;

#pragma warning disable CS0649 // not read: the named textures come from listSprite
    public Texture2D? Rounded;
    public Texture2D? GroundedCurved;
    public Texture2D? GroundedLeft;
    public Texture2D? GroundedRight;
#pragma warning restore CS0649

    /// <summary>The blob's texture per skin id.</summary>
    public Texture2D?[] listSprite = [];

    public Eye LeftEye = new();
    public Eye RightEye = new();

    /// <summary>The left eye's normal base position when it is shown alone.</summary>
    public Vector3 LeftEyeSoloPosition;

    public float PercDecayEyes = 0.2f;
    public float FreqEyes = 2f;
    public float TimeDecayEyes = 5f;

    public List<AnimationKeyFrame> Frames = [];

    /// <summary>The frame being followed; none stops the animation.</summary>
    public AnimationKeyFrame? CurrentFrame;

    /// <summary>Not read.</summary>
    public int CurrentFrameIndex, CurrentSpriteIndex, CurrentShape;

    /// <summary>Index into <see cref="Frames"/> of the frame followed from the start.</summary>
    public int index;

    /// <summary>0: follow <see cref="CurrentFrame"/>; 1: play a bendy frame.</summary>
    public int update;

    /// <summary>Local position of <see cref="circle"/> per shape: Normal, Long, Flat.</summary>
    public Vector3[] circlePos = new Vector3[3];

    /// <summary>The effect object shown for one skin.</summary>
    public SceneObject? circle;
    public ParticleSystem? circleEffect;

#pragma warning disable CS0649 // scene data
    [EditorField] private CharacterAnimSTO? _characterAnimSto;
#pragma warning restore CS0649

    private int _bendyCondition;
    private string _transitionFrame = string.Empty;
    private MeshRenderer? _renderer;
    private readonly Dictionary<string, Texture2D?> _sprites = [];

    // The texture name asked for last and what it named: the controller asks for one name frame after frame.
    private string? _askedSprite;
    private Texture2D? _askedTexture;
    private Vector3[] _actualStaticPositions = new Vector3[2];
    private readonly HashSet<string> _reportedNames = [];

    /// <summary>Name of the texture asked for last.</summary>
    public string CurrentSprite { get; private set; } = string.Empty;

    /// <summary>The frame that follows the bendy frame.</summary>
    public string TransitionFrame => _transitionFrame;

    /// <summary>Which control point of the top-right corner ends a bendy frame: 1 the first, anything else the second.</summary>
    public int BendyCondition => _bendyCondition;

    /// <summary>The eye targets taken from the key frame: 0 left, 1 right.</summary>
    public ReadOnlySpan<Vector3> ActualStaticPositions => _actualStaticPositions;

    /// <summary>Both eyes, left first.</summary>
    public IEnumerable<Eye> Eyes
    {
        get
        {
            yield return LeftEye;
            yield return RightEye;
        }
    }

    private DrawCharacter? Drawer => CharacterDrawer != null ? CharacterDrawer : CharacterDrawer = GetComponent<DrawCharacter>();

    protected override void Start()
    {
        int skin = SkinController.CurrentSkin(World.Preferences, 0);
        if (skin < 5 || skin == 10)
        {
            // Its scale then comes from the key frames' increments alone.
            RightEye.LongBaseScale = Vector3.Zero;
            RightEye.NormalBaseScale = Vector3.Zero;
            RightEye.FlatBaseScale = Vector3.Zero;
        }
        else if (_characterAnimSto != null && skin < _characterAnimSto.EyeControlls.Count)
        {
            var data = _characterAnimSto.EyeControlls[skin];
            RightEye.CopyBases(data.rightEye);
            LeftEye.CopyBases(data.leftEye);
            if (skin == 9)
                SpecialEyes();
        }
        Texture2D? texture = skin >= 0 && skin < listSprite.Length ? listSprite[skin] : null;
        _sprites["GroundedCurved"] = texture;
        _sprites["Rounded"] = texture;
        _sprites["GroundedLeft"] = texture;
        _sprites["GroundedRight"] = texture;
        _askedSprite = null;
        if (index >= 0 && index < Frames.Count)
            CurrentFrame = Frames[index];
        _renderer = GetComponent<MeshRenderer>();
        // The first sprite change makes the renderer's own copy of its material and its texture slot: make them here,
        // not at the first jump.
        if (_renderer != null && _renderer.SharedMaterial != null)
        {
            var material = _renderer.Material;
            material.SetTexture(Material.MainTextureProperty, material.GetTexture(Material.MainTextureProperty));
        }
        _actualStaticPositions = new Vector3[2];
        SetBaseEyes();
    }

    private void SpecialEyes()
    {
        foreach (var eye in Eyes)
        {
            if (eye.GlowBalls != null)
                eye.GlowBalls.MaxParticles = 0;
            if (eye.Transform == null)
                continue;
            if (eye.Transform.ChildCount > 1)
                eye.Transform.GetChild(1).Owner.SetActive(false);
            if (eye.Transform.ChildCount > 2)
            {
                var ps = eye.Transform.GetChild(2).Owner.GetComponent<ParticleSystem>();
                if (ps != null)
                    ps.Play();
            }
        }
        if (circle != null)
            circle.SetActive(true);
        if (circleEffect != null)
            circleEffect.Play();
        var player = CharacterBehaviour.Instance;
        if (player != null)
            player.StopBlurEffect();
    }

    protected override void FixedStep()
    {
        if (CurrentFrame is null)
            return;
        if (update == 0)
            AnimationUpdate(OutlineZeta, OutlineOmega);
        else if (update == 1)
            BendyAnimationUpdate(OutlineZeta, OutlineOmega);
    }

    /// <summary>Follows the first frame of that name, then re-aims the eyes; a name no frame has keeps the current frame and is reported once.</summary>
    public void SetFrame(string name)
    {
        var frame = Find(name);
        if (frame is null)
            return;
        CurrentFrame = frame;
        SetBaseEyes();
    }

    /// <summary>Plays bendyFrame from the corners' present rest positions, then hands over to transitionFrame.</summary>
    public void SetBendyFrame(string bendyFrame, string transitionFrame, int conditionIndex)
    {
        SetBendyPoints();
        var frame = Find(bendyFrame);
        if (frame is not null)
            CurrentFrame = frame;
        update = 1;
        _bendyCondition = conditionIndex;
        _transitionFrame = transitionFrame;
        SetBaseEyes();
    }

    /// <summary>The blob material's "_MainTex" := the texture of that name; an unknown name is remembered only.</summary>
    public void SetSprite(string sprite)
    {
        CurrentSprite = sprite;
        if (_renderer == null)
            return;
        if (_askedSprite is null || !ReferenceEquals(sprite, _askedSprite))
        {
            _askedTexture = _sprites.TryGetValue(sprite, out var named) ? named : null;
            _askedSprite = sprite;
        }
        var texture = _askedTexture;
        if (texture == null)
            return;
        // The controller asks every frame, mostly for the texture the slot holds: setting it again would change
        // nothing but the material's version, which drawing caches are keyed by.
        var material = _renderer.Material;
        if (!ReferenceEquals(material.GetTexture(Material.MainTextureProperty), texture))
            material.SetTexture(Material.MainTextureProperty, texture);
    }

    private AnimationKeyFrame? Find(string name)
    {
        var frames = Frames;
        for (int i = 0; i < frames.Count; i++)
        {
            var f = frames[i];
            if (f.Name == name)
                return f;
        }
        // The controller asks every frame: say it once per name.
        if (_reportedNames.Add(name))
            Log.Warning($"{Name}: no key frame named \"{name}\"; the outline keeps its current frame");
        return null;
    }

    /// <summary>The shape's scale of key-frame offsets: Long (1/3, 1.77), Flat (1.39, 0.5), otherwise one.</summary>
    public static Vector3 ShapeScale(SHAPE shape) => shape switch
    {
        SHAPE.Long => new Vector3(0.33333334f, 1.7708334f, 0f),
        SHAPE.Flat => new Vector3(1.3888888f, 0.5f, 0f),
        _ => Vector3.One,
    };

    private static SHAPE CurrentShapeOfPlayer()
    {
        var player = CharacterBehaviour.Instance;
        return player == null ? SHAPE.UNDEFINED : player.SquashStates.CurrentState.Shape;
    }

    public Vector3 ShapeScale()
    {
        var player = CharacterBehaviour.Instance;
        return player == null ? Vector3.One : ShapeScale(player.SquashStates.CurrentState.Shape);
    }

    /// <summary>Springs the four corners and their control points toward the frame, then the eyes.</summary>
    public void AnimationUpdate(float zeta, float omega)
    {
        var draw = Drawer;
        var frame = CurrentFrame;
        if (draw == null || frame is null)
            return;
        Vector3 s = ShapeScale();
        var keys = draw.AnimationKeyPoints;
        int count = Math.Min(keys.Length, frame.KeyPoints.Length);
        for (int k = 0; k < count; k++)
        {
            var f = frame.KeyPoints[k];
            var a = keys[k];
            Spring.SpringAnimationPoint(a.Point, a.Point.StaticPosition + UtilityFunctions.ScaleTransformVector(f.Point, s), zeta, omega);
            Spring.SpringAnimationPoint(a.ControlPoint1, a.ControlPoint1.StaticPosition + UtilityFunctions.ScaleTransformVector(f.ControlPoint1, s), zeta, omega);
            Spring.SpringAnimationPoint(a.ControlPoint2, a.ControlPoint2.StaticPosition + UtilityFunctions.ScaleTransformVector(f.ControlPoint2, s), zeta, omega);
        }
        AnimateEyes();
    }

    /// <summary>Plays the bendy frame until the chosen control point of the top-right corner is within 0.2 of its target, then follows the transition frame.</summary>
    public void BendyAnimationUpdate(float zeta, float omega)
    {
        var draw = Drawer;
        var frame = CurrentFrame;
        if (draw == null || frame is null || draw.AnimationKeyPoints.Length < 3 || frame.KeyPoints.Length < 3)
            return;
        var key = draw.AnimationKeyPoints[2];
        var x = _bendyCondition == 1 ? key.ControlPoint1 : key.ControlPoint2;
        Vector3 offset = _bendyCondition == 1 ? frame.KeyPoints[2].ControlPoint1 : frame.KeyPoints[2].ControlPoint2;
        Vector3 target = x.BendyPosition + UtilityFunctions.ScaleTransformVector(offset, ShapeScale());
        if (Vector3.Distance(x.AnimationPosition, target) > BendyArrival)
        {
            AnimationUpdate(zeta, omega);
            return;
        }
        update = 0;
        SetFrame(_transitionFrame);
    }

    private void SetBendyPoints()
    {
        var draw = Drawer;
        if (draw == null)
            return;
        foreach (var key in draw.AnimationKeyPoints)
        {
            var rest = key.Point.StaticPosition;
            key.Point.BendyPosition = rest;
            key.ControlPoint1.BendyPosition = rest;
            key.ControlPoint2.BendyPosition = rest;
        }
    }

    /// <summary>The eye targets of the current frame for the current shape.</summary>
    public void SetBaseEyes()
    {
        var frame = CurrentFrame;
        var shape = CurrentShapeOfPlayer();
        if (frame is not null && shape != SHAPE.UNDEFINED)
        {
            Vector3 s = ShapeScale(shape);
            Vector3 lp = UtilityFunctions.ScaleTransformVector(frame.LeftEyePosition, s);
            Vector3 rp = UtilityFunctions.ScaleTransformVector(frame.RightEyePosition, s);
            Vector3 ls = frame.LeftEyeScale * s.x;
            Vector3 rs = frame.RightEyeScale * s.x;
            int i = shape == SHAPE.Long ? 1 : shape == SHAPE.Flat ? 2 : 0;
            // Asked at every frame request, mostly for the place the circle holds: an unchanged place is not written, so
            // the circle does not count as moved.
            if (circle != null && i < circlePos.Length && !SameBits.Of(circle.Transform.LocalPosition, circlePos[i]))
                circle.Transform.LocalPosition = circlePos[i];
            LeftEye.PositionAnimationPoint.StaticPosition = BasePosition(LeftEye, shape) + lp;
            RightEye.PositionAnimationPoint.StaticPosition = BasePosition(RightEye, shape) + rp;
            LeftEye.ScaleAnimationPoint.StaticPosition = BaseScale(LeftEye, shape) + new Vector3(ls.x, ls.y, ls.y);
            RightEye.ScaleAnimationPoint.StaticPosition = BaseScale(RightEye, shape) + new Vector3(rs.x, rs.y, rs.y);
        }
        _actualStaticPositions[0] = LeftEye.PositionAnimationPoint.StaticPosition;
        _actualStaticPositions[1] = RightEye.PositionAnimationPoint.StaticPosition;
    }

    private static Vector3 BasePosition(Eye eye, SHAPE shape) =>
        shape == SHAPE.Long ? eye.LongBasePosition : shape == SHAPE.Flat ? eye.FlatBasePosition : eye.NormalBasePosition;

    private static Vector3 BaseScale(Eye eye, SHAPE shape) =>
        shape == SHAPE.Long ? eye.LongBaseScale : shape == SHAPE.Flat ? eye.FlatBaseScale : eye.NormalBaseScale;

    /// <summary>Springs both eyes' positions (from the player anchor) and scales toward their targets, while the mesh lets them move.</summary>
    public void AnimateEyes()
    {
        var draw = Drawer;
        if (draw == null || !draw.CanAnimateEyes)
            return;
        float omega = FreqEyes * 6.2831855f;
        float zeta = MathF.Log(PercDecayEyes) / -(omega * TimeDecayEyes);
        var player = CharacterBehaviour.Instance;
        Transform? anchor = player != null && player.PlayerAnchor != null ? player.PlayerAnchor : null;
        PlaceEye(LeftEye, anchor, zeta, omega);
        PlaceEye(RightEye, anchor, zeta, omega);
        ScaleEye(LeftEye, zeta, omega);
        ScaleEye(RightEye, zeta, omega);
    }

    private static void PlaceEye(Eye eye, Transform? anchor, float zeta, float omega)
    {
        var p = eye.PositionAnimationPoint;
        Vector3 at = Spring.SpringAnimationPoint(p, p.StaticPosition, zeta, omega);
        if (eye.Transform != null && anchor is not null)
            eye.Transform.Position = anchor.TransformPoint(at);
    }

    private static void ScaleEye(Eye eye, float zeta, float omega)
    {
        var p = eye.ScaleAnimationPoint;
        Vector3 scale = Spring.SpringAnimationPoint(p, p.StaticPosition, zeta, omega);
        if (eye.Transform != null)
            eye.Transform.LocalScale = scale;
    }

    /// <summary>Re-seats the eye targets on the contour's bottom; a right eye beyond it is turned by the tilt instead.</summary>
    public void ContourOffsetEyes(Vector3 normal, CharacterColliderPoint[] colliderPoints)
    {
        ArgumentNullException.ThrowIfNull(colliderPoints);
        var left = _actualStaticPositions[0];
        SetContourEyePosition(ref left, normal, colliderPoints);
        LeftEye.PositionAnimationPoint.StaticPosition = left;

        var right = _actualStaticPositions[1];
        if (SetContourEyePosition(ref right, normal, colliderPoints))
        {
            RightEye.PositionAnimationPoint.StaticPosition = right;
            return;
        }
        float a = Character2DPhysics.AngleFromUp(normal) * (Vector3.Cross(Vector3.Up, normal).z < 0f ? -1f : 1f);
        Vector2 turned = UtilityFunctions.RotateVector(a, new Vector2(_actualStaticPositions[1].x, _actualStaticPositions[1].y));
        var draw = Drawer;
        Vector3 extra = draw != null ? draw.AdditionalOffset : Vector3.Zero;
        RightEye.PositionAnimationPoint.StaticPosition = new Vector3(turned.x, turned.y, 0f) + extra;
    }

    /// <summary>
    /// Reads pos.x as a distance along the contour's bottom (from the bottom-left corner) and pos.y as a height along
    /// the normal; true with pos in the anchor's space, false (pos unchanged) when pos.x is not shorter than the bottom.
    /// </summary>
    public bool SetContourEyePosition(ref Vector3 pos, Vector3 normal, CharacterColliderPoint[] colliderPoints)
    {
        ArgumentNullException.ThrowIfNull(colliderPoints);
        var draw = Drawer;
        var player = CharacterBehaviour.Instance;
        if (draw == null || player == null || player.PlayerAnchor == null)
            return false;
        int n = draw.NumVerticesPerLine;
        int count = 4 * n + 4;
        if (colliderPoints.Length < count)
            return false;
        float a = 0f;
        int p = 0;
        // Bottom-left corner, then back along the contour to the bottom-right corner.
        for (int q = count - 1; q >= 3 * n + 3; q--)
        {
            Vector2 from = colliderPoints[p].ContourPoint;
            Vector2 to = colliderPoints[q].ContourPoint;
            float b = a + Vector2.Distance(from, to);
            if (b > pos.x)
            {
                Vector2 dir = (to - from).Normalized;
                Vector2 on = from + dir * (pos.x - a);
                Vector3 world = Transform.TransformPoint(new Vector3(on.x, on.y, 0f));
                Vector3 local = player.PlayerAnchor.InverseTransformPoint(world);
                pos = new Vector3(local.x, local.y, 0f) + normal.Normalized * pos.y + draw.AdditionalOffset;
                return true;
            }
            a = b;
            p = q;
        }
        return false;
    }

    /// <summary>Shows or hides each eye; a lone left eye takes its solo position; started particles are cleared and sped up.</summary>
    public void EyesEnabler(bool leftEyeEnabled, bool rightEyeEnabled, bool leftParticleStart, bool rightParticleStart)
    {
        if (LeftEye.Transform != null)
            LeftEye.Transform.Owner.SetActive(leftEyeEnabled);
        if (RightEye.Transform != null)
            RightEye.Transform.Owner.SetActive(rightEyeEnabled);
        if (leftEyeEnabled && !rightEyeEnabled)
            LeftEye.NormalBasePosition = LeftEyeSoloPosition;
        if (leftParticleStart && LeftEye.GlowBalls != null)
        {
            LeftEye.GlowBalls.Clear();
            LeftEye.GlowBalls.SimulationSpeed = 1.25f;
        }
        if (rightParticleStart && RightEye.GlowBalls != null)
        {
            RightEye.GlowBalls.Clear();
            RightEye.GlowBalls.SimulationSpeed = 1.25f;
        }
    }
}
