/*
 * Exercises visual effects and rain sound by stepping a small world and reading back alphas,
 * positions, materials, log lines and audio sources. MainCamera, Glow and Fill build the shared
 * pieces; each test then sets one effect going and follows it over counted frames of 1/60 s. Some
 * results are checked straight after a call or an activation, others after a step, and that
 * difference is part of what is tested. Seeds are fixed where chance plays a part, so a run can be
 * repeated.
 */
using Dentro.Engine;
using Dentro.Engine.Audio;
using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>Glows, screen fills, the gradient backdrop, colour themes, light streaks, the value sweep and the rain.</summary>
public class EffectTests
{
    private static Camera MainCamera(EngineWorld world, Vector3 at)
    {
        var o = world.CreateObject("Main Camera");
        o.Tag = Camera.MainCameraTag;
        o.Transform.Position = at;
        var camera = o.AddComponent<Camera>();
        // A ratio of 2 is set by hand, the same ratio as the 30000 by 15000 scale expected of the
        // screen fill.
        camera.Aspect = 2f;
        return camera;
    }

    /// <summary>
    /// Makes a glow with three sprites: its own, one on an active child and one on an inactive
    /// child. The controller is added last, when the children are already in place. The ring has
    /// its own tint, so a fade that touches more than alpha is noticed.
    /// </summary>
    private static GlowController Glow(EngineWorld world, out SpriteRenderer[] sprites)
    {
        var o = world.CreateObject("Glow");
        var own = o.AddComponent<SpriteRenderer>();
        var child = world.CreateObject("Ring");
        child.Transform.SetParent(o.Transform);
        var ring = child.AddComponent<SpriteRenderer>();
        ring.Color = new Color(0.2f, 0.4f, 0.6f, 1f);
        var off = world.CreateObject("Off");
        off.Transform.SetParent(o.Transform);
        var hidden = off.AddComponent<SpriteRenderer>();
        off.SetActive(false);
        sprites = [own, ring, hidden];
        return o.AddComponent<GlowController>();
    }

