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
        o.AddComponent<MeshFilter>();
        o.AddComponent<MeshRenderer>();
        o.AddComponent<PolygonCollider2D>();
        return o.AddComponent<NonSquashPlatform>();
    }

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

        Assert.Equal(GameManager.Instance!.worldColor[1], b.PlatformColor);
    }
}
