/*
 * Checks FindFirst against known answers for an interface, a base class and a derived class while
 * components are added, switched off, copied and destroyed. MarkedMore counts for all three
 * lookups, so one change has to show in several answers. The first test looks up before anything
 * exists; the second asks for the marked types only after matching components are present.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

/// <summary>FindFirst keeps answering as a scan of every component would while components come and go.</summary>
public class LookupTests
{
    private interface IMarked;

    private class Marked : Behaviour, IMarked;

    private sealed class MarkedMore : Marked;

    private sealed class Other : Behaviour;

    [Fact]
    public void FirstLookupsFollowAddsDestroysActivityAndCopies()
    {
        using var world = TestWorld.Create();
        // A null answer must not stick: the same lookups have to find components added later.
        Assert.Null(world.FindFirst<Marked>());
        Assert.Null(world.FindFirst<IMarked>());

        var a = world.CreateObject("a");
        a.AddComponent<Other>();
        var first = a.AddComponent<MarkedMore>();
        var second = world.CreateObject("b").AddComponent<Marked>();
        Assert.Same(first, world.FindFirst<Marked>());
        Assert.Same(first, world.FindFirst<IMarked>());
        Assert.Same(first, world.FindFirst<MarkedMore>());

        a.SetActive(false);
        Assert.Same(second, world.FindFirst<IMarked>());
        Assert.Same(first, world.FindFirst<Marked>(includeInactive: true));
        a.SetActive(true);
        first.Enabled = false;
        Assert.Same(second, world.FindFirst<Marked>());
        first.Enabled = true;

        // Copied while first still exists, so the copy has its own MarkedMore; it ranks after
        // second, which was made earlier.
        var copy = world.Instantiate(a);
        EngineObject.DestroyImmediate(first);
        Assert.Same(second, world.FindFirst<Marked>());
        Assert.Same(copy.GetComponent<MarkedMore>(), world.FindFirst<MarkedMore>());

        EngineObject.Destroy(second.Owner);
        Assert.Same(second, world.FindFirst<Marked>()); // destroyed at the end of the frame
        world.Frames(1);
        Assert.Same(copy.GetComponent<MarkedMore>(), world.FindFirst<IMarked>());
        EngineObject.DestroyImmediate(copy);
        Assert.Null(world.FindFirst<Marked>());
        // a itself lives on with its Other; only its MarkedMore was destroyed.
        Assert.NotNull(world.FindFirst<Other>());
    }

    [Fact]
    public void A_lookup_first_made_after_its_types_were_seen_follows_their_adds_and_destroys()
    {
        using var world = TestWorld.Create();
        Assert.Null(world.FindFirst<Other>()); // some lookup, so the types below are listed as they are added
        var early = world.CreateObject("early").AddComponent<MarkedMore>();
        var plain = world.CreateObject("plain").AddComponent<Marked>();

        Assert.Same(early, world.FindFirst<IMarked>());
        Assert.Same(early, world.FindFirst<Marked>());
        EngineObject.DestroyImmediate(early);
        // Added between the two destroys, so late stands behind plain and becomes first only when
        // plain goes.
        var late = world.CreateObject("late").AddComponent<MarkedMore>();
        EngineObject.DestroyImmediate(plain);

        Assert.Same(late, world.FindFirst<IMarked>());
        Assert.Same(late, world.FindFirst<Marked>());
        // The first lookup of this type here, made after early was already destroyed.
        Assert.Same(late, world.FindFirst<MarkedMore>());
        EngineObject.DestroyImmediate(late);
        Assert.Null(world.FindFirst<IMarked>());
        Assert.Null(world.FindFirst<Marked>());
    }
}
