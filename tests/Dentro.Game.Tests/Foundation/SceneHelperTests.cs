/*
 * Checks helpers that work on scene objects: GetICollision, which starts from a collider,
 * GetComponentInAncestry, which starts from a transform, and PlaceOnGround. Both searches begin
 * low in the hierarchy and move up through the parents, so the tests put answers at several
 * heights and check which one wins.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class SceneHelperTests
{
    private sealed class Answer : Behaviour, ICollision
    {
        public COLLISIONTYPE Type;

        public COLLISIONTYPE GetCollisionType() => Type;
    }

    private sealed class Snapper : SnapToGround;

    [Fact]
    public void Collision_answer_is_taken_from_the_own_object_before_the_parents()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var root = world.CreateObject("root");
        root.AddComponent<Answer>().Type = COLLISIONTYPE.DOOR;
        var child = world.CreateObject("child");
        child.Transform.SetParent(root.Transform);
        var probe = child.AddComponent<BoxCollider2D>();

        Assert.Equal(COLLISIONTYPE.DOOR, probe.GetICollision()!.GetCollisionType());

        // The parent still answers DOOR; the child's own answer takes over as soon as it is added,
        // whatever the call before returned.
        child.AddComponent<Answer>().Type = COLLISIONTYPE.PLATFORM;
        Assert.Equal(COLLISIONTYPE.PLATFORM, probe.GetICollision()!.GetCollisionType());

        var lone = world.CreateObject("lone").AddComponent<BoxCollider2D>();
        Assert.Null(lone.GetICollision());
    }

    [Fact]
    public void Ancestry_search_finds_the_nearest_and_includes_switched_off_objects()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var top = world.CreateObject("top");
        var topAnswer = top.AddComponent<Answer>();
        var middle = world.CreateObject("middle");
        middle.Transform.SetParent(top.Transform);
        var leaf = world.CreateObject("leaf");
        leaf.Transform.SetParent(middle.Transform);

        Assert.Same(topAnswer, leaf.Transform.GetComponentInAncestry<ICollision>());

        var middleAnswer = middle.AddComponent<Answer>();
        // Switching off the top makes the whole branch inactive, yet the search still finds the
        // middle's answer, ahead of the one above it.
        top.SetActive(false);
        Assert.Same(middleAnswer, leaf.Transform.GetComponentInAncestry<Answer>());
        Assert.Null(leaf.Transform.GetComponentInAncestry<BoxCollider2D>());
    }

    [Fact]
    public void Snapping_moves_onto_the_ground_point_or_stays_and_is_marked_either_way()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var missed = world.CreateObject("missed").AddComponent<Snapper>();
        missed.Transform.Position = new Vector3(3f, 40f, -5f);
        // Null means no ground point: the position stays, but HasSnapped is set, so the flag does
        // not prove that the object moved.
        missed.PlaceOnGround(null);
        Assert.True(missed.HasSnapped);
        Assert.Equal(new Vector3(3f, 40f, -5f), missed.Transform.Position);

        var hit = world.CreateObject("hit").AddComponent<Snapper>();
        hit.Transform.Position = new Vector3(3f, 40f, -5f);
        Assert.False(hit.HasSnapped);
        hit.PlaceOnGround(new Vector2(3f, 12f));
        // The ground point has no Z, so Z goes from -5 to 0 while Y drops from 40 to 12.
        Assert.Equal(new Vector3(3f, 12f, 0f), hit.Transform.Position);
    }
}
