/*
 * Follows an after-image from the moment it is due to the moment it is gone. TrailRig builds a
 * player with an EffectMotionBlurObject on it; moving the player and stepping the world makes that
 * component bring out tagged copies, whose FadeDestroyUtility lowers their alpha and then removes
 * them. Copies come first from a prepared set and later from a pool, with at most blurNo + 1
 * alive. Other tests cover the fade alone, the material for a skin, and the trail on the real
 * Player template and in level 1.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>The after-image trail behind the blob: when copies are made, what they look like, how they fade.</summary>
public class TrailTests
{
    private static readonly Color Pink = new(0.95f, 0.65f, 0.76f, 1f);

    // A player with a trail on its child 0 and the after-image template beside it, switched off.
    private static (PlayerRig Rig, EffectMotionBlurObject Trail) TrailRig(Action<EffectMotionBlurObject>? configure = null)
    {
        EffectMotionBlurObject? trail = null;
        var rig = new PlayerRig(setUp: (player, _) =>
        {
            player.DrawCharacter!.MainColor = Pink;
            var world = player.World;
            var template = world.CreateObject("AfterImage");
            template.Tag = EffectMotionBlurObject.BlurTag;
            template.AddComponent<FadeDestroyUtility>();
            // Switched off, the template is not found by the tag search in Blurs, although it
            // carries the tag.
            template.SetActive(false);
            var blur = world.CreateObject("Blur");
            blur.Transform.SetParent(player.Transform, false);
            blur.Transform.SiblingIndex = 0;
            trail = blur.AddComponent<EffectMotionBlurObject>();
            trail.EffectBlurObject = template;
            // At 60 frames a second these values mean that a copy is due every 3 frames and fades
            // for 15. The configure callback runs after them, so a test's own values win.
            trail.blurNo = 3;
            trail.blurUpdate = 0.05f;
            trail.alphaDecTime = 0.25f;
            trail.startAlpha = 0.4f;
            trail.MaterialForBlurs = new Material { Name = "Trail" };
            configure?.Invoke(trail);
        });
        return (rig, trail!);
    }

    private static List<SceneObject> Blurs(EngineWorld world)
    {
        // A fresh list on each call lets a test keep one result while it reads the next. It also
        // allocates, so measured stretches must not call this.
        var list = new List<SceneObject>();
        world.FindAllWithTag(EffectMotionBlurObject.BlurTag, list);
        return list;
    }

    [Fact]
    public void A_blob_standing_still_leaves_no_after_images_however_long_it_stands()
    {
        var (rig, trail) = TrailRig();
        using var _ = rig;
        rig.Place(0f, 0f);
        // 300 frames are 5 seconds, or 100 intervals of 0.05 s: time alone must not bring out a
        // copy.
        rig.Step(300);
        Assert.Empty(Blurs(rig.World));
        Assert.Equal(Pink, trail.BlurNodeColor);
    }

    [Fact]
    public void A_moving_blob_drops_a_copy_of_its_mesh_at_most_once_per_interval_within_the_cap()
    {
        var (rig, trail) = TrailRig(t => t.blurNo = 1);
        using var _ = rig;
        rig.Place(0f, 0f);
        rig.Step(10);

        var objects = new HashSet<SceneObject>();
        int made = 0, most = 0;
        for (int i = 0; i < 60; i++)
        {
            rig.Player.SetPosition(new Vector3(i * 10f, 0f, 0f));
            rig.Step(1);
            var live = Blurs(rig.World);
            most = Math.Max(most, live.Count);
            objects.UnionWith(live);
            // A copy dropped this frame has not begun its fade.
            made += live.Count(c => c.GetComponent<FadeDestroyUtility>()!.TimeLeft == trail.alphaDecTime);
        }
        // One copy per 0.05 s at most, and never more than blurNo + 1 alive; they are the same few objects over again.
        Assert.InRange(made, 5, 21);
        // Without the cap about 0.25 / 0.05 = 5 copies would overlap, so the 2 comes from blurNo +
        // 1 and not from the fade time.
        Assert.Equal(2, most);
        Assert.Equal(2, objects.Count);

        var copy = objects.First(c => c != null);
        var source = rig.Player.GetComponent<MeshFilter>()!.Mesh!;
        var snapshot = copy.GetComponent<MeshFilter>()!.Mesh!;
        // The copy needs a mesh of its own: sharing the player's would make an old after-image
        // change shape with the living blob.
        Assert.NotSame(source, snapshot);
        Assert.Equal(source.VertexCount, snapshot.VertexCount);
        var r = copy.GetComponent<MeshRenderer>()!;
        Assert.Equal("Middleground", r.SortingLayerName);
        Assert.Equal("Trail", r.Material.Name);
        Assert.Equal(new Color(Pink.r, Pink.g, Pink.b, r.Material.Color.a), r.Material.Color);
    }

    [Fact]
    public void The_first_after_images_are_the_copies_made_as_the_level_loaded_with_their_mesh_and_material()
    {
        var (rig, trail) = TrailRig(t => t.blurNo = 2);
        using var _ = rig;
        rig.Place(0f, 0f);
        rig.Step(10);
        // With blurNo at 2, 2 + 1 = 3 copies are ready before any movement, and Blurs does not see
        // them until they are brought out.
        Assert.Equal(3, trail.PreparedCopies);
        Assert.Empty(Blurs(rig.World));

        var seen = new HashSet<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            rig.Player.SetPosition(new Vector3(i * 10f, 0f, 0f));
            rig.Step(1);
            seen.UnionWith(Blurs(rig.World));
        }

        Assert.Equal(0, trail.PreparedCopies);
        Assert.Equal(3, seen.Count);
        var source = rig.Player.GetComponent<MeshFilter>()!.Mesh!;
        foreach (var copy in seen)
        {
            Assert.Equal(source.Vertices, copy.GetComponent<MeshFilter>()!.Mesh!.Vertices);
            var r = copy.GetComponent<MeshRenderer>()!;
            // Alpha is kept in the material's colour, so copies of different ages each need their
            // own instance; on a shared one they would fade together.
            Assert.NotSame(trail.MaterialForBlurs, r.SharedMaterial);
            Assert.Equal("Trail", r.SharedMaterial!.Name);
        }
    }

    [Fact]
    public void With_a_cap_of_zero_one_copy_lives_at_a_time()
    {
        // The fade of 1 s outlasts the 50 frames of the run, about 0.83 s. The first copy is
        // therefore still alive whenever another falls due, and it holds the only place, 0 + 1.
        var (rig, _) = TrailRig(t => { t.blurNo = 0; t.alphaDecTime = 1f; });
        using var __ = rig;
        rig.Place(0f, 0f);
        rig.Step(10);
        SceneObject? first = null;
        for (int i = 0; i < 50; i++)
        {
            rig.Player.SetPosition(new Vector3(i * 10f, 0f, 0f));
            rig.Step(1);
            var live = Blurs(rig.World);
            Assert.True(live.Count <= 1);
            if (live.Count == 1)
            {
                first ??= live[0];
                Assert.Same(first, live[0]);
            }
        }
        Assert.NotNull(first);
    }

    [Fact]
    public void A_copy_fades_straight_from_its_start_alpha_to_nothing_over_its_time_and_goes()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Copy");
        var sprite = o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<FadeDestroyUtility>();
        fade.SetupTime(0.5f);
        // The offset is taken off full alpha: 1 - 0.4 = 0.6 at the start.
        fade.SetupAlphaOffset(0.4f, Pink);
        Assert.Equal(0.6f, sprite.Material.Color.a, 3);

        var alphas = new List<float>();
        // A destroyed object compares equal to null, which ends the loop although o is not
        // reassigned. The limit of 100 keeps a copy that fails to go from hanging the test.
        while (o != null && alphas.Count < 100)
        {
            world.Frames(1);
            if (o != null)
                alphas.Add(sprite.Material.Color.a);
        }
        // At 60 frames a second 0.5 s is 30 frames, each taking off 0.6 / 30 = 0.02; one frame
        // either way allows for rounding in the summed time.
        Assert.InRange(alphas.Count, 29, 31);
        for (int i = 1; i < alphas.Count; i++)
            Assert.Equal(0.6f / 30f, alphas[i - 1] - alphas[i], 2);
        Assert.Equal(0.6f, alphas[0], 1);
        Assert.InRange(alphas[^1], 0f, 0.6f / 30f + 1e-3f);
    }

    [Theory]
    [InlineData(0f, 58)]
    [InlineData(1f, 1)]
    public void A_copy_that_fades_fast_at_the_end_holds_its_alpha_then_loses_a_tenth_a_frame(float offset, int framesAfter)
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Copy");
        var sprite = o.AddComponent<SpriteRenderer>();
        var fade = o.AddComponent<FadeDestroyUtility>();
        fade.FadeFastAtEnd = true;
        fade.SetupTime(0.25f);
        fade.SetupAlphaOffset(offset, Pink);
        // 16 frames are just over the 0.25 s of the timer, and the alpha is still untouched: with
        // FadeFastAtEnd the loss starts only on the frames after.
        world.Frames(16);
        Assert.Equal(1f - offset, sprite.Material.Color.a, 3);

        // With offset 1 the copy starts at alpha 0, already below the limit at which it is
        // removed, so about one frame is enough.
        int frames = 0;
        float last = sprite.Material.Color.a;
        while (o != null)
        {
            world.Frames(1);
            frames++;
            if (o != null && last > 0f)
            {
                Assert.Equal(last * 0.9f, sprite.Material.Color.a, 3);
                last = sprite.Material.Color.a;
            }
        }
        // (0.9^n below 0.0025 takes 57 frames; the first frame counts the time out.)
        Assert.InRange(frames, framesAfter - 1, framesAfter + 1);
    }

    [Theory]
    [InlineData(0, "skin0")]
    [InlineData(8, "skin8")]
    [InlineData(9, "editor")]
    [InlineData(10, "skin9")]
    [InlineData(11, "editor")]
    [InlineData(-1, "skin0")]
    public void Each_skin_takes_its_trail_material_and_a_skin_the_list_lacks_takes_the_default_skins(int skin, string expected)
    {
        var (rig, trail) = TrailRig();
        using var _ = rig;
        // Skins 0 to 8 use the entry of the same number and 10 uses entry 9, while 9 and 11 take
        // MaterialForBlurs and -1 takes entry 0.
        var list = Enumerable.Range(0, 10).Select(i => new Material { Name = "skin" + i }).ToArray();
        // The field is private and reached by its name as a string, so renaming listMaterial
        // breaks this test at run time, not at compile time.
        typeof(EffectMotionBlurObject).GetField("listMaterial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(trail, list);
        trail.MaterialForBlurs = new Material { Name = "editor" };

        Assert.Equal(expected, trail.MaterialForSkin(skin)!.Name);

        typeof(EffectMotionBlurObject).GetField("listMaterial", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(trail, list.Take(3).ToArray());
        // With three entries left, skin 8 and skin 10 point past the end and fall back to entry 0.
        // The pattern reads as (3 to 8) or 10.
        if (skin is >= 3 and <= 8 or 10)
            Assert.Equal("skin0", trail.MaterialForSkin(skin)!.Name);
    }

    [Fact]
    public void The_controller_switches_its_trails_and_sets_their_interval_from_the_blobs_width()
    {
        var (rig, trail) = TrailRig();
        using var _ = rig;
        // At 48 wide the share is (48 - 18) / (78 - 18) = 0.5, and halfway from 0.02 to 0.08 is
        // 0.05.
        rig.Player.BlurDecayRange = new Vector2(0.02f, 0.08f);

        rig.Player.SwitchBlurs(false);
        Assert.False(trail.Enabled);
        rig.Player.SwitchBlurs(true);
        Assert.True(trail.Enabled);

        // The rig's blob is 48 wide: halfway between 18 and 78.
        rig.Player.UpdateBlurProperities();
        Assert.Equal(0.05f, trail.blurUpdate, 4);
    }

    [Fact]
    public void The_player_template_leaves_a_fading_trail_in_its_colour_and_its_eyes_sparkle()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        world.Content = new Dentro.Engine.Content.ContentLibrary(Dentro.Engine.Content.ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(world.Content.Types);
        var template = world.Content.LoadTemplate(world, "Player")!;
        var player = world.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        world.Frames(2);
        var draw = player.GetComponent<DrawCharacter>()!;
        Assert.Equal(2, draw.EyeParticleSystems.Count(p => p != null));
        Assert.All(draw.EyeParticleSystems.Where(p => p != null), p => Assert.True(p!.IsPlaying));

        for (int i = 0; i < 30; i++)
        {
            player.Transform.Position = new Vector3(i * 12f, 0f, 0f);
            world.Frames(1);
        }
        var blurs = Blurs(world);
        Assert.NotEmpty(blurs);
        var tint = blurs[^1].GetComponent<MeshRenderer>()!.Material.Color;
        // Only the colour is fixed here; the alpha is read back from the copy, because it depends
        // on how far the fade has come.
        Assert.Equal(draw.MainColor.WithAlpha(tint.a), tint);
        Assert.InRange(tint.a, 0.01f, 0.5f);
    }

    [Fact]
    public void Walking_and_dashing_through_level_1_allocates_nothing_per_frame_once_warm()
    {
        // Every two seconds: a walk right and left, then a jump and a side dash each way, landing where it began.
        var lines = new List<string>();
        // Cycles start at frames 200, 320, 440 and so on. A stretch of 120 frames within them
        // holds one whole cycle's worth of input, so the watched and the measured stretch do the
        // same work.
        for (int c = 0; c < 8; c++)
        {
            int b = 200 + c * 120;
            lines.AddRange([$"{b} keydown d", $"{b + 12} keyup d", $"{b + 20} keydown a", $"{b + 32} keyup a",
                $"{b + 40} key space", $"{b + 50} key j", $"{b + 80} key space", $"{b + 90} key l"]);
        }
        // A short sound log is full after the warm-up, so the measure sees no list of it still growing.
        using var run = Dentro.Game.Tests.Winning.LevelRun.Start(1, string.Join('\n', lines), w => w.Audio.PlayLogCapacity = 16);
        run.Step(200 + 120);
        var blob = CharacterBehaviour.Instance!;
        bool dashed = false;
        int mostBlurs = 0;
        // This cycle is watched, not measured: it shows that the blob dashes and the trail draws,
        // without which zero bytes would say little.
        for (int f = 0; f < 120; f++)
        {
            run.Step(1);
            dashed |= blob.CurrentMovementState == MOVEMENTSTATE.DASHING;
            mostBlurs = Math.Max(mostBlurs, Blurs(run.World).Count);
        }
        Assert.True(dashed);
        Assert.True(mostBlurs > 0, "the trail drew after-images");

        long bytes = Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(120));
        Assert.True(bytes == 0, $"{bytes} bytes over one walk-and-dash cycle");
    }

    [Fact]
    public void Once_the_prepared_copies_are_used_a_copy_made_again_from_the_pool_allocates_nothing()
    {
        var (rig, trail) = TrailRig(t => t.blurNo = 1);
        using var _ = rig;
        rig.Place(0f, 0f);
        rig.Step(10);
        float x = 0f;
        void Move(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                // The position x lives outside Move and goes on growing, so the blob keeps moving
                // the same way across separate calls.
                rig.Player.SetPosition(new Vector3(x += 10f, 0f, 0f));
                rig.Step(1);
            }
        }
        // Uses up the blurNo + 1 = 2 prepared copies, so later ones have to come from the pool.
        Move(40);
        Assert.Equal(0, trail.PreparedCopies);

        var seen = new HashSet<SceneObject>();
        long bytes = Dentro.Engine.Tests.SteadyAllocation.Of(() => Move(40));
        for (int i = 0; i < 20; i++)
        {
            Move(1);
            seen.UnionWith(Blurs(rig.World));
        }
        Assert.True(bytes == 0, $"{bytes} bytes over 40 frames of copies");
        Assert.Equal(2, seen.Count);
    }
}
