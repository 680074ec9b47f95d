/*
 * Runs a level's layout tools outside play and reports, or saves, what they move. Run checks the
 * arguments, loads the template, flattens it with Collect and takes a Placement of each object;
 * Lay then moves the objects, and a second Placement shows which ones changed. With --write,
 * FindNode traces each changed object back to its JSON node and WriteTo replaces the placement
 * there. The object list must keep its order between the two Placements, because they are paired
 * by index. Errors reported through Fail give exit code 2, a finished run 0.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Storage;
using Dentro.Game;
using World = Dentro.Engine.Core.World;

namespace Dentro;

/// <summary>
/// `dentro layout --level N [--write]`: runs the repeatable design-time layout commands on a level template read for
/// editing (nothing of it plays): grid snapping of the tagged pieces, main-tile strips along their tiles, border strips
/// around their platforms. Prints every object whose placement changes; with --write, puts the new placements into
/// the level document (the document is written whole, indented by one space).
/// </summary>
internal static class LayoutCommand
{
    public const string Usage = "dentro layout --level N [--write]";

    public static int Run(string[] args, TextWriter output) => Run(args, output, ContentLibrary.FindRoot());

    /// <summary>The command over the content folder at <paramref name="root"/> (none found: an error).</summary>
    internal static int Run(string[] args, TextWriter output, string? root)
    {
        // Zero stands until --level is parsed, so a run without --level fails the range check
        // below.
        int level = 0;
        bool write = false;
        for (int i = 0; i < args.Length; i++)
        {
            // NumberStyles.None takes digits only: "-3" ends in the unexpected argument error, as
            // does a --level with nothing after it.
            if (args[i] == "--write")
                write = true;
            else if (args[i] == "--level" && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out level))
                i++;
            else
                return Fail(output, $"unexpected argument {args[i]}");
        }
        if (level is < 1 or > 150)
            return Fail(output, "--level takes a level number from 1 to 150");

        if (root is null)
            return Fail(output, "no content folder with a build.json was found");
        var content = new ContentLibrary(root);
        GameInfo.RegisterTypes(content.Types);
        using var world = new World(new WorldOptions { InMemoryPreferences = true });
        world.Content = content;
        string resource = "Level/Level " + level.ToString(CultureInfo.InvariantCulture);
        var template = content.LoadTemplate(world, resource);
        if (template is null)
            return Fail(output, $"no level template {resource}");

        var objects = new List<SceneObject>();
        Collect(template, objects);
        // ToList runs the lazy query now, while the objects still stand where the template put
        // them; Lay changes the same objects in place.
        var before = objects.Select(Placement.Of).ToList();
        Lay(objects);

        var changed = new List<(SceneObject Object, Placement Was, Placement Now)>();
        for (int i = 0; i < objects.Count; i++)
        {
            var now = Placement.Of(objects[i]);
            if (!now.Equals(before[i]))
                changed.Add((objects[i], before[i], now));
        }
        foreach (var (o, was, now) in changed)
            output.WriteLine($"{PathOf(o)}: {was} -> {now}");
        output.WriteLine($"layout level {level}: {changed.Count} of {objects.Count} objects move");
        // A dry run, or one where nothing moved, ends here with the document unread and untouched.
        if (!write || changed.Count == 0)
            return 0;

        string file = Path.Combine(root, ContentLibrary.TemplatePath(resource));
        // Comments and trailing commas are accepted on reading, but the node tree does not hold
        // them, so they are gone from the rewritten file.
        var document = JsonNode.Parse(File.ReadAllText(file), documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        var roots = document?["objects"] as JsonArray;
        if (roots is null)
            return Fail(output, $"{file} has no objects list");
        int written = 0;
        foreach (var (o, _, now) in changed)
        {
            // An object without a matching node is listed and skipped; the other placements are
            // still written.
            if (FindNode(roots, template, o) is JsonObject node)
            {
                now.WriteTo(node);
                written++;
            }
            else
            {
                output.WriteLine($"not written (the document does not hold it as written out): {PathOf(o)}");
            }
        }
        AtomicFile.WriteAllText(file, document!.ToJsonString(new JsonSerializerOptions { WriteIndented = true, IndentSize = 1 }) + "\n");
        output.WriteLine($"wrote {written} placements to {file}");
        return 0;
    }

    /// <summary>The commands, in the order a designer would run them: snap first, then the strips that follow the pieces.</summary>
    internal static void Lay(List<SceneObject> objects)
    {
        foreach (var o in objects)
        {
            var grid = o.GetComponent<GridTilingTool>();
            if (grid == null || !grid.Snap)
                continue;
            foreach (var piece in objects)
            {
                // The tag's index in SnapTags also selects its entries in the two flag lists. A
                // piece whose tag is named by several grids is snapped by each in turn, so the
                // last one has the final say.
                int tag = grid.SnapTags.IndexOf(piece.Tag);
                if (tag < 0)
                    continue;
                // The flag lists may be shorter than SnapTags, and a missing entry counts as true.
                // With three tags and TagSnapPosition holding only [false], tag 0 keeps its
                // position while tags 1 and 2 are snapped.
                bool position = tag >= grid.TagSnapPosition.Count || grid.TagSnapPosition[tag];
                bool scale = tag >= grid.TagSnapScale.Count || grid.TagSnapScale[tag];
                grid.SnapObject(piece.Transform, position, scale);
            }
        }
        foreach (var o in objects)
            if (o.GetComponent<SetupMainTile>() is { } strip)
                strip.CopyTranform();
        foreach (var o in objects)
            if (o.GetComponent<BorderAssist>() is { } borders)
                borders.SetBorderSettings();
    }

    /// <summary>
    /// Adds the object before its children, depth first, so the template root is at index 0 and the
    /// report follows the tree.
    /// </summary>
    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        for (int i = 0; i < o.Transform.ChildCount; i++)
            Collect(o.Transform.GetChild(i).Owner, into);
    }

    private static string PathOf(SceneObject o)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent)
            names.Add(t.Owner.Name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The document's object for a template object, found by child positions and checked by name at each step.</summary>
    private static JsonNode? FindNode(JsonArray roots, SceneObject template, SceneObject target)
    {
        // Walking up the parents gives the target first, so the chain is reversed to run from the
        // root down to the target.
        var chain = new List<SceneObject>();
        for (var t = target.Transform; t is not null; t = t.Parent)
            chain.Add(t.Owner);
        chain.Reverse();
        // A document of several roots is held under a made-up root that the document does not name.
        JsonArray list = roots;
        int start = 0;
        if (roots.Count != 1)
        {
            if (chain[0] != template)
                return null;
            // With the made-up root skipped, its children's sibling indexes are positions in the
            // roots list: indexes 2 then 0 lead to roots[2], then its children[0]. For the made-up
            // root itself the loop does not run and null comes back.
            start = 1;
        }
        JsonObject? node = null;
        for (int i = start; i < chain.Count; i++)
        {
            // A lone root is taken from position 0 whatever its sibling index is. The name check
            // keeps a placement off a different object when the tree and the document disagree
            // about the children.
            int index = i == 0 ? 0 : chain[i].Transform.SiblingIndex;
            if (index >= list.Count || list[index] is not JsonObject candidate || NameOf(candidate) != chain[i].Name)
                return null;
            node = candidate;
            // A node without children gives an empty list, so a further step fails the index test
            // and returns null.
            list = candidate["children"] as JsonArray ?? [];
        }
        return node;
    }

    private static string NameOf(JsonObject node) => node["name"]?.GetValue<string>() ?? "Object";

    private static int Fail(TextWriter output, string message)
    {
        output.WriteLine($"dentro layout: {message}\nusage: {Usage}");
        return 2;
    }

    /// <summary>
    /// Holds local values rounded to three decimals, so smaller drift is not reported as a move,
    /// and a child carried along by its parent is not listed unless its own local values change. Of
    /// the rotation, only the z angle is kept.
    /// </summary>
    private readonly record struct Placement(Vector3 Position, float Rotation, Vector3 Scale)
    {
        public static Placement Of(SceneObject o) =>
            new(Round(o.Transform.LocalPosition), MathF.Round(o.Transform.LocalEulerAngles.z, 3), Round(o.Transform.LocalScale));

        private static Vector3 Round(Vector3 v) => new(MathF.Round(v.x, 3), MathF.Round(v.y, 3), MathF.Round(v.z, 3));

        public void WriteTo(JsonObject node)
        {
            // A flat position is written with two numbers, (1.5, 2, 0) as [1.5, 2]. The node's
            // other properties stay as they were.
            node["position"] = Position.z == 0f ? new JsonArray(Position.x, Position.y) : new JsonArray(Position.x, Position.y, Position.z);
            // Removing the key keeps an earlier angle from surviving when the new one is zero.
            if (Rotation == 0f)
                node.Remove("rotation");
            else
                node["rotation"] = Rotation;
            node["scale"] = new JsonArray(Scale.x, Scale.y, Scale.z);
        }

        public override string ToString() => string.Create(CultureInfo.InvariantCulture,
            $"position {Position.ToString("0.###")} rotation {Rotation:0.###} scale {Scale.ToString("0.###")}");
    }
}
