/*
 * Checks the lifetime rules of Singleton and DontDestroyOnLoadThis. A Singleton component
 * registers itself when added, and Instance falls back on a lookup when none is registered. A
 * later copy gives way to the first, at once for Singleton and at the frame's end for
 * DontDestroyOnLoadThis. Instance answers for the current world, so the order in which worlds are
 * made matters.
 */
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Foundation;

public class SingletonTests
{
    private sealed class Manager : Singleton<Manager>
    {
        /// <summary>
        /// Still readable once the object is destroyed, which lets a test show that a removed copy
        /// ran neither callback.
        /// </summary>
        public int Starts;
        public int Updates;

        protected override void Start() => Starts++;

        protected override void Update() => Updates++;
    }

    // Never registers itself, so only the lookup can reach it.
    private sealed class Unregistered : Singleton<Unregistered>
    {
        /// <summary>
        /// Left empty so that the base class's registration does not run.
        /// </summary>
        protected override void Initialize()
        {
        }
    }

    [Fact]
    public void Instance_looks_up_an_unregistered_component_and_never_creates_one()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        Assert.Null(Unregistered.Instance);
        Assert.Empty(world.FindAll<Unregistered>());

        var hidden = world.CreateObject("hidden");
        hidden.SetActive(false);
        hidden.AddComponent<Unregistered>();
        // The component exists, but the lookup passes over it because its object is switched off.
        Assert.Null(Unregistered.Instance);

        var found = world.CreateObject("found").AddComponent<Unregistered>();
        Assert.Same(found, Unregistered.Instance);
    }

    [Fact]
    public void A_later_copy_destroys_its_object_at_once_and_runs_no_further_callback()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var first = world.CreateObject("first").AddComponent<Manager>();
        var copyObject = world.CreateObject("copy");
        var copy = copyObject.AddComponent<Manager>();

        // AddComponent still returns the copy although its object is already gone, so a caller
        // cannot take the result for the live manager.
        Assert.True(copyObject.IsDestroyed);
        Assert.Same(first, Manager.Instance);
        world.Step(1f / 60f);
        Assert.Equal((1, 1), (first.Starts, first.Updates));
        Assert.Equal((0, 0), (copy.Starts, copy.Updates));
    }

    [Fact]
    public void A_destroyed_instance_counts_as_absent()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var first = world.CreateObject("first").AddComponent<Manager>();
        // If a destroyed manager still counted, the second one would be treated as a copy and
        // destroyed as well.
        EngineObject.DestroyImmediate(first.Owner);
        Assert.Null(Manager.Instance);

        var second = world.CreateObject("second").AddComponent<Manager>();
        Assert.False(second.Owner.IsDestroyed);
        Assert.Same(second, Manager.Instance);
    }

    [Fact]
    public void A_new_world_forgets_the_old_worlds_manager()
    {
        using var old = new EngineWorld(WorldOptions.ForTests());
        var oldManager = old.CreateObject("m").AddComponent<Manager>();
        // Making a world also makes it the current one, so Instance stops seeing the old world's
        // manager.
        using var fresh = new EngineWorld(WorldOptions.ForTests());
        Assert.Null(Manager.Instance);

        var freshManager = fresh.CreateObject("m").AddComponent<Manager>();
        Assert.False(freshManager.Owner.IsDestroyed);
        Assert.Same(freshManager, Manager.Instance);

        // The old registration was not lost: it belongs to its world and comes back with it.
        old.MakeCurrent();
        Assert.Same(oldManager, Manager.Instance);
    }

    [Fact]
    public void Keep_first_survives_scene_loads_and_a_later_copy_goes_at_the_end_of_the_frame()
    {
        using var world = GamePlayFixture.CreateWorld(1);
        var first = world.CreateObject("first").AddComponent<DontDestroyOnLoadThis>();
        var copy = world.CreateObject("copy").AddComponent<DontDestroyOnLoadThis>();
        // The copy is still alive here, unlike a Singleton copy, and goes during the step below.
        Assert.False(copy.Owner.IsDestroyed);
        world.Step(1f / 60f);
        Assert.True(copy.Owner.IsDestroyed);

        world.Scenes.LoadScene("StartGame");
        world.Step(1f / 60f);
        Assert.False(first.Owner.IsDestroyed);
        Assert.Same(first, DontDestroyOnLoadThis.Instance);
    }
}
