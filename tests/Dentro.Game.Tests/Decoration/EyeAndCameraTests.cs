/*
 * Checks how the blob's eyes are drawn in play, hidden and in death, and how several camera and
 * backdrop components set themselves up. EyeRig gives the eye tests a player with four particle
 * systems, kept in a fixed order that their assertions rely on. The remaining tests build small
 * worlds by hand. Objects that read settings on waking are activated after those settings are in
 * place, and components that act on their first frame get a step before they are checked.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using Dentro.Game.Tests.Foundation;

namespace Dentro.Game.Tests.Decoration;

/// <summary>The blob's eye particles, sorting, layer and scale; the no-dash glow's pulse; the camera and backdrop set-ups.</summary>
public class EyeAndCameraTests
{
    // A player whose eyes each carry a particle system and a first child with one (the essence).
    private static (PlayerRig Rig, ParticleSystem[] Systems) EyeRig()
    {
        // Made before the rig, because the set-up callback fills it. Places 0 and 1 hold the left
        // and right eye, 2 and 3 the essence of each, so i + 2 finds the essence belonging to eye
        // i.
        var systems = new ParticleSystem[4];
        var rig = new PlayerRig(setUp: (player, _) =>
        {
            var world = player.World;
            var anim = player.GetComponent<CharacterAnimation>()!;
            // The base order of 10 is where the expected numbers come from: the eyes sort two
            // above it at 12, and their essences one above it at 11.
            player.DrawCharacter!.SpriteProps = new SpriteProperties("Foreground", 10);
            int i = 0;
            foreach (var eye in new[] { anim.LeftEye, anim.RightEye })
            {
                var e = world.CreateObject(i == 0 ? "LeftEye" : "RightEye");
                e.Layer = Layers.Player;
                e.Transform.SetParent(player.Transform, false);
                var ps = e.AddComponent<ParticleSystem>();
                ps.AutoPlay = false;
                var essence = world.CreateObject("Essence");
                essence.Transform.SetParent(e.Transform, false);
                var es = essence.AddComponent<ParticleSystem>();
                es.AutoPlay = false;
                // Ties the new object to the character's eye, so that the eye drawing works on
                // these systems.
                eye.Transform = e.Transform;
                systems[i] = ps;
                systems[i + 2] = es;
                i++;
            }
        });
        return (rig, systems);
    }

    [Fact]
    public void The_eyes_sort_above_the_blob_and_their_four_particle_systems_play_and_stop_together()
    {
        var (rig, systems) = EyeRig();
        // The rig arrives inside a tuple, so it is given a using variable of its own to be
        // disposed when the test ends.
        using var _ = rig;
        var draw = rig.Player.DrawCharacter!;
        Assert.Equal(systems, draw.EyeParticleSystems);
        Assert.Equal([12, 12, 11, 11], systems.Select(s => s.SortingOrder).ToArray());
        Assert.All(systems, s => Assert.Equal("Foreground", s.SortingLayerName));
        Assert.All(systems, s => Assert.False(s.IsPlaying));

        draw.PlayEyeParticles();
        Assert.All(systems, s => Assert.True(s.IsEmitting));
        draw.StopEyeParticles();
        Assert.All(systems, s => Assert.False(s.IsEmitting));
    }

    [Fact]
    public void Hiding_shrinks_both_eyes_to_nothing_and_showing_brings_them_back()
    {
        var (rig, systems) = EyeRig();
        using var _ = rig;
        var draw = rig.Player.DrawCharacter!;
        rig.Player.Hide();
        Assert.Equal(Vector3.Zero, draw.EyeScale);
        Assert.Equal(Vector3.Zero, systems[1].Transform.LocalScale);
        // The essence keeps its own local scale of one; it shrinks because its parent eye does.
        Assert.Equal(Vector3.One, systems[2].Transform.LocalScale);
        rig.Player.Show();
        Assert.Equal(Vector3.One, draw.EyeScale);
    }

    [Fact]
    public void Dying_lifts_the_eyes_above_the_black_fade_and_respawning_plays_them_in_their_own_sorting_again()
    {
        var (rig, systems) = EyeRig();
        using var _ = rig;
        rig.Player.Die(Color.White);
        rig.Step(40);
        // The eyes stay one order above their essences here too, 7000 over 6999, while all four
        // move to the UI sorting layer and the overlay object layer.
        Assert.Equal([7000, 7000, 6999, 6999], systems.Select(s => s.SortingOrder).ToArray());
        Assert.All(systems, s => Assert.Equal("UI", s.SortingLayerName));
        Assert.All(systems, s => Assert.Equal(Layers.BlackOverlay, s.Owner.Layer));

        rig.Player.ResetPlayer();
        // Checked without another step, so ResetPlayer has to restore order, layer and playback
        // within the call.
        Assert.Equal([12, 12, 11, 11], systems.Select(s => s.SortingOrder).ToArray());
        Assert.All(systems, s => Assert.Equal(Layers.Player, s.Owner.Layer));
        Assert.All(systems, s => Assert.True(s.IsPlaying));
    }

    [Fact]
    public void With_an_oscillator_the_no_dash_glow_shows_pulsing_and_hides_still()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Glow");
        var sprite = o.AddComponent<SpriteRenderer>();
        var osc = o.AddComponent<SpriteColorOscillateUtility>();
        osc.AlphaRange = new Vector2(0.3f, 0.7f);
        var glow = o.AddComponent<NoDashGlowControl>();
        world.Frames(30);
        // The glow is hidden until asked for, and 30 frames with an oscillator on the same object
        // must not bring it up.
        Assert.Equal(0f, sprite.Color.a);

        glow.Glow(true);
        // Showing takes effect within the call, at the upper end of the alpha range.
        Assert.Equal(0.7f, sprite.Color.a);
        world.Frames(20);
        Assert.InRange(sprite.Color.a, 0.3f, 0.7f);
        glow.Glow(false);
        world.Frames(20);
        // An oscillator still running would have written at least 0.3 during these 20 frames, so a
        // zero shows that hiding stops it as well.
        Assert.Equal(0f, sprite.Color.a);
    }

    [Fact]
    public void The_depth_buffer_set_up_asks_the_main_camera_for_depth_and_logs_the_mode()
    {
        using var world = DressingFixture.World();
        var cam = world.CreateObject("Main Camera");
        cam.Tag = Camera.MainCameraTag;
        var camera = cam.AddComponent<Camera>();
        world.CreateObject("Depth").AddComponent<TurnOnDepthBuffer>();
        // The component gets one frame to find the camera by its tag and set the mode.
        world.Frames(1);
        Assert.Equal(DepthTextureMode.Depth, camera.DepthTextureMode);
        Assert.Contains(world.Log.Lines, l => l.Text == "Depth");
    }

    [Fact]
    public void A_canvas_takes_the_game_managers_camera_and_the_backdrop_its_worlds_sprite_at_its_pixel_size()
    {
        using var world = GamePlayFixture.CreateWorld(36);
        // The chosen level has to be stored before the game manager wakes, since the backdrop is
        // picked on activation. Level 35 leads to the second name in the list.
        world.Preferences.SetInt(StringHelper.ChoosenLevelId, 35);
        var atlas = new UiAtlas(new Texture2D(512, 256));
        // The two entries differ in size, so taking the wrong one would show in the width and
        // height as well as in the name.
        atlas.Add("blur_world1", new Rect(0f, 0f, 100f, 50f));
        atlas.Add("blur_world2", new Rect(100f, 0f, 300f, 120f));
        var ui = world.CreateObject("Backdrop");
        ui.AddComponent<RectTransform>();
        ui.AddComponent<Canvas>();
        var backdrop = ui.AddComponent<UiSprite>();
        backdrop.Atlas = atlas;

        var gm = world.CreateObject("GameManager");
        // Kept inactive until the level parent, the names, the backdrop and the child camera are
        // all in place.
        gm.SetActive(false);
        var level = world.CreateObject("Level");
        var manager = gm.AddComponent<GameManager>();
        manager.levelParent = level.Transform;
        manager.blurDecoNames = ["blur_world1", "blur_world2", "blur_world3", "blur_world4", "blur_world5"];
        manager.blurDecoSprite = backdrop;
        var camObject = world.CreateObject("Overlay Camera");
        camObject.Transform.SetParent(gm.Transform);
        var overlay = camObject.AddComponent<Camera>();
        gm.SetActive(true);

        Assert.Equal("blur_world2", backdrop.SpriteName);
        Assert.Equal((300, 120), (backdrop.Width, backdrop.Height));

        var hud = world.CreateObject("HUD");
        hud.AddComponent<RectTransform>();
        var canvas = hud.AddComponent<Canvas>();
        hud.AddComponent<AddGameManagerCamera>();
        // Unlike the backdrop, the canvas is given a frame before its camera is checked. It must
        // receive the very camera that sits under the game manager.
        world.Step(1f / 60f);
        Assert.Same(overlay, canvas.WorldCamera);
    }
}
