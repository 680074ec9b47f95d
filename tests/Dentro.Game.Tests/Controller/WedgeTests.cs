using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;

namespace Dentro.Game.Tests.Controller;

/// <summary>
/// A blob that cannot take its shape where it stands (squashed wider in a notch, grown taller under a shelf) and
/// does not move though it tries to is moved to the nearest free space, never through a wall; left alone it keeps still.
/// </summary>
public class WedgeTests
{
    // Normal is 48 × 48, Long 24 × 72 (ShapeTableTests.Table).
    private const float NotchWidth = 32f;
    private const float NotchDepth = 40f;

    /// <summary>A floor at y 0 with a notch 32 wide and 40 deep at x 0; a Long blob stands in it, then is squashed Normal.</summary>
    private static PlayerRig LongInNotchThenNormal(Action<PlayerRig>? walls = null)
    {
        var rig = new PlayerRig(gravity: -3000f);
        rig.Hard(0f, -100f - NotchDepth, NotchWidth, 100f);
        if (walls is null)
        {
            rig.Hard(-500f, -100f, 500f, 100f);
            rig.Hard(NotchWidth, -100f, 500f, 100f);
        }
        else
        {
            walls(rig);
        }
        rig.Player.SetPlayerShape(SHAPE.Long);
        rig.Place(4f, -NotchDepth);
        rig.Step(10);
        rig.Player.Squash(SquashType.Vertical, 0);
        Assert.Equal(SHAPE.Normal, rig.Player.SquashStates.CurrentState.Shape);
        rig.Step();
        return rig;
    }

    private static float Width(PlayerRig rig) => rig.Player.GetComponent<Engine.Physics2D.PolygonCollider2D>()!.Bounds.Size.x;

