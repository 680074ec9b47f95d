/*
 * Generates one JSON level in memory and times the stages of bringing it into a world: reading it,
 * reading and binding it to the component types below, and copying the bound template. Run first
 * takes the whole path once for the cold figure, and keeps that template for the counts and the
 * copying figure. The reading and binding figures make a new library for each iteration, while a
 * single world serves them all.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;

namespace Dentro.Bench;

/// <summary>Reads, binds and instantiates a generated level template of 300 objects and about 1000 components.</summary>
internal sealed class ContentBench : IBench
{
#pragma warning disable CS0649 // set by content
    private sealed class Mover : Behaviour
    {
        public float Speed;
        public Vector3 Offset;
        public List<Vector2> Path = [];
        public SceneObject? Target;
    }

    private sealed class Look : Component
    {
        public Color Tint;
        public Rect Area;
        public string? Label;
    }

    [Serializable]
    private sealed class Settings
    {
        public int Lives;
        public AnimationCurve Ease = new();
    }

    private sealed class Rules : Behaviour
    {
        public Settings Settings = new();
        public Look? Look;
        public int[] Steps = [];
    }
#pragma warning restore CS0649

    public string Name => "content";

    public void Run(BenchTable table)
    {
        string doc = Generate(rooms: 30, perRoom: 9);
        var files = new Dictionary<string, string> { ["resources/Bench.json"] = doc };
        using var world = new World(new WorldOptions { InMemoryPreferences = true });

        // A new library per call starts with nothing loaded, so each iteration does the reading
        // again. The three types are registered because the document names them as "Mover", "Look"
        // and "Rules"; creating the library and registering them count towards the timings.
        ContentLibrary Fresh()
        {
            var lib = ContentLibrary.FromMemory(files);
            lib.Types.Register<Mover>();
            lib.Types.Register<Look>();
            lib.Types.Register<Rules>();
            return lib;
        }

        // The first load pays for type scans, binder set-up and JIT: what a player waits for once.
        long start = Stopwatch.GetTimestamp();
        var template = Fresh().LoadTemplate(world, "Bench")!;
        EngineObject.DestroyImmediate(world.Instantiate(template));
        double firstMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        int objects = template.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        // Transforms are components too, one to an object, so they are taken off the total. With
        // 30 rooms of 9 pieces that leaves 301 objects (1 level, 30 rooms, 270 pieces) and 930
        // components, 31 for each room.
        int components = template.GetComponentsInChildren<Component>(includeInactive: true).Count - objects;
        string note = $"{objects} objects, {components} components, {doc.Length / 1024} KiB";

        table.Add("content first read+bind+instantiate", firstMs, "ms", note + ", cold");
        table.Measure("content read", 40, () => Fresh().ReadDocument("resources/Bench.json"), note, warmup: 60, unit: "ms");
        table.Measure("content read+bind", 40, () => Fresh().LoadTemplate(world, "Bench"), note, warmup: 60, unit: "ms");
        // The figure covers the copy, its destruction and one world step, so copies do not pile up
        // across iterations.
        table.Measure("content instantiate", 40, () =>
        {
            var copy = world.Instantiate(template);
            EngineObject.DestroyImmediate(copy);
            world.Step(1f / 60f);
        }, note, warmup: 60, unit: "ms");
    }

    private static string Generate(int rooms, int perRoom)
    {
        // Invariant formatting keeps the decimal point: piece 1's i * 0.5 must be written 0.5,
        // since 0,5 would read as two array items.
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder("{\"objects\":[{\"name\":\"Level\",\"id\":\"level\",\"children\":[");
        for (int r = 0; r < rooms; r++)
        {
            if (r > 0)
                sb.Append(',');
            sb.Append(inv, $"{{\"name\":\"Room {r}\",\"id\":\"room{r}\",\"position\":[{r * 20},0],\"components\":[");
            // The Look reference points forward to a component of the room's first piece, which
            // appears later in the text, so it can't be resolved in plain reading order.
            sb.Append(inv, $"{{\"type\":\"Rules\",\"fields\":{{\"Settings\":{{\"Lives\":{r},\"Ease\":[[0,0],[1,1,2,2]]}},\"Look\":{{\"ref\":\"look{r}-0\"}},\"Steps\":[1,2,3]}}}}],\"children\":[");
            for (int i = 0; i < perRoom; i++)
            {
                if (i > 0)
                    sb.Append(',');
                sb.Append(inv, $"{{\"name\":\"Piece {i}\",\"layer\":\"Platform\",\"position\":[{i},{i * 0.5}],\"rotation\":{i * 10},\"components\":[");
                sb.Append(inv, $"{{\"type\":\"Mover\",\"fields\":{{\"Speed\":{i}.5,\"Offset\":[1,2,3],\"Path\":[[0,0],[1,1],[2,0]],\"Target\":{{\"ref\":\"room{r}\"}}}}}},");
                sb.Append(inv, $"{{\"type\":\"Look\",\"id\":\"look{r}-{i}\",\"fields\":{{\"Tint\":\"#FF8800\",\"Area\":[0,0,2,1],\"Label\":\"piece\"}}}},");
                sb.Append(inv, $"{{\"type\":\"Mover\",\"enabled\":false,\"fields\":{{\"Speed\":1}}}}");
                if (i % 3 == 0)
                    sb.Append(inv, $",{{\"type\":\"Rules\",\"fields\":{{\"Look\":{{\"ref\":\"look{r}-{i}\"}}}}}}");
                sb.Append("]}");
            }
            sb.Append("]}");
        }
        sb.Append("]}]}");
        return sb.ToString();
    }
}
