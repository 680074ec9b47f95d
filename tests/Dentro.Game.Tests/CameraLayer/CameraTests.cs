/*
 * Checks the camera layer against a simulated player: following, zooming, target zones and shakes.
 * The constructor builds a player rig, adds a main camera to its world and puts the player on the
 * floor, so a test starts with both ready. Tests act through the static methods of
 * CameraBehaviour, the camera instance or the player's movement, then step the rig and read the
 * camera's position, size, targets or shaking. The camera follows in step with the player's body,
 * so time has to be advanced through the player rig.
 */
using Dentro.Engine;
using Dentro.Engine.CameraFollow;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.CameraLayer;

/// <summary>The camera layer over the controller's player rig: a main camera with the rig and the access point.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly PlayerRig _rig;
    private readonly CameraBehaviour _camera;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the player, the camera and the world are
    /// not shared between tests. The camera is added before the player settles on the floor.
    /// </summary>
    public CameraTests()
    {
        _rig = new PlayerRig(gravity: -3000f);
        _camera = AddCamera(_rig);
        _rig.StandOnFloor();
    }

    private static CameraBehaviour AddCamera(PlayerRig rig)
    {
        var o = rig.World.CreateObject("Main Camera");
        // Tag, depth and size are set before activation, and the step afterwards lets the camera's
        // components start before the first test call.
        o.SetActive(false);
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = new Vector3(0f, 0f, -100f);
        o.AddComponent<Camera>().OrthographicSize = 540f;
        var camera = o.AddComponent<CameraBehaviour>();
        o.SetActive(true);
        rig.Step();
        return camera;
    }

    private CameraRig Rig => _camera.Rig;

    /// <summary>
    /// The conversion to Vector2 drops z, so comparisons with this value say nothing about the
    /// camera's depth.
    /// </summary>
    private Vector2 CameraAt => _camera.Transform.Position;

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Focusing_on_the_player_centres_at_once_then_the_camera_trails_the_blob_after_it_moved()
    {
        CameraBehaviour.FocusCameraOnPlayer(true);
        Assert.Equal((Vector2)_rig.Anchor, CameraAt);
        // Centring moves only x and y; the depth of -100 from the set-up must stay.
        Assert.Equal(-100f, _camera.Transform.Position.z);

        _rig.Joystick!.SetInputVector(true);
        _rig.Step(20);
        // After 20 steps of movement the anchor must be more than one unit ahead. Once the
        // movement is killed, 120 steps are enough for the camera to catch up to within one
        // decimal place.
        float lag = _rig.Anchor.x - CameraAt.x;
        Assert.True(lag > 1f, $"lag {lag}");
        _rig.Joystick.ResetInputVector();
        _rig.Player.KillMovement(true);
        _rig.Step(120);
        Assert.Equal(_rig.Anchor.x, CameraAt.x, 1);
        Assert.Equal(540f, _camera.GetComponent<Camera>()!.OrthographicSize);
    }

    [Fact]
    public void The_rig_steps_only_from_the_blob_so_a_frozen_body_freezes_the_camera()
    {
        CameraBehaviour.AddPlayerToCamera();
        // With AutoStep off the rig does not advance by itself; the enabled body drives it. Thirty
        // steps with the body off therefore leave the camera in place, and a single step with it
        // on moves it towards the player.
        Assert.False(Rig.AutoStep);
        CameraBehaviour.SetCameraPosition(new Vector3(300f, 200f, 5f));
        Assert.Equal(new Vector2(300f, 200f), CameraAt);
        _rig.Body.Enabled = false;
        _rig.Step(30);
        Assert.Equal(new Vector2(300f, 200f), CameraAt);
        _rig.Body.Enabled = true;
        _rig.Step(1);
        Assert.NotEqual(new Vector2(300f, 200f), CameraAt);
    }

    [Fact]
    public void Removing_all_targets_stops_following()
    {
        CameraBehaviour.FocusCameraOnPlayer(true);
        CameraBehaviour.RemoveAllCameraTargets();
        Vector2 before = CameraAt;
        // The player goes on moving, so an unchanged camera position shows that it is no longer
        // followed.
        _rig.Joystick!.SetInputVector(true);
        _rig.Step(30);
        Assert.Empty(Rig.Targets);
        Assert.Equal(before, CameraAt);
    }

    [Fact]
    public void Setting_to_triggers_takes_size_and_position_at_once_and_logs_what_is_missing()
    {
        var holder = _rig.World.CreateObject("Area");
        holder.Transform.Position = new Vector3(800f, -40f, 0f);
        var zoom = holder.AddComponent<ZoomZone>();
        zoom.TargetSize = 700f;
        // Both zones get no extent, so that the call below, and not a player walking in, sets the
        // camera.
        zoom.Size = Vector2.Zero;
        var influence = holder.AddComponent<InfluenceZone>();
        influence.Size = Vector2.Zero;

        CameraBehaviour.SetImmediatelyToTrigger(holder);
        Assert.Equal(new Vector2(800f, -40f), CameraAt);
        Assert.Equal(700f, _camera.GetComponent<Camera>()!.OrthographicSize);

        // A missing zoom zone and a missing influence zone are reported separately, and the camera
        // keeps the position it had.
        CameraBehaviour.SetImmediatelyToTrigger(null, null);
        Assert.Equal(new Vector2(800f, -40f), CameraAt);
        Assert.Contains(_rig.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "No zoom trigger component on passed object");
        Assert.Contains(_rig.World.Log.Lines, l => l.Level == LogLevel.Error && l.Text == "No influence trigger component on passed object");
    }

    // The cameras found are kept between steps: each change below must still reach the right ones.
    [Fact]
    public void Zooming_reaches_the_cameras_below_as_they_are_now()
    {
        // The zoom values rise by 10 from step to step, so a camera's size tells which call
        // reached it last.
        var main = _camera.GetComponent<Camera>()!;
        CameraBehaviour.SetCameraZoom(600f);
        _rig.Step(); // the blob's step sizes the cameras again

        // A camera added below after the first zoom must be included, so a list found earlier
        // cannot simply be used again.
        var child = _rig.World.CreateObject("Overlay");
        child.Transform.SetParent(_camera.Transform);
        var overlay = child.AddComponent<Camera>();
        overlay.OrthographicSize = 100f;
        CameraBehaviour.SetCameraZoom(610f);
        Assert.Equal(610f, overlay.OrthographicSize);

        // A switched-off child is skipped and keeps 610; switched on again it takes the next
        // value, 630, and does not catch up on 620.
        child.SetActive(false);
        CameraBehaviour.SetCameraZoom(620f);
        Assert.Equal(610f, overlay.OrthographicSize);
        child.SetActive(true);
        CameraBehaviour.SetCameraZoom(630f);
        Assert.Equal(630f, overlay.OrthographicSize);

        // Once detached, the overlay no longer belongs to the main camera and stays at 630 while
        // the main camera goes on to 640.
        child.Transform.SetParent(null);
        CameraBehaviour.SetCameraZoom(640f);
        Assert.Equal(630f, overlay.OrthographicSize);
        Assert.Equal(640f, main.OrthographicSize);

        var late = _rig.World.CreateObject("Late");
        late.Transform.SetParent(_camera.Transform);
        // The step runs while the new child has no camera yet. The component added afterwards
        // changes no parent and no active state, but must be noticed all the same.
        _rig.Step();
        var lateCamera = late.AddComponent<Camera>();
        CameraBehaviour.SetCameraZoom(650f);
        Assert.Equal(650f, lateCamera.OrthographicSize);

        // Switching an object above off hides every camera here, as a search from an inactive object finds none.
        var holder = _rig.World.CreateObject("Holder");
        _camera.Transform.SetParent(holder.Transform);
        CameraBehaviour.SetCameraZoom(660f);
        holder.SetActive(false);
        CameraBehaviour.SetCameraZoom(670f);
        Assert.Equal(660f, main.OrthographicSize);
        holder.SetActive(true);
        CameraBehaviour.SetCameraZoom(680f);
        Assert.Equal(680f, main.OrthographicSize);
    }

    // ---- targets zones ----

    private (CameraTargetsTrigger Zone, Transform Extra) TargetsZone(bool removeOnExit)
    {
        // The zone is 200 wide around x = 300, so it covers 200 to 400: a player placed at 300 is
        // inside and one at 0 is outside. The extra target stands above at y = 300, and its
        // influences of 2 and 3 differ from the anchor's, so a mix-up would show.
        var extra = _rig.World.CreateObject("Extra").Transform;
        extra.Position = new Vector3(400f, 300f, 0f);
        var o = _rig.World.CreateObject("Zone");
        o.Transform.Position = new Vector3(300f, 0f, 0f);
        var zone = o.AddComponent<CameraTargetsTrigger>();
        zone.Size = new Vector2(200f, 400f);
        // A duration of zero applies the influences at once, so tests can compare them exactly
        // without waiting for a blend.
        zone.Duration = 0f;
        zone.RemoveOnExit = removeOnExit;
        zone.EditPlayerCameraInfluence = true;
        zone.PlayerInfluenceH = 0.5f;
        zone.PlayerInfluenceV = 0.25f;
        zone.CameraTargets = [new CameraTargetRecord { TargetTransform = extra, TargetInfluenceH = 2f, TargetInfluenceV = 3f }];
        return (zone, extra);
    }

    /// <summary>
    /// On entry the anchor's influence goes from (1, 1) to (0.5, 0.25) and the extra target is
    /// added. On leaving, both are undone with remove on exit; otherwise both stay although the
    /// player is outside.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_targets_zone_adds_its_targets_and_changes_the_anchor_and_undoes_both_only_with_remove_on_exit(bool removeOnExit)
    {
        CameraBehaviour.FocusCameraOnPlayer(true);
        var (zone, extra) = TargetsZone(removeOnExit);
        var anchor = _rig.Player.PlayerAnchor!;

        _rig.Place(300f, 0f);
        Assert.True(zone.IsTargetInside);
        var added = Rig.FindTarget(extra)!;
        Assert.Equal((2f, 3f), (added.InfluenceH, added.InfluenceV));
        Assert.Equal((0.5f, 0.25f), (Rig.FindTarget(anchor)!.InfluenceH, Rig.FindTarget(anchor)!.InfluenceV));

        _rig.Place(0f, 0f);
        Assert.False(zone.IsTargetInside);
        // Fetched again after leaving, so the check reads the target the rig holds now.
        var anchorTarget = Rig.FindTarget(anchor)!;
        if (removeOnExit)
        {
            Assert.Null(Rig.FindTarget(extra));
            Assert.Equal((1f, 1f), (anchorTarget.InfluenceH, anchorTarget.InfluenceV));
        }
        else
        {
            Assert.NotNull(Rig.FindTarget(extra));
            Assert.Equal((0.5f, 0.25f), (anchorTarget.InfluenceH, anchorTarget.InfluenceV));
        }
    }

    [Fact]
    public void A_targets_zone_does_not_add_a_transform_that_is_followed_already()
    {
        CameraBehaviour.FocusCameraOnPlayer(true);
        var (zone, extra) = TargetsZone(false);
        // Leaves the anchor alone, so the test is only about the extra target. It was added with
        // (0.2, 0.1), and the zone's own (2, 3) must not overwrite that.
        zone.EditPlayerCameraInfluence = false;
        Rig.AddTarget(extra, 0.2f, 0.1f, 0f, Vector2.Zero);

        _rig.Place(300f, 0f);

        var t = Rig.FindTarget(extra)!;
        Assert.Equal((0.2f, 0.1f), (t.InfluenceH, t.InfluenceV));
    }

    // ---- shakes ----

    [Theory]
    [InlineData(COLLISIONSIDE.TOP, true)]
    [InlineData(COLLISIONSIDE.BOTTOM, true)]
    [InlineData(COLLISIONSIDE.LEFT, false)]
    [InlineData(COLLISIONSIDE.RIGHT, false)]
    [InlineData(COLLISIONSIDE.UNKNOWN, false)]
    public void Offsetting_by_side_shakes_only_for_top_and_bottom(COLLISIONSIDE side, bool shakes)
    {
        // The check follows without a step, so the shake has to begin in the call itself.
        _camera.OffsetCamera(side);
        Assert.Equal(shakes, Rig.IsShaking);
    }

    /// <summary>
    /// Starts a long shake and then preset 4. If the two ran side by side or the preset were
    /// ignored, the camera would still be shaking after three steps.
    /// </summary>
    [Fact]
    public void A_preset_shake_replaces_the_running_one()
    {
        _camera.Shake(5f, new Vector2(50f, 50f), 10, 0f, 0f, Vector3.Zero, 0f);
        _camera.ShakeCamera(4);
        Assert.True(Rig.IsShaking);
        _rig.Step(3);
        // The preset lasts 0.02 s: the long shake would still run.
        Assert.False(Rig.IsShaking);
    }

    /// <summary>
    /// Both conditions are needed: a dash and a block that is non-squash or deformable. The third
    /// case lacks the dash and the fourth has a hard block.
    /// </summary>
    [Theory]
    [InlineData(PlatformType.NONSQUASH, true, true)]
    [InlineData(PlatformType.DEFORM, true, true)]
    [InlineData(PlatformType.NONSQUASH, false, false)]
    [InlineData(PlatformType.HARD, true, false)]
    public void The_collision_response_shakes_the_camera_on_a_dash_into_non_squash_and_deformable_blocks(PlatformType type, bool dashing, bool shakes)
    {
        // Uses a rig of its own and lifts the player to y = 500, off the floor, before the dash.
        using var rig = new PlayerRig();
        var camera = AddCamera(rig);
        rig.Place(0f, 500f);
        if (dashing)
            rig.Input.DashRight();
        // The component class has to match the platform type, so the block is built per case; the
        // remaining type, HARD, falls to the default arm.
        Platform block = type switch
        {
            PlatformType.NONSQUASH => rig.Box<NonSquashPlatform>(2000f, 2000f, 100f, 100f, type),
            PlatformType.DEFORM => rig.Box<DeformablePlatform>(2000f, 2000f, 100f, 100f, type),
            _ => rig.Hard(2000f, 2000f, 100f, 100f),
        };

        // The block stands at (2000, 2000), away from the player, and the collision is reported by
        // hand. The side is RIGHT, for which OffsetCamera does not shake, so the expected shake
        // comes from the response to the dash.
        rig.Collisions.ManageCollisions(block.GetComponent<Collider2D>()!, COLLISIONSIDE.RIGHT, false, default);

        Assert.Equal(shakes, camera.Rig.IsShaking);
    }

}
