/*
 * Guards IsOneWayPlatform, which keeps its answer between calls, against going stale. Fresh works
 * the answer out anew from the components; the test runs a chain of changes on one object and
 * compares the two around each change, while components are also added to other objects. The steps
 * are not independent: each starts from what the earlier ones left on the target.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

/// <summary>The kept one-way answer equals a fresh search of the collider's object at every step of its changes.</summary>
public class OneWayPlatformTests
{
    /// <summary>
    /// An ICollision that is not a Platform. Its Type can change in play without a component being
    /// added or removed, so a kept answer cannot rely on component changes alone.
    /// </summary>
    private sealed class Answer : Behaviour, ICollision
    {
        public COLLISIONTYPE Type = COLLISIONTYPE.PLATFORM;

        public COLLISIONTYPE GetCollisionType() => Type;
    }

    /// <summary>
    /// The reference answer: the object's first ICollision must say PLATFORM, and then its first
    /// Platform must be ONE_WAY. Later components of the same kind are not looked at, so their
    /// order on the object matters.
    /// </summary>
    private static bool Fresh(Collider2D c)
    {
        var answer = c.GetComponent<ICollision>();
        if (answer is null || answer.GetCollisionType() != COLLISIONTYPE.PLATFORM)
            return false;
        var platform = c.GetComponent<Platform>();
        return platform is not null && platform.Type == PlatformType.ONE_WAY;
    }

    [Fact]
    public void Kept_answer_follows_the_components_and_the_kind()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        // More colliders than the kept table has rows, so rows are shared and taken over.
        var colliders = new List<Collider2D>();
        var objects = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            var o = world.CreateObject("piece" + i);
            o.Layer = Layers.Platform;
            colliders.Add(o.AddComponent<BoxCollider2D>());
            objects.Add(o);
        }
        var target = objects[0];
        var probe = colliders[0];
        Answer? first = null;
        OneWayPlatform? oneWay = null;
        Platform? plain = null;
        // The expected values are written out, so a mistake shared by Fresh and the kept answer
        // still shows. With an Answer in front of a one-way platform, DOOR gives false; once that
        // Answer is destroyed, the platform's own answer comes first and gives true.
        var steps = new (string Name, Action Change, bool Expected)[]
        {
            ("no answer", () => { }, false),
            ("one-way piece before its start", () => oneWay = target.AddComponent<OneWayPlatform>(), false),
            ("one-way piece after its start", () => world.Step(1f / 60f), true),
            ("kind changed", () => oneWay!.Type = PlatformType.HARD, false),
            ("kind changed back", () => oneWay!.Type = PlatformType.ONE_WAY, true),
            ("a second platform after it", () => plain = target.AddComponent<Platform>(), true),
            ("first platform destroyed now", () => EngineObject.DestroyImmediate(oneWay), false),
            ("second platform made one-way", () => plain!.Type = PlatformType.ONE_WAY, true),
            ("second platform destroyed at the frame's end", () => { EngineObject.Destroy(plain); world.Step(1f / 60f); }, false),
            ("an answer without a platform", () => first = target.AddComponent<Answer>(), false),
            ("a one-way platform behind that answer", () => { target.AddComponent<OneWayPlatform>(); world.Step(1f / 60f); }, true),
            ("the answer's type changed", () => first!.Type = COLLISIONTYPE.DOOR, false),
            ("the answer destroyed", () => EngineObject.DestroyImmediate(first), true),
            ("a child added", () => world.CreateObject("child").Transform.SetParent(target.Transform), true),
            ("object switched off", () => target.SetActive(false), true),
        };
        foreach (var (name, change, expected) in steps)
        {
            // Asked just before the change, so the answer kept is the one from before it.
            Assert.True(Fresh(probe) == probe.IsOneWayPlatform(), name + " (before)");
            change();
            // Asked before the world is stepped again, so a change must be seen within the same
            // frame.
            Assert.True(expected == probe.IsOneWayPlatform(), name);
            Assert.True(expected == probe.IsOneWayPlatform(), name + " (asked again)");
            for (int i = 1; i < objects.Count; i++)
            {
                // Multiples of 3 get a platform once, multiples of 5 one more Answer per round.
                // Object 5 thus has answers but no platform and stays false, while 15 has both and
                // turns true after the step below.
                if (i % 3 == 0 && objects[i].GetComponent<Platform>() is null)
                    objects[i].AddComponent<OneWayPlatform>();
                if (i % 5 == 0)
                    objects[i].AddComponent<Answer>();
            }
            world.Step(1f / 60f);
            foreach (var c in colliders)
                Assert.True(Fresh(c) == c.IsOneWayPlatform(), name + ": " + c.Owner.Name);
        }
    }
}
