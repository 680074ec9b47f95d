/*
 * Tests the platform type that picks its own cell size, takes its colour from the level's world
 * and plays a particle effect where the blob dashes into it. Block builds the object by hand,
 * since the size comes from the transform's scale. The effect test goes on from the hit to a later
 * change of the lattice, to show that the effect keeps to its point.
 */
using Dentro.Engine;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Malleable;

public class NonSquashTests
{
    private static NonSquashPlatform Block(EngineWorld world, float w, float h)
    {
        var o = world.CreateObject("NonSquash");
        o.Layer = BlockFixture.PlatformLayer;
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        // The platform is added last, when the mesh and collider components it works with are
        // already on the object.
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<PolygonCollider2D>();
        return o.AddComponent<NonSquashPlatform>();
    }

    /// <summary>
    /// Widths 96, 100 and 119.4 give cells of 12, while 95 and 120 on either side give 24.
    /// </summary>
    [Theory]
    [InlineData(100, 12)]
    [InlineData(96, 12)]
    [InlineData(119.4f, 12)]
    [InlineData(120, 24)]
    [InlineData(95, 24)]
    public void The_cell_size_follows_the_width_and_the_block_sleeps_from_its_first_frame(float width, int cells)
    {
        using var world = BlockFixture.NewWorld();
        var b = Block(world, width, 48f);
        world.Step(1f / 60f);

        Assert.Equal(cells, b.GridCellSize);
        Assert.Equal(PlatformType.NONSQUASH, b.Type);
        Assert.Equal(DeformationState.SLEEP, b.CurrentState);
    }

    [Fact]
    public void The_block_takes_the_colour_of_the_chosen_level_s_world()
    {
        using var world = GamePlayFixture.StartLevel(30, 31);
        var b = Block(world, 120f, 48f);

        // No frame is stepped, so the colour must be in place once the component has been added.
        Assert.Equal(GameManager.Instance!.worldColor[1], b.PlatformColor);
    }

    [Fact]
    public void The_dash_impact_effect_starts_on_the_hit_lattice_point_and_follows_it()
    {
        using var world = BlockFixture.NewWorld();
        var b = Block(world, 240f, 96f);
        var effect = world.CreateTemplateObject("Impact");
        // With automatic play off, IsPlaying further down can be true only because the dash
        // started the effect.
        effect.AddComponent<ParticleSystem>().AutoPlay = false;
        b.DashIntoImpactParticles = effect;
        var blob = BlockFixture.Blob(world, 90f, 97f);
        world.Step(1f / 60f);
        var centre = blob.Transform.TransformPoint(blob.GetCenterOfMass());

        // The side is the blob's: its bottom meets the block's top, so the effect must sit in the
        // row RowCount.
        b.PlayDashIntoParticles(COLLISIONSIDE.BOTTOM, centre);

        var follow = world.FindFirst<UpdateParticlePostionHelper>();
        Assert.NotNull(follow);
        var at = follow!.Transform.Position;
        var index = b.GetDeformPointIndex(at);
        Assert.Equal(b.RowCount, index.y);
        Assert.InRange(at.x, 90f, 150f);
        Assert.True(follow.Owner.GetComponent<ParticleSystem>()!.IsPlaying);

        var point = b.GetDeformPoint(index);
        point.AnimationPosition += new Vector3(0f, -10f, 0f);
        // The effect follows through this event, so it is raised by hand after the point is moved.
        b.OnUpdatePlatformEvent?.Invoke();
        Assert.Equal(point.AnimationPosition, follow.Transform.Position);

        // A side the blob does not face starts nothing.
        b.PlayDashIntoParticles(COLLISIONSIDE.UNKNOWN, centre);
        Assert.Single(world.FindAll<UpdateParticlePostionHelper>());
    }
}
