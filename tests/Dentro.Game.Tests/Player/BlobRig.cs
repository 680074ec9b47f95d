using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Player;

/// <summary>Headless worlds with hard platforms, slopes and a blob built like the player template, stepped at 1/60 s.</summary>
internal static class BlobRig
{
    public const float Frame = 1f / 60f;
    public const float Size = 60f;

    public static EngineWorld CreateWorld() => new(WorldOptions.ForTests());

    /// <summary>A hard platform whose bottom-left corner is at (x, y), w by h.</summary>
    public static HardPlatform Box(EngineWorld world, float x, float y, float w, float h, PlatformType type = PlatformType.HARD, string name = "Box")
    {
        var o = world.CreateObject(name);
        o.Layer = Layers.Platform;
        o.Tag = "Platform";
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        var p = o.AddComponent<HardPlatform>();
        p.Type = type;
        return p;
    }

    /// <summary>A solid ramp on the "Platform" layer rising from (x, y) to the right at angle degrees, length long, with a flat run after it.</summary>
    public static PolygonCollider2D Ramp(EngineWorld world, float x, float y, float angle, float length)
    {
        var o = world.CreateObject("Ramp");
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.AddComponent<Platform>();
        var c = o.AddComponent<PolygonCollider2D>();
        float rx = length * MathF.Cos(angle * Scalar.Deg2Rad);
        float ry = length * MathF.Sin(angle * Scalar.Deg2Rad);
        c.Points = [new(0f, -400f), new(0f, 0f), new(rx, ry), new(rx + 400f, ry), new(rx + 400f, -400f)];
        return c;
    }

    /// <summary>A blob with its bottom-left corner at (x, y); gravity off unless given.</summary>
    public static Character2DPhysics Blob(EngineWorld world, float x, float y, int n = 3, float gravity = 0f, float size = Size)
    {
        var o = world.CreateObject("Player");
        o.SetActive(false);
        o.Tag = "Player";
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(x, y, 0f);
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(size, size);
        draw.NumVerticesPerLine = n;
        draw.MainColor = Color.Red;
        var body = o.AddComponent<Character2DPhysics>();
        body.Gravity = new Vector3(0f, gravity, 0f);
        body.CollisionLayer = Layers.GetMask("Platform");
        body.MaxSlopeAngle = 50f;
        o.SetActive(true);
        return body;
    }

    public static void Frames(this EngineWorld world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Frame);
    }

    /// <summary>Lets the blob fall onto what is below and come to rest; its velocity is cleared as a collision response would.</summary>
    public static void Settle(EngineWorld world, Character2DPhysics body, int frames = 60)
    {
        body.CollisionEvent += Stop;
        world.Frames(frames);
        body.CollisionEvent -= Stop;
        body.Velocity = Vector3.Zero;
        world.Frames(1);

        void Stop(Collider2D c, bool trigger, RaycastHit2D hit) => body.Velocity = Vector3.Zero;
    }

    public static Vector3 Position(this Character2DPhysics body) => body.Transform.Position;
}
