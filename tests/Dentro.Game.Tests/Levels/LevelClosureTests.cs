using Dentro.Engine.Interface;

namespace Dentro.Game.Tests.Levels;

/// <summary>
/// The ways out that random play found, each as a short script: a Long blob's held jump and held dash up beside a
/// wall clear walls that were lower than that reach (levels 11, 23, 28), and a dash under the start ledge of level 53
/// passed the end of its kill field. The blob stays inside the level and any fall ends in the respawn.
/// </summary>
public class LevelClosureTests
{
    // Dash into the left wall (which squeezes the blob Long), jump, hold the up dash at the top of the jump, then
    // hold left and dash left once more.
    private const string OverANearLeftWall = """
        140 key j
        180 keydown space
        200 keyup space
        204 keydown i
        230 keyup i
        232 keydown leftarrow
        260 key j
        460 keyup leftarrow
        """;

    // The same from further away: walk to the wall first.
    private const string OverAFarLeftWall = """
        140 keydown leftarrow
        180 keyup leftarrow
        182 key j
        220 keydown space
        240 keyup space
        244 keydown i
        270 keyup i
        272 keydown leftarrow
        300 key j
        460 keyup leftarrow
        """;

    // Hop over the dock's bulwark onto the ferry, walk off its back end into the gap and dash left under the ledge.
    private const string UnderTheStartLedge = """
        140 keydown rightarrow
        176 keydown space
        196 keyup space
        240 keyup rightarrow
        280 keydown leftarrow
        341 key j
        """;

    [Theory]
    [InlineData(11, OverANearLeftWall)]
    [InlineData(23, OverAFarLeftWall)]
    [InlineData(28, OverAFarLeftWall)]
    [InlineData(53, UnderTheStartLedge)]
    public void A_way_out_random_play_found_keeps_the_blob_inside(int level, string script)
    {
        const int Frames = 600;
        var result = SoakHost.Soak(level, 1, Frames, InputScript.Parse(script));
        Assert.True(result.Clean, result.ToString());
    }
}