    private static int Logged(PlayerRig rig, string text) => rig.World.Log.Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));

    [Fact]
    public void A_blob_squashed_wider_than_its_notch_is_moved_out_once_it_tries_to_walk()
    {
        using var rig = LongInNotchThenNormal();

        rig.Step(120);
        // Left alone it keeps still, a sliver in the notch.
        Assert.Equal(-NotchDepth, rig.Anchor.y, 0.5f);
        Assert.True(Width(rig) < 30f);

        rig.Joystick!.SetInputVector(true);
        rig.Step(Character2DPhysics.WedgedStepLimit + 30);

        Assert.True(rig.Anchor.y > -1f, $"anchor {rig.Anchor}");
        Assert.Equal(48f, Width(rig), 1f);
        Assert.Equal(1, Logged(rig, "to free space"));
    }

    [Fact]
    public void A_blob_grown_under_a_shelf_lower_than_it_is_moved_out_from_under_it()
    {
        // Long is 96 tall here; the shelf is 80 over the floor, beyond the squash's ceiling probe.
        using var rig = new PlayerRig(gravity: -3000f, setUp: (p, _) => p.SquashStates = TallLong());
        rig.StandOnFloor();
        rig.Hard(PlayerRig.Size, 0f, 40f, 300f);
        rig.Hard(-60f, 80f, 60f + PlayerRig.Size, 20f);
        rig.Step(5);

        rig.Player.Squash(SquashType.Horizontal, 0);
        Assert.Equal(SHAPE.Long, rig.Player.SquashStates.CurrentState.Shape);
        rig.Joystick!.SetInputVector(false);
        rig.Step(Character2DPhysics.WedgedStepLimit + 40);

        var box = rig.Player.GetComponent<Engine.Physics2D.PolygonCollider2D>()!.Bounds;
        Assert.True(box.Max.x <= -60f, $"box {box.Min}..{box.Max}");
        Assert.Equal(96f, box.Size.y, 1f);
        Assert.True(rig.Body.Grounded);
    }

    private static SquashStateEngine TallLong()
    {
        static SquashStateProperties Shape(SHAPE shape, float w, float h) => new()
        {
            Shape = shape,
            Size = new Vector2(w, h),
            JumpHeightModifier = 1f,
            MovementSpeedModifier = 1f,
            HorizontalDashSpeedModifier = 1f,
            VerticalDashSpeedModifier = 1f,
            HorizontalDashDistance = 120f,
            VerticalDashDistance = 120f,
        };
        return new SquashStateEngine(Shape(SHAPE.Flat, 72f, 24f), Shape(SHAPE.Normal, 48f, 48f), Shape(SHAPE.Long, 24f, 96f));
    }

    [Fact]
    public void The_way_to_free_space_never_crosses_a_wall()
    {
        // The notch's left side is a wall 16 thick rising 30 over the floor, its right side a block rising 70: the
        // nearest free space lies just behind the thin wall, but the way there crosses it, so the blob goes up over
        // the thin wall instead.
        using var rig = LongInNotchThenNormal(r =>
        {
            r.Hard(-16f, -100f, 16f, 130f);
            r.Hard(-516f, -100f, 500f, 100f);
            r.Hard(NotchWidth, -100f, 500f, 170f);
        });

        rig.Joystick!.SetInputVector(false);
        for (int f = 0; f < 60 && Logged(rig, "to free space") == 0; f++)
            rig.Step();

        // Moved up over the thin wall, not behind it on the floor.
        Assert.True(rig.Anchor.y > 30f, $"anchor {rig.Anchor}");
        Assert.True(rig.Anchor.x + PlayerRig.Size > 0f, $"anchor {rig.Anchor}");
    }

    [Fact]
    public void A_blob_walled_in_with_no_free_space_near_stays_and_says_so_once()
    {
        using var rig = LongInNotchThenNormal();
        // A lid over the notch closes it.
        rig.Hard(-200f, 80f - NotchDepth, 400f, 20f);
        var before = rig.Anchor;

        rig.Joystick!.SetInputVector(true);
        rig.Step(Character2DPhysics.WedgedStepLimit * 4);

        Assert.Equal(before, rig.Anchor);
        Assert.Equal(1, Logged(rig, "no free space"));
        Assert.DoesNotContain(rig.World.Log.Lines, l => l.Level == LogLevel.Error);
    }

    // Layouts around a Normal blob standing at the origin on a floor whose top is at y 0.
    private static readonly Dictionary<string, Action<PlayerRig>> SearchLayouts = new()
    {
        // A wall on the right and a low ceiling over the blob: the room lies left, out from under the ceiling.
        ["corner"] = r =>
        {
            r.Hard(PlayerRig.Size + 2f, 0f, 200f, 400f);
            r.Hard(-40f, 51f, 90f + PlayerRig.Size, 40f);
        },
        // A cell too low for the blob with room, walled in thick.
        ["walled in"] = r =>
        {
            r.Hard(-300f, 50f, 600f + PlayerRig.Size, 300f);
            r.Hard(-300f, 0f, 294f, 50f);
            r.Hard(PlayerRig.Size + 6f, 0f, 300f, 50f);
        },
        // A shaft narrower than the blob with room: the free places are over its top, the first of them beside a
        // small stone far out over its mouth.
        ["far up"] = r =>
        {
            r.Hard(-300f, 0f, 298f, 110f);
            r.Hard(PlayerRig.Size + 2f, 0f, 300f, 110f);
            r.Hard(20f, 150f, 8f, 8f);
        },
        // A low ceiling with a few one-way platforms beside and over the blob, which never block.
        ["few one-ways"] = r =>
        {
            r.Hard(-50f, 51f, 200f, 40f);
            for (int i = 0; i < 4; i++)
                r.Box<OneWayPlatform>(-120f + 60f * i, 20f, 30f, 8f, PlatformType.ONE_WAY);
            r.Box<OneWayPlatform>(-30f, 100f, 110f, 8f, PlatformType.ONE_WAY);
        },
        // A field of small one-way platforms around a low ceiling: a place touching a full probe buffer of them
        // counts as taken.
        ["one-way field"] = r =>
        {
            r.Hard(-40f, 51f, 130f, 40f);
            for (int y = 0; y < 8; y++)
                for (int x = 0; x < 12; x++)
                    r.Box<OneWayPlatform>(-150f + 22f * x, 4f + 14f * y, 6f, 4f, PlatformType.ONE_WAY);
        },
    };

    public static TheoryData<string, float, bool> SearchCases => new()
    {
        { "corner", 1f, true },
        { "corner", 2f, true },
        { "corner", 8f, false },
        { "walled in", 1f, false },
        { "far up", 1f, true },
        { "far up", 2f, false },
        { "few one-ways", 1f, true },
        { "one-way field", 1f, true },
        { "one-way field", 4f, true },
    };

    [Theory]
    [MemberData(nameof(SearchCases))]
    public void The_free_space_search_over_the_gathered_area_finds_the_place_each_place_tested_alone_finds(string layout, float roomScale, bool found)
    {
        using var rig = new PlayerRig(gravity: -3000f);
        rig.StandOnFloor();
        SearchLayouts[layout](rig);
        rig.Step();

        bool plain = rig.Body.FindFreeSpace(roomScale, plain: true, out var expected);
        bool fast = rig.Body.FindFreeSpace(roomScale, plain: false, out var offset);

        Assert.True(found == plain, $"plain search found {plain} {expected}; fast {fast} {offset}");
        Assert.Equal(plain, fast);
        Assert.Equal(expected, offset);
    }

    // The wedge lines read as the game has always written them, in the culture of the run.
    [Theory]
    [InlineData("Player", -0.04f, 36f, "")]
    [InlineData("Player", 12.25f, -63.05f, "de-DE")]
    [InlineData("Blob (1)", 1e7f, float.NaN, "fr-FR")]
    [InlineData("", -1234.56f, 0.05f, "en-US")]
    public void The_wedge_lines_are_worded_as_the_written_text(string name, float x, float y, string culture)
    {
        var was = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.GetCultureInfo(culture);
        try
        {
            int steps = Character2DPhysics.WedgedStepLimit;
            Assert.Equal($"{name}: wedged for {steps} steps, moved by ({x:0.0}, {y:0.0}) to free space",
                Character2DPhysics.WedgeWording.Freed(steps).Word(name, x, y));
            Assert.Equal($"{name}: wedged for {steps} steps and no free space within reach",
                Character2DPhysics.WedgeWording.Stuck(steps).Word(name, 0f, 0f));
            Assert.Equal($"{name}: wedged for {steps + 1} steps and no free space within reach",
                Character2DPhysics.WedgeWording.Stuck(steps + 1).Word(name, 0f, 0f));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = was;
        }
    }
}
