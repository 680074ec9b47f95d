using Dentro.Engine.Animation;
using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// Poses the home logo from its skeleton's track 0: while the fall plays the logo drops from
/// <see cref="FallHeight"/> above its place and bounces in; while the swing plays it rocks about its place by
/// <see cref="SwingDegrees"/>. It gives the skeleton the two animations' lengths when the scene names none.
/// </summary>
[RequiresComponent(typeof(RigAnimation))]
public class HomeLogoMotion : Behaviour
{
    public float FallHeight = 420f;
    public float FallDuration = 1.2f;
    public float SwingDegrees = 4f;
    public float SwingDuration = 3f;

    private Vector2 _rest;
    private bool _hasRest;

    protected override void Initialize()
    {
        var rig = GetComponent<RigAnimation>()!;
        if (rig.Data == null)
            rig.Data = new RigData { Name = "Logo" }
                .WithAnimation(HomeSmoothAnim.LogoFall, FallDuration)
                .WithAnimation(HomeSmoothAnim.LogoSwing, SwingDuration);
    }

    protected override void AfterUpdate()
    {
        var rig = GetComponent<RigAnimation>();
        var play = rig == null ? null : rig.Tracks.GetCurrent(0);
        float drop = 0f, tilt = 0f;
        if (play is not null && play.Duration > 0f)
        {
            float t = Math.Max(0f, play.TrackTime);
            if (play.Animation == HomeSmoothAnim.LogoFall)
                drop = FallHeight * (1f - Easing.Evaluate(Ease.OutBounce, Math.Min(1f, t / play.Duration)));
            else if (play.Animation == HomeSmoothAnim.LogoSwing)
                tilt = SwingDegrees * MathF.Sin(t / play.Duration * 2f * MathF.PI);
        }
        // The rest place is the element's anchored place, read once the layout has placed it.
        var rect = GetComponent<RectTransform>();
        if (!_hasRest)
        {
            _rest = rect != null ? rect.AnchoredPosition : (Vector2)Transform.LocalPosition;
            _hasRest = true;
        }
        var at = _rest + new Vector2(0f, drop);
        if (rect != null)
            rect.AnchoredPosition = at;
        else
            Transform.LocalPosition = new Vector3(at.x, at.y, Transform.LocalPosition.z);
        Transform.LocalEulerAngles = new Vector3(0f, 0f, tilt);
    }
}
