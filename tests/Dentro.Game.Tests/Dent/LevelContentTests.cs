using Dentro.Engine;
using Dentro.Engine.Core;

namespace Dentro.Game.Tests.Dent;

// Levels 2 and 3 teach the dent: the way on opens only once the soft block is dented. Here the dent is made by a
// direct call, as the dash's collision response makes it.
public class LevelContentTests
{
    [Theory]
    [InlineData(2, "Soft Floor", COLLISIONSIDE.BOTTOM, "Low Ceiling", 410f)]
    [InlineData(3, "Soft Ceiling", COLLISIONSIDE.TOP, "Step", -60f)]
    public void A_dent_opens_the_way_that_is_too_low_for_the_blob(int level, string blockName, COLLISIONSIDE blobSide, string otherName, float hitX)
    {
        string data = Path.Combine(Path.GetTempPath(), "dentro-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new RunOptions { Level = level, DataFolder = data };
            using var session = GameSession.Create(options, logToConsole: false);
            Assert.Null(session.Begin(options));
            for (int i = 0; i < 10; i++)
                session.Frame(HeadlessHost.FrameTime);
            var world = session.World;
            var block = world.FindAll<DeformablePlatform>().Single(b => b.Owner.Name == blockName);
            Assert.Equal(PlatformType.DEFORM, block.Type);
            var other = world.Find(otherName)!;
            // The gap between the soft block and the piece across the way, over the columns they share.
            float Gap()
            {
                float lo = other.Transform.Position.x, hi = lo + other.Transform.LocalScale.x;
                float gap = float.MaxValue;
                foreach (var p in block.DeformPoints)
                {
                    if (p.AnimationPosition.x < lo || p.AnimationPosition.x > hi)
                        continue;
                    bool top = blobSide == COLLISIONSIDE.BOTTOM;
                    if (top && p.Index.y == block.RowCount)
                        gap = MathF.Min(gap, other.Transform.Position.y - p.AnimationPosition.y);
                    if (!top && p.Index.y == 0)
                        gap = MathF.Min(gap, p.AnimationPosition.y - (other.Transform.Position.y + other.Transform.LocalScale.y));
                }
                return gap;
            }
            Assert.True(Gap() < 60f, $"gap {Gap()} before the dent");

            // The blob's dash hits the block where the level's solution dents it, beside the piece across the way.
            int row = blobSide == COLLISIONSIDE.BOTTOM ? block.RowCount : 0;
            var hit = block.DeformPoints.Where(p => p.Index.y == row && p.Index.x > 0 && p.Index.x < block.ColumnCount)
                .MinBy(p => MathF.Abs(p.OriginalPosition.x - hitX))!.Index;
            var p0 = block.GetDeformPoint(hit).StaticPosition;
            var mid = p0 + new Vector3(0f, blobSide == COLLISIONSIDE.BOTTOM ? 24f : -24f, 0f);
            Assert.True(block.Deform(blobSide, mid, hit, false));
            for (int i = 0; i < 240 && block.CurrentState != DeformationState.SLEEP; i++)
                session.Frame(HeadlessHost.FrameTime);

            Assert.Equal(DeformationState.SLEEP, block.CurrentState);
            Assert.True(world.Log.Contains($"{blockName}: DEFORM (dent)"));
            Assert.True(world.Log.Contains($"{blockName}: SLEEP"));
            Assert.True(Gap() > 65f, $"gap {Gap()} after the dent");
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
