using Dentro.Engine.Interface;

namespace Dentro.Tests;

/// <summary>Seeded random play in each level: the blob stays inside the level and nothing logs an error.</summary>
public class SoakTests
{
    [Theory]
    [InlineData(1, 19)]
    [InlineData(2, 20)]
    [InlineData(3, 5)]
    [InlineData(5, 3)]
    [InlineData(6, 6)]
    [InlineData(7, 1)]
    [InlineData(8, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 4)]
    public void Random_play_keeps_the_blob_inside_the_level(int level, int seed)
    {
        const int Frames = 2_600;
        var result = SoakHost.Soak(level, seed, Frames, InputScript.Parse(RandomInput.Script(seed, Frames)), TestArt.ContentRoot, TestArt.Cache);
        Assert.True(result.Clean, result.ToString());
        Assert.Equal(Frames, result.Frames);
    }

    [Fact]
    public void Once_the_level_is_won_the_blob_left_behind_the_result_panel_is_not_checked()
    {
        // This seed wins level 39 early and then walks the blob off the far ledge into the pit, where no kill
        // field takes it any more.
        const int Frames = 1_700;
        var result = SoakHost.Soak(39, 1, Frames, InputScript.Parse(RandomInput.Script(1, Frames)), TestArt.ContentRoot, TestArt.Cache);
        Assert.True(result.Clean, result.ToString());
    }

    [Fact]
    public void The_same_seed_gives_the_same_play()
    {
        Assert.Equal(RandomInput.Script(7, 3_000), RandomInput.Script(7, 3_000));
        Assert.NotEqual(RandomInput.Script(7, 3_000), RandomInput.Script(8, 3_000));
    }
}
