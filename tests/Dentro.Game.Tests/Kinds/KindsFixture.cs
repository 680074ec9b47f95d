using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game.Tests.Player;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Kinds;

/// <summary>Headless worlds for the platform kinds: movers, lasers and water, stepped at 1/60 s.</summary>
internal static class KindsFixture
{
    public const float Frame = 1f / 60f;

    public static EngineWorld NewWorld() => new(WorldOptions.ForTests());

    /// <summary>
    /// A hard platform at (x, y), w by h, that follows waypoints relative to where it starts; one way takes
    /// speed x 0.5 s. Set up but not yet started (the next frame starts it).
    /// </summary>
    public static MovingBehaviour Mover(EngineWorld world, float x, float y, float w, float h, Vector3[] waypoints, float speed,
        Action<MovingBehaviour>? setup = null)
    {
        var platform = BlobRig.Box(world, x, y, w, h, name: "Mover");
        var mover = platform.Owner.AddComponent<MovingBehaviour>();
        mover.LocalWaypoints = waypoints;
        mover.Speed = speed;
        setup?.Invoke(mover);
        return mover;
    }

    /// <summary>A trigger box covering (x, y) to (x + w, y + h) that starts target when the blob enters.</summary>
    public static MovingBehaviourTrigger StartArea(EngineWorld world, float x, float y, float w, float h, MovingBehaviour target)
    {
        var o = world.CreateObject("Start Area");
        o.Transform.Position = new Vector3(x + w / 2f, y + h / 2f, 0f);
        var box = o.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(w, h);
        var trigger = o.AddComponent<MovingBehaviourTrigger>();
        trigger.TriggerTarget = target;
        return trigger;
    }

    public static void Frames(this EngineWorld world, int count)
    {
        for (int i = 0; i < count; i++)
            world.Step(Frame);
    }

    /// <summary>Steps frames until the world clock has reached the given time.</summary>
    public static void Until(this EngineWorld world, float seconds)
    {
        while (world.Time.FrameTime < seconds - 1e-4f)
            world.Step(Frame);
    }
}
