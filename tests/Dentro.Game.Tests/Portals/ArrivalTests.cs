using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Loop;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Winning;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Portals;

/// <summary>The arrival at the entry portal of the real level 1, frame by frame from the moment the level starts.</summary>
public class ArrivalTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Notes where the main camera stands whenever a frame is drawn.</summary>
    private sealed class DrawnCamera(EngineWorld world) : WorldSystem(world, SystemOrder.Rendering - 1)
    {
        public List<(long Frame, Vector3 At, bool LevelLoaded)> Drawn { get; } = [];

        public override void Run(FramePhase phase, float dt)
        {
            if (phase != FramePhase.Draw || Camera.Main is not { } camera)
                return;
            Drawn.Add((World.Time.FrameCount, camera.Transform.Position, LevelManager.Instance != null));
        }
    }

    private sealed record Arrival(LevelRun Run, LevelPortalBehaviour Portal, CharacterBehaviour Player, SceneObject Scaler) : IDisposable
    {
        public void Dispose() => Run.Dispose();
    }

    // Steps until the frame in which the level manager started the arrival: the sequence's time 0.
    private static Arrival Begin(Action<EngineWorld>? before = null)
    {
        var run = LevelRun.Start(1, beforeBegin: before);
        Assert.True(run.StepUntil(() => run.World.Find(LevelPortalBehaviour.ScalerObjectName) != null, 5));
        return new Arrival(run, run.World.FindFirst<LevelPortalBehaviour>()!, CharacterBehaviour.Instance!,
            run.World.Find(LevelPortalBehaviour.ScalerObjectName)!);
    }

    private static int Frames(float seconds) => (int)MathF.Round(seconds / Frame);

    private static bool ButtonsOn => PanelButton.Instance!.buttons.TrueForAll(b => b.RaycastTarget);

    private static bool ButtonsOff => PanelButton.Instance!.buttons.TrueForAll(b => !b.RaycastTarget);

    private static Vector3 BlobCentre(CharacterBehaviour p) =>
        p.PlayerAnchor!.Position + new Vector3(p.Width * 0.5f, p.Height * 0.5f, 0f);

    [Fact]
    public void The_blob_grows_out_of_the_portal_gets_control_at_2_15_s_and_the_buttons_and_camera_at_2_6_s()
    {
        using var a = Begin();
        var run = a.Run;
        var portal = a.Portal;
        var player = a.Player;
        var body = player.PhysicsBody!;
        var rig = CameraBehaviour.Current!.Rig;
        Vector3 point = portal.Transform.Position + new Vector3(-30f, -30f, 0f);
        var flash = Burst(run.World).Transform.GetChild(0);

        // 0 s: frozen inside a scaler of size 0 beside the portal, the portal solid, the buttons and the camera's targets gone.
        Assert.Equal(point, a.Scaler.Transform.Position);
        Assert.Equal(Vector3.Zero, a.Scaler.Transform.LocalScale);
        Assert.Same(a.Scaler.Transform, player.Transform.Parent);
        Assert.Equal(Vector3.Zero, player.Transform.LocalPosition + player.PlayerAnchor!.LocalPosition + new Vector3(player.Width, player.Height, 0f) * 0.5f);
        Assert.False(player.HasControl);
        Assert.False(body.Enabled);
        Assert.False(portal.PortalCollider!.IsTrigger);
        Assert.True(ButtonsOff);
        Assert.Empty(rig.Targets);
        Assert.Equal(0f, flash.LocalScale.x, 4);

        // 0.15 s: the burst is on its way, the blob's growth only begins now; halfway through it, it is half grown.
        run.Step(Frames(0.15f));
        Assert.True(MathF.Abs(flash.LocalScale.x) > 1e-3f, "the burst has begun");
        Assert.Equal(0f, a.Scaler.Transform.LocalScale.x, 3);
        run.Step(Frames(1f));
        Assert.Equal(0.5f, a.Scaler.Transform.LocalScale.x, 2);
        Assert.Same(a.Scaler.Transform, player.Transform.Parent);

        // 2.15 s: control, gravity and the body come back, full size and on its own; the buttons wait.
        run.Step(Frames(2.15f - 1.15f) - 1);
        Assert.False(player.HasControl);
        run.Step();
        Assert.True(player.HasControl);
        Assert.True(body.Enabled && body.ApplyGravity);
        Assert.Null(player.Transform.Parent);
        Assert.Equal(Vector3.One, player.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -10f, 0f), body.Velocity);
        Assert.Equal(point, BlobCentre(player));
        Assert.True(ButtonsOff);
        Assert.True(a.Scaler != null, "the scaler stays until the end");
        Assert.Empty(rig.Targets);

        // 2.6 s: the buttons, the trigger and the camera's target are back; the scaler and the burst are gone.
        run.Step(Frames(2.6f - 2.15f) - 1);
        Assert.True(ButtonsOff);
        run.Step();
        Assert.True(ButtonsOn);
        Assert.True(portal.PortalCollider.IsTrigger);
        // The blob is the camera's target again (the level's view zone adds a target of its own).
        Assert.Contains(rig.Targets, t => ReferenceEquals(t.Transform, player.PlayerAnchor));
        run.Step();
        Assert.True(a.Scaler == null);
        Assert.Null(run.World.Find("Entry Effect(Clone)"));
        Assert.DoesNotContain(run.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    private static SceneObject Burst(EngineWorld world)
    {
        var burst = world.Find("Entry Effect(Clone)");
        Assert.NotNull(burst);
        return burst;
    }

    [Fact]
    public void The_first_frame_drawn_with_the_level_shows_the_portal_and_the_camera_stays_there_while_the_blob_grows()
    {
        DrawnCamera? probe = null;
        using var a = Begin(w => probe = w.GetSystem<DrawnCamera>());
        a.Run.Step(Frames(LevelPortalBehaviour.ControlTime) - 1);
        // Where the camera stands when sent to the portal's centre (the camera may keep its view inside the level).
        var rig = CameraBehaviour.Current!.Rig;
        rig.MoveToNow(a.Portal.ColliderCentre);
        var centre = rig.Transform.Position;

        var withLevel = probe!.Drawn.Where(d => d.LevelLoaded).ToList();
        Assert.NotEmpty(withLevel);
        Assert.All(withLevel, d => Assert.Equal((Vector2)centre, (Vector2)d.At));
    }

    [Fact]
    public void A_stored_transition_of_end_starts_the_arrival_at_the_ending_portal_once()
    {
        using var a = Begin(w =>
        {
            w.Preferences.SetString("Transition", "end");
            var template = w.Content.LoadTemplate(w, "Level/Level 1")!;
            var end = w.CreateTemplateObject("Ending Portal");
            end.Transform.SetParent(template.Transform, false);
            end.Transform.Position = new Vector3(600f, 300f, 0f);
            end.AddComponent<Dentro.Engine.Physics2D.BoxCollider2D>().IsTrigger = true;
            end.AddComponent<LevelPortalBehaviour>().Type = PortalType.END;
        });

        Assert.Equal(new Vector3(570f, 270f, 0f), a.Scaler.Transform.Position);
        // The camera went to the ending portal, kept inside the level's view limits as any placement is.
        var rig = CameraBehaviour.Current!.Rig;
        var placed = (Vector2)rig.Transform.Position;
        rig.MoveToNow(new Vector2(600f, 300f));
        Assert.Equal((Vector2)rig.Transform.Position, placed);
        Assert.Equal(string.Empty, a.Run.World.Preferences.GetString("Transition"));
        Assert.Contains(a.Run.World.Log.Lines, l => l.Text.StartsWith("Focusing: ", StringComparison.Ordinal));
    }
}
