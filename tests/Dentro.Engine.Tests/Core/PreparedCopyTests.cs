/*
 * Tests the two-step way of making a copy: PrepareCopy builds it from a template out of play, and
 * PlaceCopy later puts it into the world at a given place. Template builds the parent and child
 * most tests copy. One test follows the order of calls and ids through the static Marker.Calls,
 * two measure the bytes that placing allocates once the world has warmed up, and the last checks
 * which copies are refused.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using DrawScenes = Dentro.Engine.Tests.Rendering.Scenes;

namespace Dentro.Engine.Tests.Core;

/// <summary>Copies made ahead of need and put into play later: they must be indistinguishable from a copy made then.</summary>
public class PreparedCopyTests
{
    private sealed class Marker : Behaviour
    {
        /// <summary>
        /// Shared by every Marker in every world, so a test that reads it must clear it first, and
        /// again before each stretch it wants to look at alone.
        /// </summary>
        public static readonly List<string> Calls = [];
        public int Value;

        protected internal override void Initialize() => Calls.Add($"{Owner.Name} init {Value}");

        protected internal override void Start() => Calls.Add($"{Owner.Name} start");

        protected internal override void Update() => Calls.Add($"{Owner.Name} update");
    }

    /// <summary>
    /// Takes Marker's place where allocation is measured, since Marker builds a string and adds to
    /// a list on each call.
    /// </summary>
    private sealed class Quiet : Behaviour
    {
        public int Updates;

        protected internal override void Update() => Updates++;
    }

    /// <summary>
    /// Gives a parent and one child with a particle system. With marked, the parent's Marker holds
    /// 7 and the child's 8, so a log line shows which values a copy got; without it, the parent
    /// gets a Quiet and the child no behaviour of its own.
    /// </summary>
    private static SceneObject Template(World w, string name, bool marked = true)
    {
        var t = w.CreateTemplateObject(name);
        if (marked)
            t.AddComponent<Marker>().Value = 7;
        else
            t.AddComponent<Quiet>();
        var child = w.CreateTemplateObject(name + " child");
        if (marked)
            child.AddComponent<Marker>().Value = 8;
        child.AddComponent<ParticleSystem>().Emission.RateOverTime = 40f;
        child.Transform.SetParent(t.Transform, false);
        return t;
    }

    [Fact]
    public void A_placed_copy_is_set_up_called_and_found_as_a_copy_made_when_it_is_placed()
    {
        using var w = TestWorld.Create();
        Marker.Calls.Clear();
        var template = Template(w, "T");
        var prepared = w.PrepareCopy(template);
        // Preparing runs nothing and puts nothing in play.
        Assert.Empty(Marker.Calls);
        Assert.Null(w.Find("T(Clone)"));

        // Made between preparing and placing, so its ids tell whether a copy takes its ids when it
        // is prepared or when it is placed.
        var later = w.CreateObject("Later");
        later.AddComponent<Marker>();
        // Lets Later start now; in the last check it then has only its update to log.
        w.Frames(1);
        Marker.Calls.Clear();

        var copy = w.PlaceCopy(prepared, new Vector3(3f, 4f, 0f), Quaternion.Euler(0f, 0f, 90f));

        Assert.Same(prepared, copy);
        // Both run inside PlaceCopy, parent first, and already see the template's values 7 and 8.
        // Only the top object's name gains (Clone).
        Assert.Equal(["T(Clone) init 7", "T child init 8"], Marker.Calls);
        Assert.Equal(new Vector3(3f, 4f, 0f), copy.Transform.Position);
        Assert.Same(copy, w.Find("T(Clone)"));
        // Made after the object made since it was prepared: its ids, and so its turn in every list, come after.
        var laterMarker = later.GetComponent<Marker>()!;
        Assert.All(copy.GetComponentsInChildren<Marker>(), m => Assert.True(m.InstanceId > laterMarker.InstanceId));
        Assert.True(copy.InstanceId > laterMarker.InstanceId && copy.Transform.InstanceId > copy.InstanceId);
        Assert.Equal([laterMarker, .. copy.GetComponentsInChildren<Marker>()], w.FindAll<Marker>());

        Marker.Calls.Clear();
        w.Frames(1);
        // Both new behaviours start before any update of that frame, and the updates then follow
        // the order of ids, with Later first.
        Assert.Equal(["T(Clone) start", "T child start", "Later update", "T(Clone) update", "T child update"], Marker.Calls);
    }

    [Fact]
    public void Placing_allocates_nothing_but_the_particles_room_is_made_when_preparing()
    {
        using var w = TestWorld.Create();
        var template = Template(w, "T", marked: false);
        var prepared = new Stack<SceneObject>();
        // Six of the twelve are placed to warm the world, and six stay for the measured action,
        // which pops one each time it runs.
        for (int i = 0; i < 12; i++)
            prepared.Push(w.PrepareCopy(template));
        // The world's lists have grown to a level's size, as after its start.
        for (int i = 0; i < 6; i++)
            w.PlaceCopy(prepared.Pop(), Vector3.Zero, Quaternion.Identity);
        w.Frames(2);

        long bytes = SteadyAllocation.Of(() => w.PlaceCopy(prepared.Pop(), Vector3.Zero, Quaternion.Identity));

        Assert.Equal(0, bytes);
        var placed = w.Find("T(Clone)")!;
        var particles = placed.GetComponentInChildren<ParticleSystem>()!;
        particles.Play();
        // With a single attempt, room made for particles during these thirty frames would be
        // counted, not passed over by a repeat.
        long emitting = SteadyAllocation.Of(() => w.Frames(30), attempts: 1);
        Assert.Equal(0, emitting);
        Assert.True(particles.ParticleCount > 0);
    }

    [Fact]
    public void Placing_the_first_copies_grows_no_collider_body_contact_or_draw_list()
    {
        // Ground in view and a level's worth of other objects, then more prepared copies (a trigger, a body and three
        // drawn children each) than the contact and draw lists kept room for before them. Played twice: the first
        // world only readies the code.
        const int Ground = 10, Copies = 30, Looks = 3;
        // Each round overwrites it, so the check at the end sees only the second.
        long placing = 0;
        for (int round = 0; round < 2; round++)
        {
            using var w = TestWorld.Create();
            var cam = DrawScenes.MainCamera(w);
            for (int i = 0; i < 600; i++)
                w.CreateObject("filler");
            for (int i = 0; i < Ground; i++)
            {
                // The pieces stand 20 apart, from x = 0 to 180. Copy i goes to x = i % 10 * 20, so
                // copy 13 lands on the piece at 60, and each piece gets three copies.
                var ground = DrawScenes.Quad(w, "ground", new Vector3(i * 20f, 0f, 0f)).Owner.AddComponent<BoxCollider2D>();
                ground.Size = new Vector2(10f, 10f);
                ground.IsStatic = true;
            }
            var template = w.CreateTemplateObject("Bullet");
            template.AddComponent<BoxCollider2D>().IsTrigger = true;
            template.AddComponent<VelocityBody2D>();
            for (int k = 0; k < Looks; k++)
            {
                var look = w.CreateTemplateObject("Bullet look");
                look.AddComponent<MeshFilter>().Mesh = DrawScenes.QuadMesh(4f);
                look.AddComponent<MeshRenderer>().SharedMaterial = new Material();
                look.Transform.SetParent(template.Transform, false);
            }
            var prepared = new Stack<SceneObject>();
            for (int i = 0; i < Copies; i++)
                prepared.Push(w.PrepareCopy(template));
            w.Frames(2);
            // One collection before measuring, so the draw list already has room for the ground
            // and only growth caused by the copies could show.
            w.Rendering.CollectDrawList(cam);

            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < Copies; i++)
            {
                // Each on a piece of ground, so placing makes contacts.
                w.PlaceCopy(prepared.Pop(), new Vector3(i % Ground * 20f, 2f, 0f), Quaternion.Identity);
                w.Frames(1);
                // Collected inside the measured stretch, because the draw list would grow here and
                // not in PlaceCopy.
                w.Rendering.CollectDrawList(cam);
            }
            placing = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Equal(Ground + Copies, w.Physics.ColliderCount);
            Assert.True(w.Physics.ContactCount >= Copies);
            // The fillers draw nothing: 10 pieces of ground and 30 copies with 3 looks each make
            // 100.
            Assert.Equal(Ground + Copies * Looks, w.Rendering.CollectDrawList(cam).Length);
        }

        Assert.Equal(0, placing);
    }

    [Fact]
    public void A_copy_is_placed_once_and_only_in_the_world_that_prepared_it()
    {
        using var w = TestWorld.Create();
        using var other = TestWorld.Create();
        var template = Template(w, "T");
        var copy = w.PlaceCopy(w.PrepareCopy(template), Vector3.Zero, Quaternion.Identity);

        // This copy is already in play, so it can't be placed again.
        Assert.Throws<ArgumentException>(() => w.PlaceCopy(copy, Vector3.Zero, Quaternion.Identity));
        // Prepared by w and never placed, so the only ground for refusal is that another world is
        // asked to place it.
        Assert.Throws<ArgumentException>(() => other.PlaceCopy(w.PrepareCopy(template), Vector3.Zero, Quaternion.Identity));
    }
}
