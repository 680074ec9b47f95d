/*
 * Plays one fixed script of dents on two equal blocks in separate worlds and requires the same
 * bits from both after each step. One block runs with its default settings; the other is switched
 * by WalkSidesByGrid and SpringsByPoint before it moves. Play drives the script and calls back
 * after a step; the first run's callback stores snapshots, the second run's callback compares
 * against them by position. The default block must therefore be played to its end first.
 */
using Dentro.Engine;
using Dentro.Game.Tests.Malleable;
using static Dentro.Game.Tests.Dent.DentFixture;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Dent;

public class LaidLineTests
{
    // Dents, quivers and reforms on every side, replacing one another before they settle.
    private static void Play(EngineWorld world, TestDeformable b, Action check)
    {
        var rows = b.RowCount;
        var cols = b.ColumnCount;
        (COLLISIONSIDE Side, int At, int Steps)[] moves =
        [
            (COLLISIONSIDE.LEFT, rows / 2, 7), (COLLISIONSIDE.LEFT, rows / 2 + 1, 3), (COLLISIONSIDE.TOP, 1, 40),
            (COLLISIONSIDE.BOTTOM, cols / 2, 12), (COLLISIONSIDE.RIGHT, 2, 5), (COLLISIONSIDE.TOP, cols - 1, 30),
        ];
        // For the 240 by 432 block (18 rows, 10 columns) the hits land at 9, 10, 1, 5, 2 and 9.
        // The script runs 97 steps in all before the closing reform.
        foreach (var (side, at, steps) in moves)
        {
            Dash(b, side, at);
            for (int i = 0; i < steps; i++)
            {
                world.Step(Frame);
                check();
            }
            // The next dash, on the right, follows this reform with no step between, so it strikes
            // a block that has just begun to reform.
            if (side == COLLISIONSIDE.BOTTOM)
                b.Reform(true);
        }
        b.Reform(true);
        // The cap ends the loop for a block that never settles; the closing check on SLEEP then
        // fails instead of the run hanging.
        for (int i = 0; i < 200 && b.CurrentState != DeformationState.SLEEP; i++)
        {
            world.Step(Frame);
            check();
        }
    }

    [Theory]
    [InlineData(240f, 432f)] // cells of 24, a hollow one cell in
    [InlineData(240f, 240f)] // cells of 12
    [InlineData(240f, 60f)]  // cells of 6, too thin for a hollow across
    [InlineData(96f, 480f)]
    public void Sides_stepped_by_laid_lines_with_kept_spring_terms_move_every_point_as_the_grid_walk_with_each_point_s_own_spring_does(float w, float h)
    {
        using var laidWorld = BlockFixture.NewWorld();
        using var gridWorld = BlockFixture.NewWorld();
        var laid = Block(laidWorld, 0f, 0f, w, h);
        var grid = Block(gridWorld, 0f, 0f, w, h);
        grid.WalkSidesByGrid();
        grid.SpringsByPoint = true;

        var laidSteps = new List<(Vector3[] Vertices, Vector2[] Path, Vector3[] Shown, Vector3[] Speed)>();
        Play(laidWorld, laid, () => laidSteps.Add(Snapshot(laid)));
        int compared = 0;
        Play(gridWorld, grid, () =>
        {
            var (vertices, path, shown, speed) = Snapshot(grid);
            var expected = laidSteps[compared++];
            Assert.Equal(Bits(expected.Vertices), Bits(vertices));
            Assert.Equal(Bits(expected.Path), Bits(path));
            Assert.Equal(Bits(expected.Shown), Bits(shown));
            Assert.Equal(Bits(expected.Speed), Bits(speed));
        });
        // A second run with more steps would already have failed by indexing past the stored list;
        // this catches one with fewer.
        Assert.Equal(laidSteps.Count, compared);
        Assert.Equal(DeformationState.SLEEP, grid.CurrentState);
    }

    /// <summary>
    /// Copies are taken because the snapshots are compared long after the step, when the block may
    /// have written new values into its own arrays.
    /// </summary>
    private static (Vector3[], Vector2[], Vector3[], Vector3[]) Snapshot(TestDeformable b) =>
        ((Vector3[])b.Vertices.Clone(), (Vector2[])b.ColliderPath.Clone(),
            b.DeformPoints.Select(p => p.AnimationPosition).ToArray(), b.DeformPoints.Select(p => p.SpringVelocity).ToArray());

    /// <summary>
    /// Comparing raw bits is stricter than comparing floats: 0f equals -0f as a float, but their
    /// bit patterns differ, so a change of sign on a zero is caught too.
    /// </summary>
    private static int[] Bits(Vector3[] v) => v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.x), BitConverter.SingleToInt32Bits(p.y), BitConverter.SingleToInt32Bits(p.z) }).ToArray();

    private static int[] Bits(Vector2[] v) => v.SelectMany(p => new[] { BitConverter.SingleToInt32Bits(p.x), BitConverter.SingleToInt32Bits(p.y) }).ToArray();
}
