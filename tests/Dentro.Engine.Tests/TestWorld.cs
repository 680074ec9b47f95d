using Dentro.Engine.Core;

namespace Dentro.Engine.Tests;

/// <summary>A headless world for tests, stepped at exactly 1/60 s a frame.</summary>
internal static class TestWorld
{
    public const float Frame = 1f / 60f;

    public static World Create(int seed = 0) => new(WorldOptions.ForTests(seed));

    public static void Frames(this World world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Frame);
    }
}
