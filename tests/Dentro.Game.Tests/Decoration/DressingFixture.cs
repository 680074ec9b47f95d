using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Decoration;

/// <summary>Small pieces of dressing built in code: plants with a sprite and a trigger box, each visible to every camera.</summary>
internal static class DressingFixture
{
    public const float Frame = 1f / 60f;

    public static EngineWorld World(int seed = 0)
    {
        var world = new EngineWorld(WorldOptions.ForTests(seed));
        world.Rendering.ForceAllVisible = true;
        return world;
    }

    /// <summary>A white sprite of size × size world units with its pivot at the centre.</summary>
    public static Sprite Square(float size) => Sprite.FromTexture(new Texture2D(1, 1), pixelsPerUnit: 1f / size);

    /// <summary>A 40-unit plant at (x, y) with a trigger box; configure runs before the plant starts.</summary>
    public static LevelDressing_Wiggle Plant(EngineWorld world, float x, float y, Action<LevelDressing_Wiggle>? configure = null, string tag = "LevelDressing")
    {
        var o = world.CreateObject("Plant");
        o.SetActive(false);
        o.Tag = tag;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<SpriteRenderer>().Sprite = Square(40f);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 40f);
        var plant = o.AddComponent<LevelDressing_Wiggle>();
        plant.StartWiggleSize = 10f;
        plant.PercDecay = 1f;
        plant.SizeModRange = new Vector2(1f, 1f);
        plant.TimeRange = new Vector2(1f, 1f);
        configure?.Invoke(plant);
        o.SetActive(true);
        return plant;
    }

    public static void Frames(this EngineWorld world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Frame);
    }
}
