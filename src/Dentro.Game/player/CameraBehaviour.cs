using Dentro.Engine.CameraFollow;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// The camera access point on the main camera's object. The rig on the same object runs in manual mode and is
/// advanced here once per frame from the blob's <see cref="Character2DPhysics.OnFinishUpdateCharacter"/>, so the
/// camera always moves after the blob and by the same frame time.
/// </summary>
[RequiresComponent(typeof(CameraRig))]
public class CameraBehaviour : Behaviour
{
    /// <summary>The background camera whose clear colour <see cref="SetCameraBackgroundColor"/> sets.</summary>
    public Camera? BackgroundCamera;

    /// <summary>Design-time buttons.</summary>
    [InspectorButton(nameof(ResetCameraSize))] public bool ResetCameraZoom;
    [InspectorButton(nameof(SetViewOnPlayer))] public bool FocusOnPlayer;

#pragma warning disable CS0649, CS0169 // scene data read by nothing
    [EditorField] private SceneObject? _playerCamera;
#pragma warning restore CS0649, CS0169

    private static readonly WorldInstance<CameraBehaviour> s_current = new();

    private CameraRig? _rig;
    private Character2DPhysics? _playerPhysicsBody;
    private BlackOverlayCamera? _blackOverlayCamera;
    private Character2DPhysics.FinishUpdate? _step;
    // With room for the cameras of the layer, so their first search in play grows nothing.
    private readonly List<Camera> _cameras = new(8);
    private int _camerasVersion = -1; // the hierarchy version of this object when _cameras was found
    private bool _camerasActive;

    /// <summary>The rig this camera drives.</summary>
    public CameraRig Rig => _rig != null ? _rig : _rig = GetComponent<CameraRig>()!;

    /// <summary>The camera layer of the running world (the first to initialise), or null when its scene has none.</summary>
    public static CameraBehaviour? Current => s_current.Find();

    protected override void Initialize()
    {
        s_current.TryRegister(this);
        // The camera's own size is where the rig starts.
        var camera = GetComponent<Camera>();
        if (camera != null)
            Rig.InitialSize = camera.OrthographicSize;
        Rig.AutoStep = false;
        Hook();
    }

    // The level (and its player) may be made after this camera initialises: look again once everything has.
    protected override void Start()
    {
        Hook();
    }

    private void Hook()
    {
        if (_blackOverlayCamera == null)
            _blackOverlayCamera = World.FindFirst<BlackOverlayCamera>();
        if (_playerPhysicsBody != null)
            return;
        _playerPhysicsBody = World.FindFirst<Character2DPhysics>();
        if (_playerPhysicsBody != null)
            _playerPhysicsBody.OnFinishUpdateCharacter += _step ??= UpdateCamera;
    }

    /// <summary>One manual step of the rig by dt, the size onto the cameras, then the overlay camera copies the main one.</summary>
    public void UpdateCamera(float dt)
    {
        if (IsDestroyed)
            return;
        var rig = Rig;
        rig.Step(dt);
        ApplySize(rig.Size);
        if (_blackOverlayCamera != null)
            _blackOverlayCamera.ManualUpdate();
    }

    private void ApplySize(float size)
    {
        // The cameras here and below change only with this subtree or with whether this object is on: search again
        // only after one of them has.
        int version = Transform.HierarchyVersion;
        bool active = Owner.ActiveInHierarchy;
        if (version != _camerasVersion || active != _camerasActive)
        {
            GetComponentsInChildren(_cameras);
            _camerasVersion = version;
            _camerasActive = active;
        }
        for (int i = 0; i < _cameras.Count; i++)
            _cameras[i].OrthographicSize = size;
    }

    // ---- static access ----

    /// <summary>Follows the player anchor on both axes with weights 1, 1, at once.</summary>
    public static void AddPlayerToCamera()
    {
        var cam = Current;
        var anchor = PlayerAnchorTransform();
        if (cam == null || anchor is null)
            return;
        var rig = cam.Rig;
        rig.AddTarget(anchor, 1f, 1f, 0f, Vector2.Zero);
        rig.FollowHorizontal = true;
        rig.FollowVertical = true;
    }

    /// <summary>Follows only the player anchor; with centerOnPlayer the camera jumps onto it.</summary>
    public static void FocusCameraOnPlayer(bool centerOnPlayer)
    {
        Log.Info("added player: " + Environment.StackTrace);
        var cam = Current;
        if (cam == null)
            return;
        var rig = cam.Rig;
        rig.RemoveAllTargets(0f);
        AddPlayerToCamera();
        rig.FollowHorizontal = true;
        rig.FollowVertical = true;
        if (centerOnPlayer)
            rig.CentreOnTargetsNow();
    }

    /// <summary>Follows target with weights 1, 1 and the given smoothing on both axes.</summary>
    public static void AddCameraTarget(Transform target, float followSmoothness)
    {
        var cam = Current;
        if (cam == null)
            return;
        var rig = cam.Rig;
        rig.AddTarget(target, 1f, 1f, 0f, Vector2.Zero);
        rig.FollowHorizontal = true;
        rig.FollowVertical = true;
        rig.HorizontalSmoothness = followSmoothness;
        rig.VerticalSmoothness = followSmoothness;
    }

