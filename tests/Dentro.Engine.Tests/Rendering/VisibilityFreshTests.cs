/*
 * Walks one world through a fixed table of changes and, after each, compares the engine's boxes,
 * visibility flags and draw order with values recomputed here from local bounds and matrices. The
 * test loop applies a change, runs a frame, then checks each renderer in the fixture's list and
 * the whole draw list. FreshlySeen and FreshWorldBox supply the expected side and keep no state of
 * their own. The world and fixture live through the whole table, so each entry starts from what
 * the earlier ones left behind.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Rendering;

namespace Dentro.Engine.Tests.Rendering;

/// <summary>
/// Visibility and draw lists reuse kept world boxes and look content up once a frame; after every kind of change they
/// must give exactly what a computation from scratch gives.
/// </summary>
public class VisibilityFreshTests
{
    /// <summary>
    /// The camera and renderers the table entries act on. All is the list the test checks, so an
    /// entry that adds or destroys a renderer has to update it too.
    /// </summary>
    private sealed class Fixture
    {
        public readonly Camera Camera;
        public readonly MeshRenderer Mesh;
        public readonly SpriteRenderer Sprite;
        public readonly MeshRenderer Edge;
        public readonly List<Renderer> All = [];

        public Fixture(World w)
        {
            Camera = Scenes.MainCamera(w);
            Mesh = Scenes.Quad(w, "mesh", new Vector3(100, 0, 0));
            // Ten units wide, it spans x 959 to 969 while the view ends at 960, so a small error
            // in its box flips the answer.
            Edge = Scenes.Quad(w, "edge", new Vector3(964, 0, 0)); // touching the view's right edge
            var o = w.CreateObject("sprite");
            o.Transform.Position = new Vector3(-200, 50, 2);
            Sprite = o.AddComponent<SpriteRenderer>();
            Sprite.Sprite = Sprite_();
            All.AddRange([Mesh, Edge, Sprite]);
        }
    }

    private static Sprite Sprite_() => Sprite.FromTexture(Texture2D.Placeholder("test"), 1f);

    /// <summary>
    /// The order matters, because entries build on each other: "parent moved far" needs the parent
    /// set just before it, "filter added again" needs the filter gone, and "renderer destroyed"
    /// takes the last item of All, which "renderer added" put there. Several entries cross the
    /// view's edge on purpose: "scaled" shrinks the edge quad to x 963.5 to 964.5, out of a view
    /// ending at 960, and "camera moved" then shifts the view to 40 to 1960, which takes it in
    /// again.
    /// </summary>
    private static readonly (string Name, Action<World, Fixture> Change)[] s_changes =
    [
        ("nothing", (_, _) => { }),
        ("renderer moved out", (_, f) => f.Mesh.Transform.Position = new Vector3(5000, 0, 0)),
        ("renderer moved back", (_, f) => f.Mesh.Transform.Position = new Vector3(-100, 0, 0)),
        ("parent moved", (w, f) => f.Sprite.Transform.SetParent(w.CreateObject("holder").Transform)),
        ("parent moved far", (_, f) => f.Sprite.Transform.Parent!.Position = new Vector3(0, 9000, 0)),
        ("parent moved back", (_, f) => f.Sprite.Transform.Parent!.Position = Vector3.Zero),
        ("scaled", (_, f) => f.Edge.Transform.LocalScale = new Vector3(0.1f, 1, 1)),
        ("disabled", (_, f) => f.Mesh.Enabled = false),
        ("enabled", (_, f) => f.Mesh.Enabled = true),
        ("sorting order", (_, f) => f.Sprite.SortingOrder = -3),
        ("sorting layer", (_, f) => f.Mesh.SortingLayerName = "Foreground"),
        ("object layer culled", (_, f) => { f.Mesh.Owner.Layer = 5; f.Camera.CullingMask = ~(1 << 5); }),
        ("camera moved", (_, f) => f.Camera.Transform.Position = new Vector3(1000, 0, -10)),
        ("camera zoomed", (_, f) => f.Camera.OrthographicSize = 100f),
        ("camera back", (_, f) => { f.Camera.Transform.Position = new Vector3(0, 0, -10); f.Camera.OrthographicSize = 540f; f.Camera.CullingMask = -1; }),
        ("camera disabled", (_, f) => f.Camera.Enabled = false),
        ("camera enabled", (_, f) => f.Camera.Enabled = true),
        ("mesh emptied", (_, f) => f.Mesh.Owner.GetComponent<MeshFilter>()!.Mesh.Triangles = []),
        ("mesh replaced", (_, f) => f.Mesh.Owner.GetComponent<MeshFilter>()!.SharedMesh = Scenes.QuadMesh(20f)),
        ("mesh rewritten", (_, f) => f.Mesh.Owner.GetComponent<MeshFilter>()!.Mesh.Vertices = [new(3000, 0, 0), new(3001, 0, 0), new(3000, 1, 0)]),
        ("mesh bounds set", (_, f) => f.Edge.Owner.GetComponent<MeshFilter>()!.Mesh.Bounds = new Bounds(new Vector3(-5000, 0, 0), Vector3.One)),
        ("filter destroyed", (_, f) => EngineObject.DestroyImmediate(f.Edge.Owner.GetComponent<MeshFilter>())),
        ("filter added again", (_, f) => f.Edge.Owner.AddComponent<MeshFilter>().SharedMesh = Scenes.QuadMesh()),
        ("sprite cleared", (_, f) => f.Sprite.Sprite = null),
        ("sprite set", (_, f) => f.Sprite.Sprite = Sprite_()),
        ("sprite pivot moved", (_, f) => f.Sprite.Sprite!.Pivot = new Vector2(-3000, 0)),
        ("sprite pixels per unit", (_, f) => f.Sprite.Sprite!.PixelsPerUnit = 50f),
        ("sprite rect", (_, f) => f.Sprite.Sprite!.Rect = new Rect(0, 0, 7, 3)),
        ("sprite pivot back", (_, f) => f.Sprite.Sprite!.Pivot = new Vector2(3.5f, 1.5f)),
        ("sprite flipped and sliced", (_, f) => { f.Sprite.FlipX = true; f.Sprite.DrawMode = SpriteDrawMode.Sliced; f.Sprite.Size = new Vector2(3000, 2); }),
        ("sprite resized", (_, f) => f.Sprite.Size = new Vector2(4, 4)),
        ("sprite simple again", (_, f) => { f.Sprite.DrawMode = SpriteDrawMode.Simple; f.Sprite.FlipY = true; }),
        ("renderer added", (w, f) => f.All.Add(Scenes.Quad(w, "added", new Vector3(0, 10, -1)))),
        ("renderer destroyed", (_, f) => { EngineObject.DestroyImmediate(f.All[^1].Owner); f.All.RemoveAt(f.All.Count - 1); }),
        ("object switched off", (_, f) => f.Sprite.Owner.SetActive(false)),
        ("object switched on", (_, f) => f.Sprite.Owner.SetActive(true)),
    ];

    [Fact]
    public void VisibilityAndDrawListMatchAFreshComputationAfterEachChange()
    {
        using var w = TestWorld.Create();
        var f = new Fixture(w);
        // A frame before the first change gives the engine answers to keep, so even the first
        // entries test reuse and not just a first computation.
        w.Frames(1);
        foreach (var (name, change) in s_changes)
        {
            change(w, f);
            w.Frames(1);
            // Twice over, so a kept answer from the frame before is checked as well as the fresh one.
            for (int pass = 0; pass < 2; pass++)
            {
                var view = f.Camera.ViewRect();
                foreach (var r in f.All)
                {
                    bool drawn = r.TryGetDrawnWorldBounds(out var box);
                    // A box must be handed out exactly when the renderer has content and local
                    // bounds. The enabled flag and the active state play no part here, so
                    // switched-off renderers are checked as well.
                    Assert.True(drawn == (r.HasContent && r.TryGetLocalBounds(out _)), $"{name}: {r.Name} has content {drawn}");
                    if (drawn)
                        Assert.True(SameBits(box, FreshWorldBox(r)), $"{name}: {r.Name} box {box} against fresh {FreshWorldBox(r)}");
                    bool active = r.Owner.ActiveInHierarchy;
                    // FreshlySeen leaves out the object's active state and the camera's enabled
                    // flag, so both are added here. With the camera disabled, nothing may count as
                    // visible.
                    bool fresh = active && f.Camera.Enabled && FreshlySeen(r, view, f.Camera);
                    Assert.True(fresh == r.IsVisible, $"{name}: {r.Name} visible {r.IsVisible}, fresh {fresh}");
                }
                // The camera's enabled flag is left out on purpose: CollectDrawList is asked for
                // this camera directly, and after "camera disabled" it must still return the full
                // list. The sort keys are layer value, order, greatest z of the box centre, then
                // instance id, which puts the earlier created renderer first on a tie.
                var expected = f.All
                    .Where(r => r.Owner.ActiveInHierarchy && FreshlySeen(r, view, f.Camera))
                    .OrderBy(r => SortingLayer.GetLayerValueFromId(r.SortingLayerId)).ThenBy(r => r.SortingOrder)
                    .ThenByDescending(r => FreshWorldBox(r).center.z).ThenBy(r => r.InstanceId)
                    .Select(r => r.Name);
                Assert.True(expected.SequenceEqual(w.Rendering.CollectDrawList(f.Camera).ToArray().Select(r => r.Name)), name);
                // Recomputes visibility with nothing changed since the last time, so the second
                // pass reads an answer that had every chance to be reused.
                w.Rendering.UpdateVisibility();
            }
        }
    }

    /// <summary>
    /// Compares the raw bits, with no tolerance: 0 and -0 count as different, although == calls
    /// them equal, and a NaN matches a NaN of the same bits. A kept box has to come from the very
    /// same arithmetic as a fresh one.
    /// </summary>
    private static bool SameBits(Bounds a, Bounds b) =>
        BitConverter.SingleToInt32Bits(a.center.x) == BitConverter.SingleToInt32Bits(b.center.x)
        && BitConverter.SingleToInt32Bits(a.center.y) == BitConverter.SingleToInt32Bits(b.center.y)
        && BitConverter.SingleToInt32Bits(a.center.z) == BitConverter.SingleToInt32Bits(b.center.z)
        && BitConverter.SingleToInt32Bits(a.extents.x) == BitConverter.SingleToInt32Bits(b.extents.x)
        && BitConverter.SingleToInt32Bits(a.extents.y) == BitConverter.SingleToInt32Bits(b.extents.y)
        && BitConverter.SingleToInt32Bits(a.extents.z) == BitConverter.SingleToInt32Bits(b.extents.z);

    /// <summary>
    /// Falls back to an empty box at the origin when there are no local bounds. Callers check for
    /// bounds first, so that value is not compared. The matrix is applied to every renderer, which
    /// suits the meshes and sprites used here.
    /// </summary>
    private static Bounds FreshWorldBox(Renderer r) =>
        r.TryGetLocalBounds(out var local) ? Renderer.TransformBounds(r.Transform.LocalToWorldMatrix, local) : default;

    /// <summary>
    /// Tests overlap in x and y only; depth does not matter. The comparisons are inclusive, so a
    /// box that just touches the view's edge counts as seen.
    /// </summary>
    private static bool FreshlySeen(Renderer r, Rect view, Camera camera)
    {
        if (!r.Enabled || !r.HasContent || !camera.Sees(r.Owner.Layer) || !r.TryGetLocalBounds(out _))
            return false;
        var b = FreshWorldBox(r);
        return b.Min.x <= view.XMax && b.Max.x >= view.XMin && b.Min.y <= view.YMax && b.Max.y >= view.YMin;
    }
}
