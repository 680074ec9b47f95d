using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;

namespace Dentro.Engine.Tests.Physics2D;

/// <summary>
/// A move refits only the branches that hold live colliders, so the per-transform counts behind that must follow
/// every way a collider joins or leaves a hierarchy.
/// </summary>
public class RefitHierarchyTests
{
    [Fact]
    public void MovesReachCollidersHoweverTheyJoinedTheHierarchy()
    {
        using var w = TestWorld.Create();
        var root = w.CreateObject("root");
        var mid = Child(w, "mid", root, 0f);
        var leaf = Child(w, "leaf", mid, 0f);
        var other = w.CreateObject("other");
        other.Transform.Position = new Vector3(0, -50, 0);
        w.Frames(2);
        var boxes = new List<BoxCollider2D>();

        // Added to a grandchild after the hierarchy is running.
        var onLeaf = leaf.AddComponent<BoxCollider2D>();
        boxes.Add(onLeaf);
        MoveAndCheck(w, root, boxes);

        // Made at the top level, then reparented into the branch.
        var stray = w.CreateObject("stray");
        stray.Transform.Position = new Vector3(5, 0, 0);
        boxes.Add(stray.AddComponent<BoxCollider2D>());
        Assert.Equal(boxes[^1], w.Physics.OverlapPointCollider(new Vector2(5, 0)));
        stray.Transform.SetParent(mid.Transform);
        MoveAndCheck(w, root, boxes);

        // The whole branch moves under another top.
        mid.Transform.SetParent(other.Transform);
        MoveAndCheck(w, root, boxes);
        MoveAndCheck(w, other, boxes);

        // Switched off while the top moves, then on again; the same with the object.
        onLeaf.Enabled = false;
        MoveAndCheck(w, other, boxes);
        onLeaf.Enabled = true;
        MoveAndCheck(w, other, boxes);
        leaf.SetActive(false);
        MoveAndCheck(w, other, boxes);
        leaf.SetActive(true);
        MoveAndCheck(w, other, boxes);

        // A copy with a collider on its child, placed under a top.
        var template = w.CreateObject("template");
        var templateChild = Child(w, "part", template, 9f);
        templateChild.AddComponent<BoxCollider2D>();
        var copy = w.Instantiate(template, root.Transform);
        EngineObject.DestroyImmediate(template);
        boxes.Add(copy.Transform.GetChild(0).Owner.GetComponent<BoxCollider2D>()!);
        MoveAndCheck(w, root, boxes);

        // Colliders leave: one alone, then a whole branch.
        EngineObject.DestroyImmediate(boxes[1]);
        MoveAndCheck(w, other, boxes);
        EngineObject.DestroyImmediate(mid);
        MoveAndCheck(w, other, boxes);
        MoveAndCheck(w, root, boxes);
        Assert.Equal(0, other.Transform.SubtreeColliders);
        Assert.Equal(1, root.Transform.SubtreeColliders);
    }

    private static SceneObject Child(World w, string name, SceneObject parent, float x)
    {
        var o = w.CreateObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = new Vector3(x, 0, 0);
        return o;
    }

    // Moves the top far (out of every fattened box) and queries at once, with no frame between: a collider the refit
    // missed would still be found where it was.
    private static void MoveAndCheck(World w, SceneObject top, List<BoxCollider2D> boxes)
    {
        top.Transform.Position += new Vector3(100, 0, 0);
        foreach (var b in boxes)
        {
            if (b.IsDestroyed)
                continue;
            var at = (Vector2)b.Transform.Position;
            bool live = b.Enabled && b.Owner.ActiveInHierarchy;
            Assert.Same(live ? b : null, w.Physics.OverlapPointCollider(at));
        }
        foreach (var o in w.Scenes.ActiveScene.RootObjects)
            Recount(o.Transform);
    }

    private static int Recount(Transform t)
    {
        int own = t.Owner.Components.Count(c => c is Collider2D { Physics: not null, IsDestroyed: false });
        int all = own;
        for (int i = 0; i < t.ChildCount; i++)
            all += Recount(t.GetChild(i));
        Assert.Equal(own, t.OwnColliders);
        Assert.Equal(all, t.SubtreeColliders);
        return all;
    }
}
