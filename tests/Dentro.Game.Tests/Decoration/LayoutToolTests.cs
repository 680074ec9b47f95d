/*
 * Exercises the level layout tools: grid snapping, platform borders, the main tile strip, plant
 * scattering and sprite pivot correction. Tests that need a whole level call `World`, which loads
 * the JSON in `Level` as a template, then fetch a tool from a named child and run its command
 * directly. The smaller ones build a single template object in an empty world. Two tests go on
 * into play, where objects placed in the world do their work as it is stepped. Each test makes its
 * own world, so a tool may change the template freely.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>The layout tools' design-time commands run on a level template read for editing, and their play steps in a level.</summary>
public class LayoutToolTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// Expected values throughout the tests come from these numbers, above all Ground's position
    /// (14, 26) and scale (704, 118), so a change here moves many results. The borders, the strip
    /// and the plant placer find their objects by `ref`, which must match an `id` in this text.
    /// Right is the one side marked `Manual`, Bottom the one with `Display` off, and Wall carries a
    /// tag that is not in the grid's `SnapTags`.
    /// </summary>
    private const string Level = """
        { "objects": [ { "name": "Level 31", "children": [
          { "name": "Grid", "components": [ { "type": "GridTilingTool", "fields": { "Width": 10, "Height": 10, "SnapTags": ["Platform"] } } ] },
          { "name": "Ground", "id": "ground", "tag": "Platform", "position": [14, 26], "scale": [704, 118], "components": [
            { "type": "BorderAssist", "fields": { "Material": "materials/border.json", "BorderColor": "#336699",
              "TopBorder": { "BorderTransform": { "ref": "top" }, "Display": true },
              "BottomBorder": { "BorderTransform": { "ref": "bottom" }, "Display": false },
              "RightBorder": { "BorderTransform": { "ref": "right" }, "Display": true, "Manual": true },
              "LeftBorder": { "BorderTransform": { "ref": "left" }, "Display": true } } } ] },
          { "name": "Wall", "tag": "Untagged", "position": [3, 3], "scale": [44, 301] },
          { "name": "Top", "id": "top", "rotation": 180, "scale": [1, 30], "components": [
            { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "TileAssist", "fields": { "ScaleX": true, "ScaleBy": [100, 100] } } ] },
          { "name": "Bottom", "id": "bottom", "position": [-50, -50], "scale": [1, 30], "components": [
            { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "TileAssist" } ] },
          { "name": "Right", "id": "right", "position": [900, 0], "rotation": 90, "scale": [5, 30], "components": [
            { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "TileAssist" } ] },
          { "name": "Left", "id": "left", "rotation": 270, "scale": [1, 30], "components": [
            { "type": "MeshFilter" }, { "type": "MeshRenderer" }, { "type": "TileAssist", "fields": { "ScaleX": true, "ScaleBy": [50, 50] } } ] },
          { "name": "Main Tile", "components": [ { "type": "MeshFilter" }, { "type": "MeshRenderer" },
            { "type": "SetupMainTile", "fields": { "target": { "ref": "ground" }, "drawInMark": "materials/tile.json" } },
            { "type": "TileAssist", "fields": { "ScaleX": true, "ScaleY": true, "ScaleBy": [100, 50], "Tiling": [2, 1], "Offset": [0.5, 0] } } ] },
          { "name": "Flowers", "position": [100, 0], "components": [
            { "type": "BoxCollider2D", "fields": { "_size": [200, 20], "_offset": [100, 10] } },
            { "type": "PlantPlacer", "fields": { "PlantPrefab": { "ref": "plant" }, "Density": 0.5, "PlantDisparity": 30,
              "BundleRange": [1, 3] } } ] },
          { "name": "Plant", "id": "plant", "active": false, "components": [ { "type": "SpriteRenderer" } ] }
        ] } ] }
        """;

    /// <summary>
    /// Builds a world whose content lives in memory and hands back the level as an editable
    /// template, not as an object in play. The caller disposes the world. The fixed seed keeps
    /// whatever is drawn from `world.Random` the same from run to run.
    /// </summary>
    private static EngineWorld World(out SceneObject level)
    {
        var world = new EngineWorld(WorldOptions.ForTests(seed: 4));
        world.Content = ContentLibrary.FromMemory(new Dictionary<string, string>
        {
            [ContentLibrary.TemplatePath("Level/Level 31")] = Level,
            ["materials/border.json"] = """{ "colors": { "_Color": "#FFFFFF" } }""",
            ["materials/tile.json"] = """{ "colors": { "_Color": "#FFFFFF" } }""",
        });
        // The template names its components by type, so the game's types are registered before it
        // is loaded.
        GameInfo.RegisterTypes(world.Content.Types);
        level = world.Content.LoadTemplate(world, "Level/Level 31")!;
        // Stops here if loading logged an error, so that a broken template does not show up later
        // as a puzzling layout result.
        Assert.DoesNotContain(world.Log.Lines, l => l.Level == LogLevel.Error);
        return world;
    }

    /// <summary>
    /// The result is not checked for null, so a misspelt name fails at the caller's first use of
    /// it.
    /// </summary>
    private static Transform Child(SceneObject level, string name) => level.Transform.Find(name)!;

    /// <summary>
    /// Results match floor(value / 10 + 0.5) * 10. For 15 that is floor(2.0) * 10 = 20, and for -15
    /// it is floor(-1.0) * 10 = -10, so halfway goes towards positive infinity and not away from
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(14f, 10f)]
    [InlineData(15f, 20f)]
    [InlineData(-15f, -10f)]
    [InlineData(20f, 20f)]
    [InlineData(-14f, -10f)]
    [InlineData(0.4f, 0f)]
    public void Snapping_takes_the_nearest_multiple_and_halfway_goes_up(float value, float expected)
    {
        var grid = new EngineWorld(WorldOptions.ForTests()).CreateTemplateObject("Grid").AddComponent<GridTilingTool>();
        grid.Width = 10f;
        grid.Height = 4f;
        var v = grid.SnapVector(new Vector3(value, 6f, 7f));
        // The y axis uses the height of 4: 6 lies halfway between 4 and 8 and goes up to 8. The z
        // value of 7 passes through unsnapped.
        Assert.Equal(new Vector3(expected, 8f, 7f), v);
    }

    [Fact]
    public void Snap_command_moves_and_sizes_the_tagged_pieces_of_a_level()
    {
        using var world = World(out var level);
        var grid = Child(level, "Grid").Owner.GetComponent<GridTilingTool>()!;
        foreach (var name in new[] { "Ground", "Wall" })
        {
            var t = Child(level, name);
            // The caller asks `SnapThis` first, and that is what leaves the untagged Wall at (3,
            // 3) while Ground is moved.
            if (grid.SnapThis(t))
                grid.SnapObject(t, snapPosition: true, snapScale: true);
        }

        // On the 10 by 10 grid 14 goes to 10 and 26 to 30, then 704 to 700 and 118 to 120. The z
        // scale stays at 1.
        Assert.Equal(new Vector3(10, 30, 0), Child(level, "Ground").Position);
        Assert.Equal(new Vector3(700, 120, 1), Child(level, "Ground").LocalScale);
        Assert.Equal(new Vector3(3, 3, 0), Child(level, "Wall").Position);

        var tiny = Child(level, "Wall");
        // Sides of 4 and 3 would both round to 0 and leave the piece without a size, so the scale
        // is expected to stay as it was.
        tiny.LocalScale = new Vector3(4, 3, 5);
        grid.SnapObject(tiny, snapPosition: false, snapScale: true);
        Assert.Equal(new Vector3(4, 3, 5), tiny.LocalScale);
    }

    [Theory]
    [InlineData(true, true, 4 + 6)]
    [InlineData(true, false, 0)]
    [InlineData(false, true, 0)]
    public void Grid_is_drawn_only_with_both_switches(bool draw, bool snap, int lines)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var camera = world.CreateObject("Camera").AddComponent<Camera>();
        // Half the height is 20 and half the width 20 * 1.5 = 30, so the view covers x from -25 to
        // 35 and y from -20 to 20. At a spacing of 10 that makes 40 / 10 = 4 horizontal lines and
        // 60 / 10 = 6 vertical ones.
        camera.OrthographicSize = 20f;
        camera.Aspect = 1.5f;
        camera.Transform.Position = new Vector3(5, 0, -100);
        var grid = world.CreateTemplateObject("Grid").AddComponent<GridTilingTool>();
        grid.Width = 10f;
        grid.Height = 10f;
        grid.DrawGrid = draw;
        grid.Snap = snap;
        var drawn = new List<(Vector3 From, Vector3 To)>();

        Assert.Equal(lines, grid.DrawGridLines(camera, (a, b, _) => drawn.Add((a, b))));
        Assert.Equal(lines, drawn.Count);
        if (lines > 0)
        {
            // Horizontal lines come first, from the bottom of the view, so index 4 is the first
            // vertical one. It stands at -30 because the view's left edge, -25, is taken down to a
            // multiple of the width.
            Assert.Equal((new Vector3(-1_000_000, -20, -8), new Vector3(1_000_000, -20, -8)), drawn[0]);
            Assert.Equal(-30f, drawn[4].From.x);
        }
    }

    [Fact]
    public void Borders_are_laid_two_units_outside_each_corner_and_tinted_on_a_copy()
    {
        using var world = World(out var level);
        var borders = Child(level, "Ground").Owner.GetComponent<BorderAssist>()!;
        // Taken before the command runs, so that the end of the test can tell the shared material
        // from the copy put on the strips.
        var shared = borders.Material!;

        borders.SetBorderSettings();

        // Ground's position is its bottom-left corner here. The top strip is turned by 180 degrees
        // and so starts from the top-right corner, (14 + 704, 26 + 118), raised by 2.
        Assert.Equal(new Vector3(14 + 704, 26 + 118 + 2, 0), Child(level, "Top").Position);
        Assert.Equal(new Vector3(704, 30, 0), Child(level, "Top").LocalScale);
        // A hidden side is still laid out; it only keeps its texture and material.
        Assert.Equal(new Vector3(14, 24, 0), Child(level, "Bottom").Position);
        Assert.Equal(new Vector3(704, 30, 0), Child(level, "Bottom").LocalScale);
        Assert.False(Child(level, "Bottom").Owner.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Null(Child(level, "Bottom").Owner.GetComponent<MeshRenderer>()!.SharedMaterial);
        // This side is marked `Manual`, so it keeps the position and scale from the template
        // although it is displayed.
        Assert.Equal(new Vector3(900, 0, 0), Child(level, "Right").Position);
        Assert.Equal(new Vector3(5, 30, 1), Child(level, "Right").LocalScale);
        // Turned by 270 degrees, the left strip starts at the top-left corner, 2 units out, and
        // runs downwards. Its x scale is therefore the platform's height, 118.
        Assert.Equal(new Vector3(14 - 2, 26 + 118, 0), Child(level, "Left").Position);
        Assert.Equal(new Vector3(118, 30, 0), Child(level, "Left").LocalScale);

        // The shared border material keeps its colour; the strips draw in the platform's.
        Assert.Equal(Color.White, shared.Color);
        var top = Child(level, "Top").Owner.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.NotSame(shared, top);
        // The border colour #336699 is 51, 102 and 153 out of 255, which gives 0.2, 0.4 and 0.6.
        // The three differences are added up before they are held against the tolerance.
        Assert.True(MathF.Abs(top.Color.r - 0.2f) + MathF.Abs(top.Color.g - 0.4f) + MathF.Abs(top.Color.b - 0.6f) < 0.01f);
        // Tiled by size at design time: 704 units over 100 a repeat.
        Assert.Equal(new Vector2(704f / 100f, 1f), top.MainTextureScale);
        Assert.Equal(new Vector2(118f / 50f, 1f), Child(level, "Left").Owner.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTextureScale);

        // The reset works the other way round from the set-up: it reads each side's `Display` back
        // from whether its renderer is enabled. Top was switched off by hand and turns false,
        // while Left is still on and stays true.
        Child(level, "Top").Owner.GetComponent<MeshRenderer>()!.Enabled = false;
        borders.ResetThemSettings();
        Assert.False(borders.TopBorder.Display);
        Assert.True(borders.LeftBorder.Display);
        // Four "Hello"s, folded by the log into the first and a count of the rest.
        Assert.Equal(["Hello", "Hello (repeated 3 more times)"], world.Log.Lines.Where(l => l.Text.StartsWith("Hello", StringComparison.Ordinal)).Select(l => l.Text));
    }

    [Fact]
    public void Main_tile_strip_lies_along_the_longer_side()
    {
        using var world = World(out var level);
        var strip = Child(level, "Main Tile").Owner.GetComponent<SetupMainTile>()!;

        strip.Setup();
        // The strip is as long as the longer side of its target and a seventh of that thick: 704
        // by about 100.6. A wide platform leaves it unturned, at the platform's own position.
        Assert.Equal(new Vector3(704, 704 / 7f, 0), strip.Transform.LocalScale);
        Assert.Equal(new Vector3(14, 26, 0), strip.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, strip.Transform.LocalRotation);

        var ground = Child(level, "Ground");
        // Now the height is the longer side, so the strip takes 300 as its length and turns by 90
        // degrees. Its x becomes 14 plus half the width, 30, plus 175, which is 219, and y stays
        // at 26.
        ground.LocalScale = new Vector3(60, 300, 1);
        strip.CopyTranform();
        Assert.Equal(new Vector3(300, 300 / 7f, 0), strip.Transform.LocalScale);
        Assert.Equal(new Vector3(14 + 30 + 175, 26, 0), strip.Transform.LocalPosition);
        Assert.Equal(90f, strip.Transform.EulerAngles.z, 1e-3f);

        // Equal sides count as a wide platform, so the quarter turn from the step before has to be
        // undone.
        ground.LocalScale = new Vector3(50, 50, 1);
        strip.CopyTranform();
        Assert.Equal(Quaternion.Identity, strip.Transform.LocalRotation);

        // Unlike `CopyTranform`, this takes the target's scale as it is, without the seventh.
        strip.SetupPos();
        Assert.Equal(new Vector3(50, 50, 1), strip.Transform.LocalScale);
    }

    /// <summary>
    /// Stands in for the plant's own behaviour and counts calls. The placer cannot know this
    /// private type, so the two methods are reached by name: their names and the `GrowPlant`
    /// parameter have to match what the placer calls.
    /// </summary>
    private sealed class PlantProbe : Behaviour
    {
        public int NewSprites;
        public int Grown;

        public void GenerateNewSprite() => NewSprites++;

        public void GrowPlant(Transform? parentAfterTween) => Grown++;
    }

    [Fact]
    public void Plants_scatter_across_the_box_repeatably_from_their_seed()
    {
        using var world = World(out var level);
        var placer = Child(level, "Flowers").Owner.GetComponent<PlantPlacer>()!;
        // Added to the prefab before anything is planted, so that each plant copied from it
        // carries a probe with its own counts.
        Child(level, "Plant").Owner.AddComponent<PlantProbe>();

        placer.GeneratePlants(growPlants: true);

        int seed = placer._seed;
        // A separate list, because the next run replaces the placer's plants and the old ones must
        // still be at hand to check that they were destroyed.
        var plants = placer.Plants.ToList();
        // Columns every 100 units over a 200-wide box, one or two plants each, kept on the box.
        Assert.InRange(plants.Count, 2, 4);
        Assert.All(plants, p =>
        {
            Assert.Same(Child(level, "Flowers"), p.Transform.Parent);
            // The box is 200 wide and centred 100 to the right of an object at x = 100, so it
            // spans 100 to 300. Its height of 20 around an offset of 10 puts the bottom edge,
            // where the plants stand, at y = 0.
            Assert.InRange(p.Transform.Position.x, 100f, 300f);
            Assert.Equal(0f, p.Transform.Position.y);
            // Plants made while editing a template belong to no scene, like the template itself.
            Assert.Null(p.Scene);
            var probe = p.GetComponent<PlantProbe>()!;
            Assert.Equal((1, 1), (probe.NewSprites, probe.Grown));
            var r = p.GetComponent<SpriteRenderer>()!;
            Assert.True((r.SortingLayerName, r.SortingOrder) is ("Level Dressing", 0) or ("Foreground", 16));
        });

        // The same seed lays the same plants.
        placer.GeneratePlants(growPlants: false);
        Assert.All(plants, p => Assert.True(p.IsDestroyed));
        // Each run takes a new seed. That equal seeds give equal plants is checked in
        // `Seeded_runs_repeat_and_jitter_stays_on_the_box`.
        Assert.NotEqual(seed, placer._seed);
        placer.ClearListCurrent();
        Assert.Equal(0, Child(level, "Flowers").ChildCount);
    }

    [Fact]
    public void Seeded_runs_repeat_and_jitter_stays_on_the_box()
    {
        using var world = World(out var level);
        var placer = Child(level, "Flowers").Owner.GetComponent<PlantPlacer>()!;
        // Jitter this large throws practically every plant far outside the box, so the clamp puts
        // each one exactly on an edge, at 100 or 300, and the exact comparison below holds.
        placer.PlantDisparity = 1e7f;
        placer.Density = 0.9f;

        world.Random.Seed(77);
        placer.GeneratePlants(false);
        var first = placer.Plants.Select(p => p.Transform.Position.x).ToList();
        // The placer takes its seed from `world.Random`, so setting that back to 77 is what makes
        // the second run repeat the first.
        world.Random.Seed(77);
        placer.GeneratePlants(false);
        var second = placer.Plants.Select(p => p.Transform.Position.x).ToList();

        Assert.Equal(first, second);
        Assert.All(first, x => Assert.True(x is 100f or 300f, $"{x} lies on an edge"));
    }

    [Fact]
    public void No_density_clears_and_plants_nothing_and_in_play_the_placer_removes_itself()
    {
        using var world = World(out var level);
        var placer = Child(level, "Flowers").Owner.GetComponent<PlantPlacer>()!;
        placer.GeneratePlants(false);
        Assert.NotEmpty(placer.Plants);
        // Plants from the run before must be cleared even though a density of zero puts nothing in
        // their place.
        placer.Density = 0f;
        placer.GeneratePlants(false);
        Assert.Empty(placer.Plants);
        Assert.Equal(0, Child(level, "Flowers").ChildCount);

        // Instantiating the template puts a copy in play. Its box collider is already gone when
        // the call returns, while the placer itself only has to be gone after the next step.
        var copy = world.Instantiate(level);
        var flowers = copy.Transform.Find("Flowers")!.Owner;
        Assert.Null(flowers.GetComponent<Dentro.Engine.Physics2D.Collider2D>());
        world.Step(Frame);
        Assert.Null(flowers.GetComponent<PlantPlacer>());
    }

    [Fact]
    public void Change_dressing_puts_a_draw_at_or_under_the_chance_in_front()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var placer = world.CreateTemplateObject("Flowers").AddComponent<PlantPlacer>();
        // The placer's only draw is its dressing roll, so a generator on the same seed shows it.
        world.Random.Seed(9);
        var mirror = new SeededRandom(9);
        int front = 0;
        for (int i = 0; i < 200; i++)
        {
            var plant = world.CreateTemplateObject("Plant");
            plant.AddComponent<SpriteRenderer>();
            // The mirror must draw exactly once for each plant, as the placer does. One draw more
            // or less on either side would put all later comparisons out of step.
            float r = mirror.Range(0f, 100f);
            placer.ChangeDressing(plant);
            var renderer = plant.GetComponent<SpriteRenderer>()!;
            Assert.Equal(r <= 50f ? ("Foreground", 16) : ("Level Dressing", 0), (renderer.SortingLayerName, renderer.SortingOrder));
            front += r <= 50f ? 1 : 0;
        }
        Assert.Equal(200, placer.Plants.Count);
        // About 100 of the 200 are expected in front, with a standard deviation of about 7, so
        // these limits lie more than four deviations away.
        Assert.InRange(front, 70, 130);
    }

    [Fact]
    public void Rotate_pos_turns_about_the_pivot() =>
        Assert.True((PlantPlacer.RotatePos(new Vector3(2, 1, 0), new Vector3(1, 1, 0), new Vector3(0, 0, 90)) - new Vector3(1, 2, 0)).Magnitude < 1e-5f);

    [Fact]
    public void In_play_the_strip_takes_the_world_texture_and_tiles_by_its_size()
    {
        using var world = World(out _);
        // The id counts from zero, so 30 selects Level 31, the one template in memory, and with it
        // the second texture.
        world.Preferences.SetInt("ChoosenLevelId", 30);
        var textures = new[] { new Texture2D(8, 8) { Name = "w0" }, new Texture2D(8, 8) { Name = "w1" } };
        var manager = world.CreateObject("GameManager");
        // The manager is switched off while its textures are assigned, since its set-up runs on
        // the first switch-on and would otherwise find none.
        manager.SetActive(false);
        manager.AddComponent<GameManager>().mainTileTexture = [.. textures];
        manager.SetActive(true);
        world.Step(Frame);

        // The test never places the level itself; the strip is in the world because the manager
        // has brought the level into play.
        var strip = world.Find("Main Tile")!;
        var material = strip.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(textures[1], material.MainTexture);
        // The tile assist's own copy repeats by the strip's size: scale (1, 1) gives 1 / 100 and 1 / 50, times the tiling.
        Assert.Equal(new Vector2(2f / 100f, 1f / 50f), material.MainTextureScale);
        Assert.Equal(new Vector2(0.5f, 0f), material.MainTextureOffset);
        // The level's tile material itself keeps no repeat of its own.
        var tile = world.Content.Load<Material>("materials/tile.json")!;
        Assert.Same(textures[1], tile.MainTexture);
        Assert.Equal(Vector2.One, tile.MainTextureScale);
    }

    [Fact]
    public void Missing_world_texture_is_logged_and_the_strip_draws_without_it()
    {
        using var world = World(out var level);
        var strip = Child(level, "Main Tile").Owner.GetComponent<SetupMainTile>()!;
        // This world has no `GameManager` and no stored level id, so world 0 is asked for and has
        // no texture. The strip still gets `drawInMark` itself, not a copy.
        strip.SetMaterial();
        Assert.True(world.Log.Contains("no main tile texture for world 0", LogLevel.Warning));
        var material = strip.GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.Same(strip.drawInMark, material);
        Assert.Null(material.MainTexture);
    }

    [Fact]
    public void Arrange_moves_the_picture_back_once()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateTemplateObject("Tree");
        o.Transform.Position = new Vector3(100, 100, 0);
        var tex = new Texture2D(200, 80);
        // The pivot moved from the centre to the bottom-left corner.
        o.AddComponent<SpriteRenderer>().Sprite = new Sprite(tex, new Rect(0, 0, 200, 80), Vector2.Zero, 1f);
        var assist = o.AddComponent<PivotPositionArrangeAssist>();

        assist.ArrangeSprite();
        // The old pivot was the centre, (100, 40) in pixels, and the new one is (0, 0). At one
        // pixel a unit the object moves by (-100, -40), from (100, 100) to (0, 60).
        Assert.Equal(new Vector3(0, 60, 0), o.Transform.Position);
        Assert.Equal(Vector2.Zero, assist.NewPivot);
        Assert.True(world.Log.Contains("New Piv: (0.00, 0.00)"));
        Assert.True(world.Log.Contains("Width: 200"));

        // A second run would move the object by the same amount again, so it is refused with an
        // error and the position stays.
        assist.ArrangeSprite();
        Assert.Equal(new Vector3(0, 60, 0), o.Transform.Position);
        Assert.True(world.Log.Contains("Already arranged", LogLevel.Error));
    }

    /// <summary>Moves in texture pixels: the object moves by them over the pixels per unit.</summary>
    [Theory]
    [InlineData(0, 0f, 0f, 0f, 0f, 1f, -100f, -40f)]
    [InlineData(7, 0f, 0f, 0f, 0f, 1f, -100f, -80f)]
    [InlineData(3, 0f, 0f, 0f, 0f, 100f, 0f, 0f)]
    [InlineData(0, 0.25f, 0.5f, 0f, 0f, 100f, -50f, -40f)]
    [InlineData(0, 0f, 0f, 100f, 40f, 100f, 0f, 0f)]   // centred again at 100 pixels a unit: stays put
    [InlineData(3, 0f, 0f, 50f, 20f, 4f, 50f, 20f)]
    public void Arrange_takes_the_old_pivot_from_the_alignment_or_the_custom_pivot(int alignment, float cx, float cy, float px, float py, float ppu,
        float dx, float dy)
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var o = world.CreateTemplateObject("Tree");
        o.AddComponent<SpriteRenderer>().Sprite = new Sprite(new Texture2D(200, 80), new Rect(0, 0, 200, 80), new Vector2(px, py), ppu);
        var assist = o.AddComponent<PivotPositionArrangeAssist>();
        assist.OriginalAlignment = alignment;
        assist.OriginalCustomPivot = new Vector2(cx, cy);

        // The move is the new pivot less the old one, in pixels, over the pixels per unit. With a
        // custom pivot of zero the alignment decides: 0 is the centre, 3 is (0, 0) and 7 is (0.5,
        // 1), or (100, 80) pixels. A custom pivot of (0.25, 0.5) is used instead of alignment 0: 0
        // - 0.25 * 200 = -50 and 0 - 0.5 * 80 = -40.
        assist.ArrangeSprite();

        Assert.True((o.Transform.Position - new Vector3(dx / ppu, dy / ppu, 0)).Magnitude < 1e-4f, o.Transform.Position.ToString("F4"));
    }
}
