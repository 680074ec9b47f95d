/*
 * Checks the object tree of a world: how placement passes from parent to child, how children and
 * components are looked up, and how destroyed objects compare. Each test builds a few objects in
 * its own world and disposes it at the end. Positions are compared through AssertNear, which
 * allows for rounding in rotations and scales.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

public class HierarchyTests
{
    private interface IMarker;

    private sealed class Marked : Behaviour, IMarker;

    private sealed class Plain : Behaviour;

    [Fact]
    public void TransformPointAppliesScaleButTranslateDoesNot()
    {
        using var w = TestWorld.Create();
        var parent = w.CreateObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var child = w.CreateObject("C");
        // World placement is not kept, so the local position set next is measured in the parent's
        // turned and scaled space.
        child.Transform.SetParent(parent.Transform, keepWorldPlacement: false);
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // Scale 2 makes the local (1, 0, 0) into (2, 0, 0), the turn of 90 degrees about z makes
        // that (0, 2, 0), and the parent's position adds 10 to x.
        AssertNear(new Vector3(10, 2, 0), child.Transform.Position);
        AssertNear(new Vector3(10, 2, 0), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        AssertNear(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(child.Transform.Position));

        // Translate follows the parent's own axes but ignores its scale: one unit along local x
        // becomes one unit along world y, not two. The child moves by the same amount.
        parent.Transform.Translate(new Vector3(1, 0, 0));
        AssertNear(new Vector3(10, 1, 0), parent.Transform.Position);
        AssertNear(new Vector3(10, 3, 0), child.Transform.Position);
    }

    [Fact]
    public void SetParentKeepsWorldPlacementByDefault()
    {
        using var w = TestWorld.Create();
        var a = w.CreateObject("A");
        a.Transform.Position = new Vector3(5, 5, 0);
        a.Transform.LocalScale = new Vector3(2, 4, 1);
        var b = w.CreateObject("B");
        b.Transform.Position = new Vector3(6, 9, 0);
        b.Transform.SetParent(a.Transform);
        AssertNear(new Vector3(6, 9, 0), b.Transform.Position);
        // The offset from A is (1, 4), divided by A's scale of (2, 4), which gives (0.5, 1).
        AssertNear(new Vector3(0.5f, 1f, 0), b.Transform.LocalPosition);
        Assert.Equal(0, b.Transform.SiblingIndex);
        Assert.Same(b.Transform, a.Transform.Find("B"));
    }

    /// <summary>
    /// Each part of the path must match a whole name one level down. A shortened name, a part too
    /// many, a trailing slash and the empty path all find nothing.
    /// </summary>
    [Theory]
    [InlineData("Anchor", "Anchor")]
    [InlineData("Anchor/Impact/Moving", "Moving")]
    [InlineData("Anchor/Impact", "Impact")]
    [InlineData("Impact", null)]          // a grandchild is not found by its name alone
    [InlineData("Anchor/Moving", null)]
    [InlineData("Anchor/Impac", null)]
    [InlineData("Anchor/Impact/Moving/More", null)]
    [InlineData("Anchor/", null)]
    [InlineData("", null)]
    public void FindFollowsAPathOfNamesWithoutAllocating(string path, string? found)
    {
        using var w = TestWorld.Create();
        var root = w.CreateObject("Root").Transform;
        Transform Child(Transform parent, string name)
        {
            var t = w.CreateObject(name).Transform;
            t.SetParent(parent, false);
            return t;
        }
        Child(root, "Other");
        var moving = Child(Child(Child(root, "Anchor"), "Impact"), "Moving");
        // A sibling whose name begins with 'Moving', so a comparison by prefix could be caught
        // out.
        Child(moving.Parent!, "Moving 2");
        Assert.Equal(found, root.Find(path)?.Owner.Name);
        Assert.Equal(0, SteadyAllocation.Of(() => root.Find(path)));
    }

    [Fact]
    public void LookupsIncludeSelfSkipSwitchedOffAndMatchInterfaces()
    {
        using var w = TestWorld.Create();
        var root = w.CreateObject("R");
        root.AddComponent<Marked>();
        var off = w.CreateObject("Off");
        off.Transform.SetParent(root.Transform);
        off.AddComponent<Marked>();
        off.SetActive(false);
        var on = w.CreateObject("On");
        on.Transform.SetParent(root.Transform);
        on.AddComponent<Marked>();

        Assert.Same(root.GetComponent<Marked>(), root.GetComponentInChildren<IMarker>());
        // Only R and On count, because Off is inactive. The next call includes it and gets three.
        Assert.Equal(2, root.GetComponentsInChildren<IMarker>().Count);
        Assert.Equal(3, root.GetComponentsInChildren<IMarker>(includeInactive: true).Count);
        var leaf = w.CreateObject("Leaf");
        leaf.Transform.SetParent(on.Transform);
        Assert.Same(on.GetComponent<Marked>(), on.GetComponentInParent<Marked>());
        // Leaf has no marker of its own, so the search climbs to On. The line before shows that
        // the search starts with the object itself.
        Assert.Same(on.GetComponent<Marked>(), leaf.GetComponentInParent<IMarker>());
        Assert.Null(root.GetComponentInChildren<Plain>());

        var all = w.FindAll<Marked>();
        Assert.Equal(["R", "On"], all.Select(m => m.Owner.Name));
        Assert.Equal(3, w.FindAll<Marked>(includeInactive: true).Count);
    }

    [Fact]
    public void DestroyedObjectsCompareEqualToNull()
    {
        using var w = TestWorld.Create();
        var o = w.CreateObject("O");
        var c = o.AddComponent<Plain>();
        EngineObject.DestroyImmediate(o);
        // The variable still holds a reference, so the test relies on the overloaded == and not on
        // Assert.Null, which would look at the reference itself. Destroying the object takes its
        // component along.
        Assert.True(o == null);
        Assert.True(c == null);
        Assert.False(c);
        Assert.Null(w.Find("O"));
    }

    [Fact]
    public void EqualityTreatsEveryDestroyedObjectAsNull()
    {
        using var w = TestWorld.Create();
        EngineObject?[] objects = [null, w.CreateObject("A"), w.CreateObject("B"), w.CreateObject("C"), w.CreateObject("D")];
        EngineObject.DestroyImmediate(objects[3]);
        EngineObject.DestroyImmediate(objects[4]);
        // Runs parallel to objects: entry 0 is a real null, and 3 and 4 have been destroyed.
        bool[] gone = [true, false, false, true, true];
        for (int i = 0; i < objects.Length; i++)
        {
            Assert.Equal(!gone[i], (bool)objects[i]!);
            for (int j = 0; j < objects.Length; j++)
            {
                // Two entries are equal when they are the same one or when both are gone. So 3 ==
                // 4 and 0 == 3 hold, while 1 == 2 and 1 == 3 do not.
                bool expected = i == j || (gone[i] && gone[j]);
                Assert.True(expected == (objects[i] == objects[j]), $"{i} == {j}");
                Assert.True(expected != (objects[i] != objects[j]), $"{i} != {j}");
            }
        }
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
