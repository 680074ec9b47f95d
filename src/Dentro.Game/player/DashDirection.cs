namespace Dentro.Game;

/// <summary>
/// A swipe pad: a swipe longer than <see cref="SwipeLength"/> local units raises <see cref="ButtonDashClick"/> with the
/// swipe vector; on the new-style pad a tap or a short hold raises <see cref="OnJump"/>. Positions are in the pad
/// image's local rectangle coordinates; every pointer event is ignored while the curtain's click guard is down.
/// </summary>
public partial class DashDirection : Behaviour
{
    /// <summary>A swipe must be longer than this to dash; a tap must stay below it to jump.</summary>
    public const float SwipeLength = 50f;

    public Vector2 startPos;
    public Vector2 endPos;

    /// <summary>endPos - startPos at the last drag.</summary>
    public Vector2 dir;

    /// <summary>Raised with the swipe vector; the input model dashes along its major axis.</summary>
    public Action<Vector2>? ButtonDashClick;

    /// <summary>Raised just before <see cref="ButtonDashClick"/>.</summary>
    public Action? DoneDash;

    /// <summary>Raised by a tap or a short hold on the new-style pad.</summary>
    public Action? OnJump;

    /// <summary>The player whose dash switch gates swipes.</summary>
    public CharacterBehaviour? _characterBehaviour;

    /// <summary>Seconds since the last pointer down (new-style pad only, while jumping is not locked).</summary>
    public float clickTime;

    /// <summary>The hold jump may still fire for this touch.</summary>
    public bool canJump;

    /// <summary>The new-style pad: tap and hold jump, no arrows.</summary>
    public bool isNewButtonDash;

    public bool lockDash;
    public bool lockJump;

    public SceneObject? up;
    public SceneObject? down;
    public SceneObject? left;
    public SceneObject? right;

    /// <summary>The arrow shown last.</summary>
    public SceneObject? current;

    /// <summary>The old-style pad's idle icon.</summary>
    public SceneObject? icon;

    protected override void Initialize()
    {
        int level = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0);
        if (level == 3 && DVBridge.GetControl() == 1)
            lockDash = true;
        if (level == 1)
            lockJump = true;
        current = up;
    }

    protected override void Update()
    {
        if (!isNewButtonDash || lockJump)
            return;
        clickTime += Time.DeltaTime;
        if (clickTime > 0.05f && clickTime < 0.2f && OnJump is not null && Vector2.Distance(endPos, startPos) < SwipeLength && canJump)
        {
            canJump = false;
            OnJump.Invoke();
        }
    }

    /// <summary>Pointer down at a local point (converted tells whether the screen point could be mapped).</summary>
    internal void PressAt(Vector2 local, bool converted = true)
    {
        if (!Transition.canClickButton)
            return;
        canJump = true;
        clickTime = 0f;
        startPos = local;
        if (converted)
            endPos = startPos;
        DragTo(local);
    }

    /// <summary>Pointer dragged to a local point: the swipe vector, and on the old-style pad the arrow of its major axis.</summary>
    internal void DragTo(Vector2 local)
    {
        if (!Transition.canClickButton)
            return;
        endPos = local;
        dir = endPos - startPos;
        if (isNewButtonDash)
            return;
        if (icon != null)
            icon.SetActive(false);
        var pick = MajorAxisArrow(dir);
        if (pick is null)
            return;
        if (current != null)
            current.SetActive(false);
        pick.SetActive(true);
        current = pick;
    }

    /// <summary>Pointer released at a local point: a long enough swipe dashes (when dashing is allowed and not locked).</summary>
    internal void ReleaseAt(Vector2 local)
    {
        if (!Transition.canClickButton)
            return;
        endPos = local;
        if (ButtonDashClick is not null && Vector2.Distance(endPos, startPos) > SwipeLength && DashAllowed() && !lockDash)
        {
            DoneDash?.Invoke();
            ButtonDashClick.Invoke(endPos - startPos);
        }
        canJump = true;
        if (!isNewButtonDash)
        {
            if (icon != null)
                icon.SetActive(true);
            if (current != null)
                current.SetActive(false);
        }
    }

    /// <summary>A quick tap on the new-style pad jumps at once, where the scene binds the click.</summary>
    internal void Clicked()
    {
        if (Transition.canClickButton && isNewButtonDash && !lockJump && OnJump is not null && clickTime < 0.1f
            && Vector2.Distance(endPos, startPos) < SwipeLength)
            OnJump.Invoke();
    }

    // The pads live in the gameplay scene and the player in the level template, so the scene cannot link them.
    private bool DashAllowed()
    {
        var player = _characterBehaviour != null ? _characterBehaviour : CharacterBehaviour.Instance;
        return player != null && player.AllowDashing;
    }

    private SceneObject? MajorAxisArrow(Vector2 v)
    {
        if (MathF.Abs(v.x) > MathF.Abs(v.y))
            return v.x > 0f ? right : left;
        if (v.y > 0f)
            return up;
        if (v.y < 0f)
            return down;
        return null;
    }
}
