/*
 * Builds a world of boxes and one blob, then times the blob's own physics step without the rest of
 * the frame. Thirty whole world steps come first, so the blob can settle on the floor from its
 * start height. After that the Walk function is the only driver: it sets position and velocity,
 * then calls the step through a delegate, and BenchTable turns the timings into rows.
 */
using EngineWorld = Dentro.Engine.Core.World;
using System.Reflection;
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro.Bench;

/// <summary>
/// One blob physics step (ground checks, swept move, grounded contour pass, mesh redraw) while it walks along
/// the ground of a level of 300 colliders. Target: under 50 us median and 0 bytes per step.
/// </summary>
internal sealed class BlobBench : IBench
{
    private const int Colliders = 300;
    private const float Frame = 1f / 60f;

    public string Name => "blob";

    public void Run(BenchTable table)
    {
        using var world = new EngineWorld(WorldOptions.ForTests(1));
        var rnd = new SeededRandom(99);
        AddBox(world, -100f, -100f, 6000f, 100f);
        for (int i = 1; i < Colliders; i++)
        {
            // Pieces all along the walk: low ones beside the path's far edge, the rest overhead.
            float x = rnd.Range(-100f, 5900f);
            float y = i % 4 == 0 ? rnd.Range(-400f, -150f) : rnd.Range(120f, 1500f);
            AddBox(world, x, y, rnd.Range(40f, 300f), rnd.Range(20f, 120f));
        }
        var body = AddBlob(world);
        for (int i = 0; i < 30; i++)
            world.Step(Frame);

        // Step is not public, so it is looked up by name; a rename would give null here and stop
        // the bench with an exception. The typed delegate passes the float without boxing, which
        // would otherwise show up as allocation in a figure aimed at 0 bytes.
        var step = typeof(Character2DPhysics).GetMethod("Step", BindingFlags.NonPublic | BindingFlags.Instance)!
            .CreateDelegate<Action<float>>(body);
        void Walk()
        {
            // The floor spans x from -100 to 5900. At 240 units a second a step covers about 4
            // units, so a lap from 100 to 5000 takes about 1225 steps and restarts before the
            // floor ends.
            if (body.Transform.Position.x > 5000f)
                body.Transform.Position = new Vector3(100f, body.Transform.Position.y, 0f);
            body.Velocity = new Vector3(240f, 0f, 0f);
            step(Frame);
        }
        table.Measure("blob step, walking, 300 colliders, N=6", 20000, Walk, $"grounded={body.Grounded}; target < 50 us, 0 bytes", warmup: 20000);
    }

    private static void AddBox(EngineWorld world, float x, float y, float w, float h)
    {
        var o = world.CreateObject("Box");
        o.Layer = Layers.Platform;
        o.Transform.Position = new Vector3(x, y, 0f);
        o.Transform.LocalScale = new Vector3(w, h, 1f);
        o.AddComponent<HardPlatform>();
    }

    private static Character2DPhysics AddBlob(EngineWorld world)
    {
        var o = world.CreateObject("Player");
        o.SetActive(false);
        o.Layer = Layers.Player;
        o.Transform.Position = new Vector3(100f, 20f, 0f);
        var draw = o.AddComponent<DrawCharacter>();
        draw.Size = new Vector2(60f, 60f);
        draw.NumVerticesPerLine = 6;
        var body = o.AddComponent<Character2DPhysics>();
        body.Gravity = new Vector3(0f, -3000f, 0f);
        body.CollisionLayer = Layers.GetMask("Platform");
        body.MaxSlopeAngle = 50f;
        o.SetActive(true);
        return body;
    }
}
