/*
 * Runs seeded random edits on a world and, between them, compares what the engine reports with a
 * plain recomputation. The transform test keeps its own record of which nodes should show a new
 * version and rebuilds matrices through Fresh; the tag test filters its own list of objects, kept
 * in order of creation. A third test measures allocation while prepared copies are placed and
 * looked up by tag. The seed fixes the draws, so adding or removing an rng call changes the rest
 * of a run.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

/// <summary>
/// What the world keeps between changes (a transform's world matrix and version, the objects listed per tag) against
/// the same worked out afresh, over seeded runs of mixed edits and readings.
/// </summary>
public class KeptWorldDataTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void VersionsMatricesAndInversesFollowEveryChangeWhateverWasReadInBetween(int seed)
    {
        using var w = TestWorld.Create();
        var rng = new Random(seed);
        var nodes = new List<Transform>();
        for (int i = 0; i < 14; i++)
        {
            var t = w.CreateObject("N" + i).Transform;
            // Parents come only from nodes made earlier, so the starting forest has no cycles;
            // about one node in four stays a root.
            if (i > 0 && rng.Next(4) != 0)
                t.SetParent(nodes[rng.Next(nodes.Count)], keepWorldPlacement: false);
            nodes.Add(t);
        }
        // The version each transform showed when last read, and whether it or an ancestor changed since.
        var seen = new Dictionary<Transform, int>();
        var changed = new HashSet<Transform>();

        // Marks t and what lies below it. This leans on IsChildOf answering true for t itself;
        // otherwise an edited node would be expected to keep its old version.
        void Changed(Transform t)
        {
            foreach (var n in nodes)
                if (n.IsChildOf(t))
                    changed.Add(n);
        }

        for (int step = 0; step < 2000; step++)
        {
            var t = nodes[rng.Next(nodes.Count)];
            switch (rng.Next(8))
            {
                case 0:
                case 1:
                    // A draw that repeats the present value still counts as a change: the version
                    // is expected to move on assignment, not on difference.
                    t.LocalPosition = new Vector3(rng.Next(-5, 6), rng.Next(-5, 6), 0f);
                    Changed(t);
                    break;
                case 2:
                    t.LocalEulerAngles = new Vector3(0f, 0f, rng.Next(360));
                    Changed(t);
                    break;
                case 3:
                    var parent = nodes[rng.Next(nodes.Count)];
                    // Refuses t itself and its descendants as the new parent, which would close a
                    // loop and leave Fresh recursing without end.
                    if (!parent.IsChildOf(t))
                    {
                        t.SetParent(rng.Next(3) == 0 ? null : parent, keepWorldPlacement: rng.Next(2) == 0);
                        Changed(t);
                    }
                    break;
                case 4:
                    var added = w.CreateObject("N" + nodes.Count).Transform;
                    nodes.Add(added);
                    added.SetParent(t, keepWorldPlacement: false);
                    Changed(added);
                    break;
                case 5:
                    int v = t.Version;
                    // The first reading of a node has nothing to compare with and is only
                    // recorded. Later ones need a different number after a change, not a larger
                    // one, and the same number when only reads or edits elsewhere came between.
                    if (seen.TryGetValue(t, out int before))
                        Assert.True(changed.Contains(t) ? v != before : v == before, $"step {step}: version {v} after {before}");
                    seen[t] = v;
                    // Clears this node only: its descendants have not been read, so their marks
                    // must stay.
                    changed.Remove(t);
                    break;
                case 6:
                    Assert.Equal(Fresh(t), t.LocalToWorldMatrix);
                    break;
                default:
                    Assert.Equal(Matrix4x4.Inverse(Fresh(t)), t.WorldToLocalMatrix);
                    break;
            }
        }
        foreach (var n in nodes)
        {
            Assert.Equal(Fresh(n), n.LocalToWorldMatrix);
            Assert.Equal(Matrix4x4.Inverse(Fresh(n)), n.WorldToLocalMatrix);
        }
    }

    /// <summary>
    /// Walks up to the root and multiplies parent by local on the way back, keeping nothing. With
    /// unrotated, unscaled nodes, a child at (2, 0, 0) under a root at (1, 0, 0) comes out at (3,
    /// 0, 0).
    /// </summary>
    private static Matrix4x4 Fresh(Transform t)
    {
        var local = Matrix4x4.TRS(t.LocalPosition, t.LocalRotation, t.LocalScale);
        return t.Parent is null ? local : Fresh(t.Parent) * local;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void TaggedObjectsAreListedAsAScanOfAllObjectsWouldList(int seed)
    {
        using var w = TestWorld.Create();
        var rng = new Random(seed);
        string[] tags = ["Untagged", "Blurs", "Dressing"];
        // Destroyed objects stay in this list, so later steps also retag, switch and destroy them
        // again, and none of that may bring them back into an answer.
        var made = new List<SceneObject>();
        var found = new List<SceneObject>();

        void Make()
        {
            var o = rng.Next(4) == 0 && made.Count > 0 && made[rng.Next(made.Count)] is { IsDestroyed: false } source
                ? w.Instantiate(source)
                : w.CreateObject("O" + made.Count);
            if (rng.Next(2) == 0)
                o.Tag = tags[rng.Next(tags.Length)];
            made.Add(o);
        }

        for (int i = 0; i < 20; i++)
            Make();
        for (int step = 0; step < 1500; step++)
        {
            var o = made[rng.Next(made.Count)];
            switch (rng.Next(6))
            {
                case 0:
                    Make();
                    break;
                case 1:
                    o.Tag = tags[rng.Next(tags.Length)];
                    break;
                case 2:
                    if (rng.Next(3) == 0)
                        EngineObject.DestroyImmediate(o);
                    break;
                case 3:
                    o.SetActive(rng.Next(2) == 0);
                    break;
                default:
                    string tag = tags[rng.Next(tags.Length)];
                    // found is reused between steps, so the call has to replace its contents; the
                    // order must be that of creation, which made keeps.
                    w.FindAllWithTag(tag, found);
                    var expected = made.Where(m => !m.IsDestroyed && m.CompareTag(tag) && m.ActiveInHierarchy).ToList();
                    Assert.Equal(expected, found);
                    Assert.Same(expected.FirstOrDefault(), w.FindWithTag(tag));
                    break;
            }
            // Enough destroys to close the registry's holes now and then.
            if (step % 500 == 499)
                w.Frames(1);
        }
    }

    [Fact]
    public void PlacingTaggedCopiesAndFindingThemAllocatesNothing()
    {
        using var w = TestWorld.Create();
        SceneObject Template(string tag)
        {
            var t = w.CreateTemplateObject(tag);
            t.Tag = tag;
            var part = w.CreateTemplateObject(tag + " part");
            part.Tag = "Part";
            part.Transform.SetParent(t.Transform, false);
            return t;
        }
        // The scene's lists grow to hold a level's worth of copies first.
        var warm = Template("Warm");
        var placed = new List<SceneObject>();
        for (int i = 0; i < 100; i++)
            placed.Add(w.PlaceCopy(w.PrepareCopy(warm), Vector3.Zero, Quaternion.Identity));
        // Removes the warm copies, whose parts would otherwise count in the final search for Part.
        foreach (var o in placed)
            EngineObject.DestroyImmediate(o);
        var trail = Template("Trail");
        var prepared = new Stack<SceneObject>();
        // Enough for three runs of 30; a fourth would pop an empty stack and throw.
        for (int i = 0; i < 90; i++)
            prepared.Push(w.PrepareCopy(trail));
        var found = new List<SceneObject>(128);
        w.Frames(2);

        // Each run places enough copies to outgrow a tag's list that took no room for them.
        long bytes = SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 30; i++)
                w.PlaceCopy(prepared.Pop(), Vector3.Zero, Quaternion.Identity);
            w.FindAllWithTag("Trail", found);
            w.FindAllWithTag("Nothing has this", found);
        });

        Assert.Equal(0, bytes);
        w.FindAllWithTag("Part", found);
        // One part per placed copy: after two runs 30 copies remain prepared and 60 parts are
        // found. Templates and unplaced copies must not appear.
        Assert.Equal(90 - prepared.Count, found.Count);
    }
}