    /// <summary>Drops every follow target at once and stops following.</summary>
    public static void RemoveAllCameraTargets()
    {
        var cam = Current;
        if (cam == null)
            return;
        var rig = cam.Rig;
        rig.RemoveAllTargets(0f);
        rig.FollowHorizontal = false;
        rig.FollowVertical = false;
    }

    /// <summary>Moves the camera at once to (pos.x, pos.y).</summary>
    public static void SetCameraPosition(Vector3 pos)
    {
        var cam = Current;
        if (cam != null)
            cam.Rig.MoveToNow(new Vector2(pos.x, pos.y));
    }

    /// <summary>Every camera of the main camera's object and its children gets half-height zoom.</summary>
    public static void SetCameraZoom(float zoom)
    {
        var cam = Current;
        if (cam == null)
            return;
        cam.Rig.SetSize(zoom);
        cam.ApplySize(zoom);
    }

    /// <summary>The zoom zone's size and the influence zone's position, both at once; a missing one is logged and skipped.</summary>
    public static void SetImmediatelyToTrigger(ZoomZone? zoomTrigger, InfluenceZone? influenceTrigger)
    {
        var cam = Current;
        if (zoomTrigger != null)
        {
            if (cam != null)
            {
                cam.Rig.SetSize(zoomTrigger.TargetSize, 0f, linear: true);
                cam.ApplySize(zoomTrigger.TargetSize);
            }
        }
        else
        {
            Log.Error("No zoom trigger component on passed object");
        }
        if (influenceTrigger != null)
        {
            if (cam != null)
                cam.Rig.MoveToNow(influenceTrigger.Transform.Position);
        }
        else
        {
            Log.Error("No influence trigger component on passed object");
        }
    }

    /// <summary>The same with both zones taken from the holder object.</summary>
    public static void SetImmediatelyToTrigger(SceneObject triggerHolder)
    {
        ArgumentNullException.ThrowIfNull(triggerHolder);
        SetImmediatelyToTrigger(triggerHolder.GetComponent<ZoomZone>(), triggerHolder.GetComponent<InfluenceZone>());
    }

    private static Transform? PlayerAnchorTransform()
    {
        var player = CharacterBehaviour.Instance;
        if (player == null || player.PlayerAnchor == null)
            return null;
        return player.PlayerAnchor;
    }

    // ---- shakes ----

    /// <summary>Stops the running shake and starts the rig's preset of that index.</summary>
    public void ShakeCamera(int preset)
    {
        Rig.StopShaking();
        Rig.Shake(preset);
    }

    /// <summary>One shake with these parameters (replacing a running one).</summary>
    public void Shake(float duration, Vector2 strength, int vibrato, float randomness, float initialAngle, Vector3 rotation, float smoothness) =>
        Rig.Shake(duration, strength, vibrato, randomness, initialAngle, rotation, smoothness);

    /// <summary>One push and back: a shake of one swing without rotation.</summary>
    public void OffsetCamera(float duration, Vector2 strength, float initialAngle, float smoothness) =>
        Rig.Shake(duration, strength, 1, 0f, initialAngle, Vector3.Zero, smoothness);

    /// <summary>The preset "OffsetDown" for BOTTOM, "OffsetUp" for TOP; nothing for other sides.</summary>
    public void OffsetCamera(COLLISIONSIDE side)
    {
        if (side == COLLISIONSIDE.BOTTOM)
            Rig.Shake("OffsetDown");
        else if (side == COLLISIONSIDE.TOP)
            Rig.Shake("OffsetUp");
    }

    // ---- the rest ----

    public void SetCameraBackgroundColor(Color col)
    {
        if (BackgroundCamera != null)
            BackgroundCamera.BackgroundColor = col;
    }

    /// <summary>Holds the camera at position and size until <see cref="GiveBackControlOfCamera"/>.</summary>
    public void TakeControlOfCamera(Vector3 position, float size) => Rig.TakeControl(position, size);

    public void GiveBackControlOfCamera() => Rig.GiveBackControl();

    /// <summary>Half-height 540 on every camera here and the camera at (x, y, -100).</summary>
    public void ResetCameraSize()
    {
        Rig.SetSize(540f);
        ApplySize(540f);
        var p = Transform.Position;
        Transform.Position = new Vector3(p.x, p.y, -100f);
    }

    /// <summary>Moves this object onto the "Anchor" of the object named "Player", at z -100.</summary>
    public void SetViewOnPlayer()
    {
        var player = World.Find("Player");
        if (player == null)
            return;
        var anchor = player.Transform.Find("Anchor");
        if (anchor == null)
            return;
        Transform.Position = new Vector3(anchor.Position.x, anchor.Position.y, -100f);
    }
}