    [Fact]
    public void A_glow_sets_the_alpha_of_its_active_sprites_together_and_keeps_their_colours()
    {
        using var world = DressingFixture.World();
        var glow = Glow(world, out var sprites);
        world.Frames(1);

        glow.SetAlpha(0.3f);

        Assert.Equal(0.3f, glow.Alpha);
        Assert.Equal(0.3f, sprites[0].Color.a);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 0.3f), sprites[1].Color);
        // The sprite on the inactive child keeps its alpha of 1.
        Assert.Equal(1f, sprites[2].Color.a);
    }

    [Fact]
    public void A_new_fade_replaces_the_running_one_and_ends_on_its_last_frame_short_of_the_goal()
    {
        using var world = DressingFixture.World();
        var glow = Glow(world, out var sprites);
        world.Frames(1);

        glow.AnimateAlpha(1f, 0f, 0.5f, 0f);
        world.Frames(5);
        // The arguments are start, goal, duration and delay: from 0.2 to 0.8 in 0.25 s, after
        // waiting 0.1 s.
        glow.AnimateAlpha(0.2f, 0.8f, 0.25f, 0.1f);
        float before = sprites[0].Color.a;
        world.Frames(5);
        // Five frames are 0.083 s, still within the delay. An unchanged alpha shows both that the
        // first fade has stopped and that the second has written nothing yet.
        Assert.Equal(before, sprites[0].Color.a);

        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            world.Frames(1);
            seen.Add(sprites[0].Color.a);
        }
        // The first new alpha must be the start value 0.2 itself, not a value already one step on.
        Assert.Equal(0.2f, seen.First(a => a != before), 3);
        Assert.True(seen.SequenceEqual(seen.OrderBy(a => a)));
        float last = seen[^1];
        // Forty frames reach far beyond the 15 of the fade, so this is its final value. One
        // fifteenth of the 0.6 rise is 0.04, so stopping one even step short leaves about 0.76.
        Assert.InRange(last, 0.7f, 0.8f - 1e-4f);
    }

    [Fact]
    public void A_fade_of_no_time_writes_no_alpha()
    {
        using var world = DressingFixture.World();
        var glow = Glow(world, out var sprites);
        world.Frames(1);
        glow.AnimateAlpha(0f, 0.5f, 0f, 0f);
        world.Frames(10);
        // The untouched alpha of 1 differs from both the start 0 and the goal 0.5, so a write of
        // either would show, as would a NaN from dividing by the zero duration.
        Assert.Equal(1f, sprites[0].Color.a);
    }

    private static EffectScreenColorFill Fill(EngineWorld world)
    {
        var o = world.CreateObject("Fill");
        o.AddComponent<SpriteRenderer>();
        return o.AddComponent<EffectScreenColorFill>();
    }

    /// <summary>
    /// With fadeToColor true the fill starts opaque and its alpha falls; with false it starts clear
    /// and its alpha rises. Each direction is also run with no duration.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f)]
    [InlineData(false, 0.5f)]
    [InlineData(true, 0f)]
    [InlineData(false, 0f)]
    public void A_screen_fill_fades_over_its_time_and_vanishes_on_arrival_when_asked(bool fadeToColor, float time)
    {
        using var world = DressingFixture.World();
        MainCamera(world, new Vector3(100f, 50f, -100f));
        var fill = Fill(world);
        fill.SetupFill(fadeToColor, time, new Color(0.1f, 0.2f, 0.3f, 0.5f), true, "UI", 20);
        var sprite = fill.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("UI", 20), (sprite.SortingLayerName, sprite.SortingOrder));
        Assert.Equal(new Vector3(30000f, 15000f, 0f), fill.Transform.LocalScale);
        // The starting alpha is 1 or 0 by direction, not the 0.5 carried by the colour passed in.
        // It is set by the call itself, before any frame.
        Assert.Equal(fadeToColor ? 1f : 0f, sprite.Color.a);

        // Counts the frame on which the fill disappears as well. A fade of 0.5 s is 30 frames, and
        // one frame either way is allowed for rounding.
        int frames = 0;
        float last = sprite.Color.a;
        while (fill != null)
        {
            world.Frames(1);
            frames++;
            Assert.True(frames < 100, "the fill never arrived");
            // The fill may have been destroyed by the step just taken, so this check has to come
            // before the sprite is read.
            if (fill == null)
                break;
            float a = sprite.Color.a;
            Assert.False(float.IsNaN(a));
            Assert.True(fadeToColor ? a <= last : a >= last);
            Assert.Equal(new Color(0.1f, 0.2f, 0.3f, a), sprite.Color);
            // The fill sits half its scale to the left of and below the camera, 15000 and 7500
            // units, and ten units in front of it: -100 + 10 = -90.
            Assert.Equal(new Vector3(100f - 15000f, 50f - 7500f, -90f), fill.Transform.Position);
            last = a;
        }
        // Arrival is the frame the fade reaches its end: at once for a fade of no time.
        Assert.InRange(frames, time == 0f ? 1 : 29, time == 0f ? 1 : 31);
    }

    [Fact]
    public void A_kept_screen_fill_stays_at_its_end_colour_and_follows_the_camera()
    {
        using var world = DressingFixture.World();
        var camera = MainCamera(world, Vector3.Zero);
        var fill = Fill(world);
        fill.SetupFill(false, 0.1f, Color.Black, false, "UI", 20);
        // Twenty frames are 0.33 s, more than three times the fade, so the camera moves after the
        // fade has ended and the fill must still follow.
        world.Frames(20);
        camera.Transform.Position = new Vector3(500f, 0f, -100f);
        world.Frames(1);
        Assert.Equal(1f, fill.Alpha);
        Assert.Equal(500f - 15000f, fill.Transform.Position.x);
    }

    [Fact]
    public void The_gradient_backdrop_draws_on_its_own_layer_through_a_second_camera_one_depth_below()
    {
        using var world = DressingFixture.World();
        var camera = MainCamera(world, new Vector3(0f, 0f, -100f));
        camera.Depth = 3f;
        // Switched off so that the layer and colours are set before the backdrop wakes; it builds
        // its camera and plane on activation, with no frame stepped.
        camera.Owner.SetActive(false);
        var bg = camera.Owner.AddComponent<GradientBackground>();
        bg.gradientLayer = 40;
        bg.topColor = Color.Red;
        bg.bottomColor = Color.Green;
        camera.Owner.SetActive(true);
        // Layer 40 is brought down to 31, the highest bit of a 32-bit layer mask.
        Assert.Equal(31, bg.gradientLayer);

        var cam = bg.GradientCamera!;
        Assert.Equal("Gradient Cam", cam.Owner.Name);
        Assert.Equal(2f, cam.Depth);
        Assert.Equal(1 << 31, cam.CullingMask);
        // The two cameras split the layers: the new one draws layer 31 alone, and the main one
        // leaves it out.
        Assert.False(camera.Sees(31));
        Assert.True(camera.Sees(0));
        // The main camera draws after the gradient camera, so clearing first would wipe the
        // gradient away.
        Assert.Equal(CameraClearFlags.Nothing, camera.ClearFlags);
        Assert.Equal(0.577f, cam.ViewRect().height / 2f, 2);

        var plane = world.Find("Gradient Plane")!;
        Assert.Equal(31, plane.Layer);
        var mesh = plane.GetComponent<MeshFilter>()!.Mesh!;
        // Vertices 0 and 1 carry the top colour, 2 and 3 the bottom one. The two triangles share
        // the edge from 1 to 2 and together fill the quad.
        Assert.Equal([Color.Red, Color.Red, Color.Green, Color.Green], mesh.Colors);
        Assert.Equal([0, 1, 2, 1, 3, 2], mesh.Triangles);
        Assert.Equal("Vertex Color Only", plane.GetComponent<MeshRenderer>()!.SharedMaterial!.Shader);
    }

    [Fact]
    public void The_gradient_backdrop_off_a_camera_says_so_and_makes_nothing()
    {
        using var world = DressingFixture.World();
        world.CreateObject("Not a camera").AddComponent<GradientBackground>();
        Assert.Contains(world.Log.Lines, l => l.Text == "Must attach GradientBackground script to the camera");
        Assert.Null(world.Find("Gradient Cam"));
    }

    [Fact]
    public void A_colour_theme_gives_the_camera_and_the_material_one_matching_pair()
    {
        using var world = DressingFixture.World(seed: 4);
        var camera = MainCamera(world, Vector3.Zero);
        var material = new Material();
        var o = world.CreateObject("Theme");
        o.SetActive(false);
        var picker = o.AddComponent<ColorPicker>();
        picker.colorMaterials = [Color.Red, Color.Green, Color.Blue];
        picker.colorBackgrounds = [Color.Black, Color.White, Color.Gray];
        picker.targetCamera = camera;
        picker.targetMaterial = material;
        o.SetActive(true);

        int i = Array.IndexOf(picker.colorMaterials, material.Color);
        // An index of -1, meaning a colour from outside the list, is caught here before it is used
        // below. Any of the three pairs passes, as long as both colours come from the same
        // position.
        Assert.InRange(i, 0, 2);
        Assert.Equal(picker.colorBackgrounds[i], camera.BackgroundColor);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(7f)]
    public void A_light_streak_rests_sweeps_out_jumps_back_comes_home_and_rests_again(float speed)
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Streak");
        o.Transform.Position = new Vector3(10f, 5f, 0f);
        var streak = o.AddComponent<LightStreakAnimationUtility>();
        streak.AnimationDistance = new Vector3(100f, 0f, 0f);
        streak.MovementSpeed = speed;
        streak.PauseTime = 0.5f;

        int frame = 0, startedAt = -1, jumpedAt = -1, homeAt = -1;
        float minX = float.MaxValue;
        // The cap on frames ends the loop for a streak that does not come home.
        while (homeAt < 0 && frame < 2000)
        {
            world.Frames(1);
            frame++;
            if (startedAt < 0 && streak.IsAnimating)
                startedAt = frame;
            if (jumpedAt < 0 && streak.IsComingBack)
                jumpedAt = frame;
            minX = MathF.Min(minX, o.Transform.Position.x);
            if (startedAt > 0 && !streak.IsAnimating)
                homeAt = frame;
        }
        Assert.InRange(startedAt, 30, 32);
        // The jump goes back ten times the distance from the start: 10 - 1000 = -990.
        Assert.Equal(-990f, minX, 0);
        Assert.Equal(5f, o.Transform.Position.y);
        Assert.InRange(o.Transform.Position.x, 7f, 10f + speed);
        // Speed is in units per frame: 100 units take 50 frames at speed 2 and about 14 at speed
        // 7, with two frames to spare.
        Assert.True(jumpedAt - startedAt <= (int)(100f / speed) + 2);

        // The rest is counted from the frame the sweep ended.
        world.Frames(29);
        Assert.False(streak.IsAnimating);
        // Twenty-nine frames fall short of the 0.5 s pause and 32 go past it, the same margin as
        // for the first start.
        world.Frames(3);
        Assert.True(streak.IsAnimating);
    }

    [Fact]
    public void Return_sweeps_the_listed_values_up_to_their_factors_over_two_seconds_and_the_next_press_back_down()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Panel");
        var renderer = o.AddComponent<SpriteRenderer>();
        var player = o.AddComponent<ShaderValuePlayer>();
        player.values = [new ShaderValue { keyword = "_Glow", factor = 4f }, new ShaderValue { keyword = "_Wave", factor = -2f }];
        world.Frames(1);
        var material = renderer.Material;

        // Holds the key down for one frame. The release is left in the queue for the next step, so
        // a caller must step the world before pressing again.
        void Press()
        {
            world.Input.Enqueue(InputEvent.KeyPress(KeyCode.Return));
            world.Frames(1);
            world.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Return));
        }

        Press();
        // With the frame inside Press this makes 60, one second of two, so each value stands at
        // half its factor.
        world.Frames(59);
        Assert.Equal(2f, material.GetFloat("_Glow"), 1);
        Assert.Equal(-1f, material.GetFloat("_Wave"), 1);
        world.Frames(70);
        Assert.Equal(4f, material.GetFloat("_Glow"));
        Assert.Equal(-2f, material.GetFloat("_Wave"));

        Press();
        world.Frames(130);
        Assert.Equal(0f, material.GetFloat("_Glow"));
    }

    [Fact]
    public void Rain_loops_its_sound_plays_its_particles_and_thunders_now_and_then_never_over_itself()
    {
        using var world = DressingFixture.World(seed: 2);
        var template = world.CreateObject("Sound");
        template.AddComponent<AudioSource>();
        world.CreateObject("SFX").AddComponent<SFX>().template = template;

        var o = world.CreateObject("Rain");
        o.SetActive(false);
        var loop = o.AddComponent<AudioSource>();
        var particles = o.AddComponent<ParticleSystem>();
        particles.AutoPlay = false;
        var rain = o.AddComponent<RainControl>();
        var thunder = AudioClip.Silent("thunder", 3f);
        // The first clip is the one that loops and the second is the thunder.
        rain.RainSounds = [AudioClip.Silent("rain", 1f), thunder];
        o.SetActive(true);
        world.Frames(1);

        Assert.Equal("rain", loop.Clip!.Name);
        Assert.True(particles.IsPlaying);

        var sources = new List<AudioSource>();
        int thunders = 0, most = 0;
        var seen = new HashSet<AudioSource>();
        // Ten minutes of frames. With waits averaging 12.5 s there are about 48 of them, and one
        // in five gives roughly ten thunders, inside the bounds checked below.
        for (int i = 0; i < 60 * 600; i++)
        {
            world.Frames(1);
            world.FindAll(sources);
            int live = 0;
            foreach (var s in sources)
            {
                // Thunder is told apart by its clip. A source counts as live for as long as it
                // exists with that clip.
                if (s == loop || s.Clip != thunder)
                    continue;
                live++;
                // A 3 s thunder is met on many frames, so the set counts each source once, on the
                // first frame it is seen.
                if (seen.Add(s))
                    thunders++;
                Assert.Equal(0.1f, s.Volume);
                Assert.Equal(new Vector3(0f, 0f, 0f), s.Transform.Position);
            }
            most = Math.Max(most, live);
        }
        // Over ten minutes, about one wait in five of 5 to 20 s thunders.
        Assert.InRange(thunders, 2, 25);
        // Exactly one also rules out a run without any thunder.
        Assert.Equal(1, most);
    }
}
