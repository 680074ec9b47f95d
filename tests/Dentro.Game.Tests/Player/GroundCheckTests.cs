/*
 * Puts a blob's bottom row at height 0, runs a single frame and reads what the body made of the
 * ground under it. The theory checks Grounded itself, and the fact checks the gravity that being
 * grounded holds back.
 */
using Dentro.Engine;

namespace Dentro.Game.Tests.Player;

/// <summary>The ground check: solid ground up to 1 unit below the bottom row, and the one-way rules.</summary>
public sealed class GroundCheckTests
{
    // top: the platform's top relative to the blob's bottom row (negative below); vy: vertical velocity.
    [Theory]
    [InlineData(PlatformType.HARD, -0.5f, 0f, true)]
    [InlineData(PlatformType.HARD, -0.95f, 0f, true)]
    [InlineData(PlatformType.HARD, -1.5f, 0f, false)]
    [InlineData(PlatformType.HARD, -0.3f, 6f, true)]
    [InlineData(PlatformType.ONE_WAY, -0.3f, 6f, false)]
    [InlineData(PlatformType.ONE_WAY, -0.3f, -6f, true)]
    [InlineData(PlatformType.ONE_WAY, -0.3f, 0f, true)]
    [InlineData(PlatformType.ONE_WAY, 10f, 0f, false)]
    [InlineData(PlatformType.HARD, 10f, 0f, true)]
    public void Ground_is_found_up_to_one_unit_below_and_one_way_platforms_support_only_from_above(PlatformType type, float top, float vy, bool grounded)
    {
        var world = BlobRig.CreateWorld();
        // The box starts 40 below its top, so top = -0.95 puts the surface just within the
        // one-unit reach. With top = 10 the blob is sunk into the platform: a hard one still
        // supports it, a one-way one does not.
        BlobRig.Box(world, -100f, top - 40f, 300f, 40f, type);
        var body = BlobRig.Blob(world, 0f, 0f);
        body.Velocity = new Vector3(0f, vy, 0f);
        world.Frames(1);
        Assert.Equal(grounded, body.Grounded);
    }

    [Fact]
    public void Gravity_is_added_only_while_airborne()
    {
        var world = BlobRig.CreateWorld();
        BlobRig.Box(world, -100f, -40f, 300f, 40f);
        var grounded = BlobRig.Blob(world, 0f, 0f, gravity: -3000f);
        grounded.Velocity = new Vector3(0f, 120f, 0f);
        var airborne = BlobRig.Blob(world, 0f, 500f, gravity: -3000f);
        world.Frames(1);
        Assert.Equal(120f, grounded.Velocity.y);
        // One frame of gravity adds -3000 / 60 = -50.
        Assert.Equal(-50f, airborne.Velocity.y, 3);
    }
}
