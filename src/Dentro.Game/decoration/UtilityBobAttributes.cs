using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The general bobber of level objects: sine bobs of the position (on x and y, or along one axis), the scale and the
/// angle, all on its own clock <see cref="lifeTime"/>, which runs only while the component runs. Objects with a
/// renderer are switched off while unseen, so their bob stops and resumes where it stopped.
/// </summary>
public class UtilityBobAttributes : Behaviour
{
    public bool BobPosition;

    /// <summary>Write the bob as the local position itself (z 0) instead of around the world start position.</summary>
    public bool BobLocalPosition;

    /// <summary>Bob along <see cref="DirectionBob"/> instead of on x and y.</summary>
    public bool BobDirection;

    /// <summary>The world position when it initialised: the centre of the world-position bobs.</summary>
    public Vector3 OffsetPostion;

    /// <summary>The direction bob's axis (normalised when used).</summary>
    public Vector3 DirectionBob;

    public Vector2 YFromTo;
    public Vector2 XFromTo;
    public Vector2 DirectionBobLength;

    /// <summary>Not read.</summary>
    public Vector2 _startYFromTo;

    /// <summary>Not read.</summary>
    public Vector2 _startXFromTo;

    public float YDuration;
    public float XDuration;
    public float DirectionBobDuration;
    public BobDirectionPreset ChosenDirectionPreset = BobDirectionPreset.MANUAL;

    public bool BobScale;
    public bool BobScaleAxisIndependently;
    public Vector3 _startScale;

    /// <summary>Phase of the position and angle bobs, in periods.</summary>
    public float Offset;

    /// <summary>Phase of the scale bob, in periods.</summary>
    public float ScaleOffset;

    public bool _randomiseOffset = true;

    /// <summary>Gate of the scale bob; set when it initialises.</summary>
    public bool RandomChance;

    public Vector2 ScaleBobRange;
    public float ScaleBobDuration;
    public float ScaleBobDurationX;
    public float ScaleBobDurationY;

    public bool BobAngle;

    /// <summary>Write the angle bob as the world rotation.</summary>
    public bool BobGlobalAngle;

    public Vector3 _startAngle;
    public float AngleAmount;
    public float AngleTime;
    public bool UnParentOnStart;

    /// <summary>The bob clock in seconds, grown by the scaled frame time every frame the component runs.</summary>
    public float lifeTime;

    [EditorField] private bool isRandomRotate = true;
#pragma warning disable CS0649 // set by content
    [EditorField] private bool isRandomPos;
#pragma warning restore CS0649

    private Renderer? _render;

    protected override void Initialize()
    {
        var t = Transform;
        switch (ChosenDirectionPreset)
        {
            case BobDirectionPreset.LEFT:
                DirectionBob = -t.Right;
                break;
            case BobDirectionPreset.RIGHT:
                DirectionBob = t.Right;
                break;
            case BobDirectionPreset.DOWN:
                DirectionBob = -t.Up;
                break;
            case BobDirectionPreset.UP:
                DirectionBob = t.Up;
                break;
        }
        var random = World.Random;
        if (isRandomRotate)
        {
            AngleAmount = random.Range(7, 18);
            AngleTime = random.Range(7, 18);
        }
        if (isRandomPos)
        {
            int k = random.Range(0, 10);
            XFromTo.y = k <= 5 ? random.Range(-1999, -999) : random.Range(1000, 2000);
            XDuration = random.Range(30, 50);
        }
        OffsetPostion = t.Position;
        _startScale = t.LocalScale;
        _render = GetComponent<Renderer>();
        RandomChance = true;
        if (_randomiseOffset)
        {
            Offset = random.Range(0f, 1f);
            ScaleOffset = random.Range(0f, 1f);
        }
        // A 3D collider on the renderer's object would go here; this engine has none.
        _startAngle = t.LocalEulerAngles;
        ComponentDisabler.AddComponent(Owner, [this]);
        if (UnParentOnStart)
            t.SetParent(null);
    }

    protected override void Update()
    {
        var t = Transform;
        if (BobPosition && (XFromTo != Vector2.Zero || YFromTo != Vector2.Zero))
        {
            if (BobDirection)
            {
                t.Position = OffsetPostion + DirectionBob.Normalized
                    * UtilityFunctions.BobWave(DirectionBobLength.x, DirectionBobLength.y, DirectionBobDuration, Offset, lifeTime);
            }
            else
            {
                float wx = UtilityFunctions.BobWave(XFromTo.x, XFromTo.y, XDuration, Offset, lifeTime);
                float wy = UtilityFunctions.BobWave(YFromTo.x, YFromTo.y, YDuration, Offset, lifeTime);
                if (BobLocalPosition)
                    t.LocalPosition = new Vector3(wx, wy, 0f);
                else
                    t.Position = OffsetPostion + new Vector3(wx, wy, 0f);
            }
        }
        if (BobScale && RandomChance && _render != null && _render.IsVisible)
        {
            float px = BobScaleAxisIndependently ? ScaleBobDurationX : ScaleBobDuration;
            float py = BobScaleAxisIndependently ? ScaleBobDurationY : ScaleBobDuration;
            float sx = UtilityFunctions.BobWave(ScaleBobRange.x, ScaleBobRange.y, px, ScaleOffset, lifeTime);
            float sy = UtilityFunctions.BobWave(ScaleBobRange.x, ScaleBobRange.y, py, ScaleOffset, lifeTime);
            t.LocalScale = _startScale + new Vector3(sx, sy, 0f);
        }
        if (BobAngle)
        {
            var angles = new Vector3(_startAngle.x, _startAngle.y, AngleBobValue(Offset));
            if (BobGlobalAngle)
                t.EulerAngles = angles;
            else
                t.LocalEulerAngles = angles;
        }
        lifeTime += Time.DeltaTime;
    }

    private float AngleBobValue(float phase) =>
        _startAngle.z + UtilityFunctions.BobWave(-AngleAmount, AngleAmount, AngleTime, phase, lifeTime);

    /// <summary>
    /// Switches the angle bob on, re-phased so the swing goes on from the object's present world angle: the first of
    /// the phases 0, 0.01, 0.02, ... below 1 whose bob value equals that angle exactly, or, when none does, the first
    /// sum not below 1 (one hundredth of a period past phase 0).
    /// </summary>
    public void StartBobWaveAngle()
    {
        BobAngle = true;
        if (AngleBobValue(Offset) == Transform.EulerAngles.z)
            return;
        float p = 0f;
        while (p < 1f)
        {
            if (AngleBobValue(p) == Transform.EulerAngles.z)
            {
                Offset = p;
                return;
            }
            p += 0.01f;
        }
        Offset = p;
    }

    /// <summary>Scale bob range and per-axis periods, each axis on its own from now on.</summary>
    public void LoadNewAttributes(Vector2 scaleBobRange, float xDuration, float yDuration)
    {
        ScaleBobRange = scaleBobRange;
        ScaleBobDurationX = xDuration;
        ScaleBobDurationY = yDuration;
        BobScaleAxisIndependently = true;
    }
}
