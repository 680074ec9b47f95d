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

    /// <summary>A world that reads the game's content (its pieces), drawing everything as if on screen.</summary>
    public static EngineWorld ContentWorld()
    {
        var world = NewWorld();
        world.Content = new Dentro.Engine.Content.ContentLibrary(Dentro.Engine.Content.ContentLibrary.FindRoot()!);
        GameInfo.RegisterTypes(world.Content.Types);
        world.Rendering.ForceAllVisible = true;
        return world;
    }

    /// <summary>A copy of a piece of the content at (x, y).</summary>
    public static SceneObject Piece(EngineWorld world, string path, float x, float y, float rotation = 0f)
    {
        return world.Instantiate(world.Content.LoadTemplate(world, "Pieces/" + path)!, new Vector3(x, y, 0f),
            Quaternion.Euler(0f, 0f, rotation));
    }

    /// <summary>
    /// The player: a blob of the given size with its bottom-left corner at (x, y), its "Anchor", the controller with
    /// the template's shape table (Normal 60 by 60, Long 20 by 106, Flat 83 by 30).
    /// </summary>
    public static CharacterBehaviour Blob(EngineWorld world, float x, float y, float size = 60f, float gravity = 0f)
    {
        var body = BlobRig.Blob(world, x, y, 3, gravity, size);
        var anchor = world.CreateObject("Anchor");
        anchor.Transform.SetParent(body.Transform, false);
        anchor.AddComponent<PlayerAnchor>();
        var player = body.Owner.AddComponent<CharacterBehaviour>();
        player.SquashStates = Dentro.Game.Tests.Malleable.BlockFixture.Shapes();
        player.PlayerAnchor = anchor.Transform;
        return player;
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
