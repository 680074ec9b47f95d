/*
 * Drives level dressing frame by frame and compares positions, ranges, layers and colours with
 * exact expectations. Stone and Piece build the objects under test, and Load runs one seeded piece
 * in a world of its own and returns what came out. Time advances in steps of 1/60 s, so durations
 * turn into frame counts. Where a rest position matters, a first step is taken before it is read
 * or relied on, so that the component has started. The dash test uses a full player rig, the
 * others a bare world.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Controller;

namespace Dentro.Game.Tests.Decoration;

/// <summary>The shudder, the randomiser, the falling piece and the sway of level dressing.</summary>
public class DressingTests
{
    /// <summary>
    /// Builds a stone with a 40-unit trigger box centred at (x, 24) and a dust child lying on it.
    /// The dust does not play by itself, so finding it playing shows that the shudder started it.
    /// </summary>
    private static LevelDressingShudder Stone(Dentro.Engine.Core.World world, float x)
    {
        var o = world.CreateObject("Stone");
        o.Transform.Position = new Vector3(x, 24f, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(40f, 40f);
        box.IsTrigger = true;
        var dust = world.CreateObject("Dust");
        dust.Transform.SetParent(o.Transform, false);
        var particles = dust.AddComponent<ParticleSystem>();
        particles.AutoPlay = false;
        return o.AddComponent<LevelDressingShudder>();
    }

    /// <summary>
    /// Runs the same contact twice, first without a dash and then with one, so the dash is what
    /// makes the difference. The stone's box spans x = 180 to 220, and placing the player at 180
    /// brings the two into contact.
    /// </summary>
    [Fact]
    public void A_dash_into_a_stone_shakes_it_sixteen_units_for_a_third_of_a_second_then_forty_percent_less_a_frame()
    {
        using var rig = new PlayerRig();
        rig.Place(-400f, 0f);
        var stone = Stone(rig.World, 200f);
        rig.Step(2);
        var rest = stone.Transform.Position;

        rig.Place(180f, 0f);
        rig.Step(3);
        Assert.Equal(Vector2.Zero, stone.ShudderRange);
        Assert.Equal(rest, stone.Transform.Position);

        // The player has to leave the box first, so that the second placement is a new contact and
        // not the old one continuing.
        rig.Place(-400f, 0f);
        rig.Step(3);
        rig.Player.ChangeMovementState(MOVEMENTSTATE.DASHING);
        rig.Place(180f, 0f);
        rig.Step(2);
        Assert.Equal(new Vector2(16f, 0f), stone.ShudderRange);
        Assert.True(stone.Transform.GetChild(0).Owner.GetComponent<ParticleSystem>()!.IsPlaying);

        bool moved = false;
        // Fifteen frames are 0.25 s, inside the third of a second, so the range must still be the
        // full 16 on each of them.
        for (int i = 0; i < 15; i++)
        {
            rig.Step(1);
            var offset = stone.Transform.Position - rest;
            Assert.InRange(offset.x, -16f, 16f);
            Assert.Equal(0f, offset.y);
            // A single frame may happen to show no offset, so movement is gathered over the whole
            // loop and checked once after it.
            moved |= offset.x != 0f;
            Assert.Equal(new Vector2(16f, 0f), stone.ShudderRange);
        }
        Assert.True(moved);

        float range = 16f;
        // Steps up to the first frame on which the range has shrunk. The exact comparison works
        // because the range stays at 16 until the decay begins.
        while (stone.ShudderRange.x == 16f)
            rig.Step(1);
        // The expected range is multiplied by 0.6 a frame: 9.6, 5.76, 3.456, 2.0736, then 1.24416.
        // The offset has to stay within the shrinking range too.
        range *= 0.6f;
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal(range, stone.ShudderRange.x, 3);
            Assert.InRange(MathF.Abs(stone.CurrentOffset.x), 0f, range);
            rig.Step(1);
            range *= 0.6f;
        }
    }

    [Fact]
    public void Without_lerping_down_a_shudder_is_at_rest_the_first_frame_after_its_time()
    {
        using var world = DressingFixture.World();
        var stone = Stone(world, 0f);
        world.Frames(1);
        var rest = stone.Transform.Position;

        stone.Shudder(new Vector2(5f, 7f), 0.09f, false, 0.01f);
        // Six frames make 0.1 s, already past the 0.09 s asked for, yet the range still stands in
        // full. The seventh frame clears it and puts the stone back in one go.
        world.Frames(6);
        Assert.Equal(new Vector2(5f, 7f), stone.ShudderRange);
        world.Frames(1);
        Assert.Equal(Vector2.Zero, stone.ShudderRange);
        Assert.Equal(rest, stone.Transform.Position);

        // At rest it stays pinned: moved by something else, it is back at its start the next frame.
        stone.Transform.Position = rest + new Vector3(30f, 0f, 0f);
        world.Frames(1);
        Assert.Equal(rest, stone.Transform.Position);
    }

    /// <summary>
    /// Builds a piece while it is inactive, so the options set by configure are in place before it
    /// starts. The tint has a clear hue and saturation, a value of 0.6 and half alpha, so a change
    /// to any of them shows.
    /// </summary>
    private static LevelDressingRandomiser Piece(Dentro.Engine.Core.World world, Sprite[] options, Action<LevelDressingRandomiser> configure)
    {
        var o = world.CreateObject("Piece");
        o.SetActive(false);
        var sprite = o.AddComponent<SpriteRenderer>();
        sprite.Color = new Color(0.2f, 0.6f, 0.3f, 0.5f);
        o.AddComponent<PolygonCollider2D>();
        var r = o.AddComponent<LevelDressingRandomiser>();
        r.SpriteOptions = options;
        configure(r);
        o.SetActive(true);
        return r;
    }

    private static Sprite[] Options() => [DressingFixture.Square(10f), DressingFixture.Square(20f), DressingFixture.Square(30f)];

    /// <summary>
    /// Dresses one piece with dressing seed 42 in a world seeded with worldSeed. Two calls with
    /// different world seeds can agree on everything just if the dressing seed decides the outcome.
    /// The draw in the returned tuple is taken last, after the piece has used the shared generator.
    /// </summary>
    private static (float Angle, Sprite? Sprite, string Layer, int Order, Color Color, int NextDraw) Load(int worldSeed)
    {
        using var world = DressingFixture.World(worldSeed);
        var options = Options();
        var piece = Piece(world, options, r =>
        {
            r.SetSeed = true;
            r.RandomSeed = 42;
            r.AffectRotation = true;
            r.RotationRange = new Vector2(-30f, 30f);
            r.ApplyRandomSprite = true;
            r.RandomiseLayer = true;
            r.ChangeCollider = true;
        });
        world.Frames(1);
        var sprite = piece.GetComponent<SpriteRenderer>()!;
        int index = Array.IndexOf(options, sprite.Sprite);
        Assert.True(piece.GetComponent<PolygonCollider2D>()!.IsTrigger);
        // If the sprite were not one of the options, index would be -1 and this lookup would
        // throw.
        return (piece.Transform.LocalEulerAngles.z, options[index], sprite.SortingLayerName, sprite.SortingOrder, sprite.Color, world.Random.Range(0, 1000));
    }

    [Fact]
    public void A_seeded_randomiser_dresses_a_piece_alike_every_time_the_level_loads()
    {
        var a = Load(1);
        var b = Load(2);
        Assert.Equal(a.Angle, b.Angle, 3);
        Assert.Equal(a.Sprite!.Rect, b.Sprite!.Rect);
        Assert.Equal(a.Layer, b.Layer);
        Assert.Equal(a.Order, b.Order);
        Assert.Equal(a.Color, b.Color);
        Assert.Contains(a.Layer, new[] { "Foreground", "Middleground" });
        // Order goes with layer: 4 in the foreground, -2 in the middleground.
        Assert.Equal(a.Layer == "Foreground" ? 4 : -2, a.Order);
        // The shared generator is re-seeded from the dressing seed afterwards: the next draw repeats too.
        Assert.Equal(a.NextDraw, b.NextDraw);
    }

    /// <summary>
    /// The rows give 220 for orders 4 and 0, and 180 for order -2. With darker set, order 4 drops
    /// to 180 as well, so the flag outweighs the order.
    /// </summary>
    [Theory]
    [InlineData(4, false, 220f)]
    [InlineData(-2, false, 180f)]
    [InlineData(4, true, 180f)]
    [InlineData(0, false, 220f)]
    public void The_shade_keeps_hue_and_saturation_and_takes_its_layers_value_at_full_alpha(int order, bool darker, float value)
    {
        using var world = DressingFixture.World();
        var piece = Piece(world, [], r => r.Darker = false);
        world.Frames(1);
        var sprite = piece.GetComponent<SpriteRenderer>()!;
        sprite.SortingOrder = order;
        piece.Darker = darker;
        // The baseline is read after the piece has started, so a colour change made at start-up
        // does not count against UpdateSpriteValue.
        Color.RGBToHSV(sprite.Color, out float h0, out float s0, out _);

        piece.UpdateSpriteValue();

        Color.RGBToHSV(sprite.Color, out float h, out float s, out float v);
        Assert.Equal(h0, h, 3);
        Assert.Equal(s0, s, 3);
        // The value is written on a 0 to 255 scale: 220 / 255 is about 0.863 and 180 / 255 about
        // 0.706.
        Assert.Equal(value / 255f, v, 3);
        Assert.Equal(1f, sprite.Color.a);
    }

    [Fact]
    public void Random_sprites_cover_the_list_and_never_index_past_it()
    {
        using var world = DressingFixture.World(seed: 5);
        var options = Options();
        var seen = new HashSet<Sprite>();
        for (int i = 0; i < 60; i++)
        {
            var piece = Piece(world, options, r => r.ApplyRandomSprite = true);
            world.Frames(1);
            seen.Add(piece.GetComponent<SpriteRenderer>()!.Sprite!);
        }
        // With 60 draws from three sprites, a fair pick leaves one out with a chance of about one
        // in ten billion. A piece left without a sprite would add null to the set as a fourth
        // entry.
        Assert.Equal(3, seen.Count);
    }

    [Fact]
    public void Touching_a_tree_sorts_the_piece_in_front_and_the_tree_behind()
    {
        using var world = DressingFixture.World();
        var piece = Piece(world, [], r => { r.SetLayerOnCollision = true; r.ChangeCollider = true; });
        piece.GetComponent<SpriteRenderer>()!.Sprite = DressingFixture.Square(20f);
        // Both pieces stand at the origin and so overlap. The tree sets no options of its own; it
        // differs by its name and its extra box.
        var tree = Piece(world, [], r => { });
        tree.Owner.Name = "Big Tree";
        tree.Owner.AddComponent<BoxCollider2D>().Size = new Vector2(20f, 20f);
        tree.GetComponent<SpriteRenderer>()!.Sprite = DressingFixture.Square(20f);
        world.Frames(4);

        var mine = piece.GetComponent<SpriteRenderer>()!;
        var theirs = tree.GetComponent<SpriteRenderer>()!;
        Assert.Equal(("Foreground", 4), (mine.SortingLayerName, mine.SortingOrder));
        Assert.Equal(("Background", -2), (theirs.SortingLayerName, theirs.SortingOrder));
        Color.RGBToHSV(theirs.Color, out _, out _, out float v);
        Assert.Equal(180f / 255f, v, 3);
    }

    [Fact]
    public void A_falling_piece_drops_faster_every_frame_along_its_own_down_axis_tumbling_and_is_gone_after_ten_seconds()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Leaf");
        var fall = o.AddComponent<DieFallUtility>();
        fall.FallSpeed = 2f;
        world.Frames(5);
        Assert.Equal(Vector3.Zero, o.Transform.Position);

        fall.StartFall();
        world.Frames(1);
        float turn = o.Transform.LocalEulerAngles.z;
        // DeltaAngle brings the turn into a signed range, so one degree backwards, which may read
        // as 359, counts as -1. Either direction of tumbling is accepted.
        Assert.True(MathF.Abs(Scalar.DeltaAngle(0f, turn) - 1f) < 1e-3f || MathF.Abs(Scalar.DeltaAngle(0f, turn) + 1f) < 1e-3f);
        world.Frames(2);
        // Distance is compared rather than y, because the piece falls along its own turning axis
        // and drifts sideways a little.
        Assert.Equal(6f, Vector3.Distance(Vector3.Zero, o.Transform.Position), 2);
        Assert.True(o.Transform.Position.y < 0f);

        // Three frames have passed since StartFall, so this makes 599, or 9.98 s, and the piece is
        // still there. Two more make 601, just past ten seconds. A destroyed object compares equal
        // to null although the variable still holds it.
        world.Frames(596);
        Assert.False(o == null);
        world.Frames(2);
        Assert.True(o == null);
    }

    [Fact]
    public void A_sway_stays_within_its_range_about_where_it_started_and_repeats_each_period()
    {
        using var world = DressingFixture.World();
        var o = world.CreateObject("Reed");
        o.Transform.Position = new Vector3(100f, 50f, 0f);
        var bob = o.AddComponent<LevelDressingBob>();
        bob.BobXValues = new Vector2(-12f, 20f);
        bob.BobXTime = 0.5f;
        world.Frames(1);

        var xs = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            world.Frames(1);
            Assert.Equal(50f, o.Transform.Position.y);
            xs.Add(o.Transform.Position.x - 100f);
        }
        Assert.All(xs, x => Assert.InRange(x, -12.001f, 20.001f));
        // Staying in range is not enough, since a reed that stands still would pass; it must also
        // come near both ends.
        Assert.True(xs.Max() > 18f && xs.Min() < -10f);
        // Samples 5 and 35 lie 30 frames apart, which is the 0.5 s of BobXTime.
        Assert.Equal(xs[5], xs[35], 2);
    }
}
