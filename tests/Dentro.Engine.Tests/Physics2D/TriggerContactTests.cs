/*
 * Checks which enter, stay and exit callbacks the 2D contact pass sends, in what order, and that a
 * warmed-up pass allocates nothing. A callback test calls Setup for a world and an empty journal,
 * places colliders with the Scene2D helpers and attaches a Listener that writes each callback as
 * text. Steps then runs fixed steps and returns just the lines they produced, which are compared
 * as an ordered list. Whatever a test changes between two Steps calls is seen together by the next
 * pass. The allocation tests use Counter instead and call RunContacts directly.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Physics2D;
using static Dentro.Engine.Tests.Physics2D.Scene2D;

namespace Dentro.Engine.Tests.Physics2D;

public class TriggerContactTests
{
    // Copies do not share list fields, so every listener writes to the running test's journal.
    [ThreadStatic] private static List<string>? t_journal;

    /// <summary>Writes "object:enter|stay|exit:other" (and "(gone)" for a destroyed other side) to the journal.</summary>
    private sealed class Listener : Behaviour
    {
        /// <summary>
        /// A destroyed collider still arrives as a real reference whose members can be read,
        /// although == null is already true for it. So the owner is fetched without a null test,
        /// and "(gone)" is decided separately: a destroyed pebble leaving zone gives
        /// "zone:exit:pebble(gone)".
        /// </summary>
        private void Note(string what, Collider2D other)
        {
            // The owner reference outlives destruction; the name tells which collider went.
            var owner = other.OwnerOrNull;
            string name = owner is null ? "?" : owner.Name;
            t_journal?.Add($"{Owner.Name}:{what}:{name}{(other == null ? "(gone)" : "")}");
        }

        protected internal override void OnTriggerEnter(Collider2D other) => Note("enter", other);

        protected internal override void OnTriggerStay(Collider2D other) => Note("stay", other);

        protected internal override void OnTriggerExit(Collider2D other) => Note("exit", other);
    }

    /// <summary>
    /// Counts stays without building strings, which Listener does on each callback and which would
    /// spoil an allocation measurement. It also serves as a behaviour that takes only one of the
    /// three callbacks.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Calls;

        protected internal override void OnTriggerStay(Collider2D other) => Calls++;
    }

    private static (World w, List<string> log) Setup()
    {
        var w = TestWorld.Create();
        // The returned tuple and the static field hold this same list, so helpers may clear it but
        // must not replace it. The field is per thread, so the steps have to run on the thread
        // that called Setup.
        t_journal = [];
        return (w, t_journal);
    }

    private static T Listen<T>(T c) where T : Collider2D
    {
        c.Owner.AddComponent<Listener>();
        return c;
    }

    /// <summary>Runs fixed steps and returns what they reported, clearing the journal.</summary>
    private static List<string> Steps(World w, List<string> log, int count = 1)
    {
        log.Clear();
        w.FixedSteps(count);
        // The journal is emptied right after, so the caller needs its own copy to compare.
        var copy = log.ToList();
        log.Clear();
        return copy;
    }

    [Fact]
    public void EnterStaysEveryStepThenExits()
    {
        var (w, log) = Setup();
        using var _ = w;
        // The default box is 2 by 2, which puts zone's right face at x = 1. Rock's rim is at 1.5 -
        // 0.5 = 1 when it touches and at 1.6 - 0.5 = 1.1 when it has left.
        var zone = Listen(Box(w, "zone", 0, 0));
        zone.IsTrigger = true;
        var rock = Listen(Circle(w, "rock", 5, 0, 0.5f));
        Assert.Empty(Steps(w, log));

        rock.Transform.Position = new Vector3(1.5f, 0, 0); // touching counts
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));
        Assert.Equal(["zone:stay:rock", "rock:stay:zone", "zone:stay:rock", "rock:stay:zone"], Steps(w, log, 2));
        rock.Transform.Position = new Vector3(1.6f, 0, 0);
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
        Assert.Empty(Steps(w, log));
    }

    [Fact]
    public void ListenersAddedDuringAContactAndOnCopiesHearIt()
    {
        // Objects whose behaviours take no trigger callback are passed over: one that gains a listener, or a copy
        // of one that has it, must be heard from its next pass on.
        var (w, log) = Setup();
        using var _ = w;
        var zone = Box(w, "zone", 0, 0);
        zone.IsTrigger = true;
        var rock = Circle(w, "rock", 1f, 0, 0.5f);
        rock.Owner.AddComponent<Counter>(); // takes stays only
        // The contact begins in this step, but nobody present takes an enter. A listener added
        // later therefore hears a stay first; the missed enter is not sent again.
        Assert.Empty(Steps(w, log));
        zone.Owner.AddComponent<Listener>();
        Assert.Equal(["zone:stay:rock"], Steps(w, log));
        rock.Owner.AddComponent<Listener>();
        Assert.Equal(["zone:stay:rock", "rock:stay:zone"], Steps(w, log));

        var copy = w.Instantiate(rock.Owner);
        copy.Name = "copy";
        // The copy sits exactly on rock, yet those two report nothing to each other because
        // neither is a trigger. For the copy the contact with zone is new, so it gets an enter
        // while rock goes on with stays.
        Assert.Equal(["zone:stay:rock", "rock:stay:zone", "zone:enter:copy", "copy:enter:zone"], Steps(w, log));
        // Rock's four steps were one enter and three stays. The copy's own counter does not add to
        // this one.
        Assert.Equal(3, rock.Owner.GetComponent<Counter>()!.Calls);
    }

    [Fact]
    public void SwitchingOffSendsExitAtTheNextPassAndOffAndOnSendsNothing()
    {
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0));
        zone.IsTrigger = true;
        var rock = Listen(Box(w, "rock", 0.5f, 0));
        Steps(w, log);

        // A pass compares the state it finds with the contacts of the pass before. Going off and
        // on in between leaves no trace, so the contact simply stays.
        rock.Enabled = false;
        rock.Enabled = true;
        rock.Owner.SetActive(false);
        rock.Owner.SetActive(true);
        Assert.Equal(["zone:stay:rock", "rock:stay:zone"], Steps(w, log));

        rock.Enabled = false;
        // Only the collider is off here. Rock's object is still active, so its listener hears the
        // exit too, unlike the SetActive(false) case further down.
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
        Assert.Empty(Steps(w, log));
        rock.Enabled = true; // re-enabled while overlapping
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));

        rock.Owner.SetActive(false); // a switched-off object hears nothing
        Assert.Equal(["zone:exit:rock"], Steps(w, log));
        rock.Owner.SetActive(true);
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));

        zone.IsTrigger = false; // no trigger left in the pair
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
    }

    [Fact]
    public void DestroyedOtherSideIsStillPassedAndComparesToNull()
    {
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0));
        zone.IsTrigger = true;
        var rock = Listen(Box(w, "rock", 0.5f, 0));
        var pebble = Box(w, "pebble", -0.5f, 0);
        Steps(w, log);

        EngineObject.DestroyImmediate(pebble); // the collider alone, at once
        EngineObject.Destroy(rock.Owner);       // the object, at the end of the frame
        // Destroy waits for the end of the frame, so rock still has a normal stay in this step and
        // its exit follows in the next. Pebble is gone at once, and its exit comes before the stay
        // although pebble was made after rock.
        Assert.Equal(["zone:exit:pebble(gone)", "zone:stay:rock", "rock:stay:zone"], Steps(w, log));
        // Rock's listener went with its object, so only zone is left to hear this.
        Assert.Equal(["zone:exit:rock(gone)"], Steps(w, log));
        Assert.Empty(Steps(w, log));
    }

    [Fact]
    public void CallbacksFollowColliderCreationOrderAndTwoTriggersMeetOnce()
    {
        var (w, log) = Setup();
        using var _ = w;
        var late = Box(w, "a", 30, 0); // made first, far away
        var zone = Listen(Box(w, "zone", 0, 0, 4, 4));
        zone.IsTrigger = true;
        Listen(Box(w, "b", 1, 1, 0.5f, 0.5f));
        var other = Listen(Circle(w, "c", -1, -1, 0.5f));
        other.IsTrigger = true;
        // Moves "a" into zone's upper left corner: it spans y from 0.2 to 2.2, while "c" reaches
        // up only to -0.5. The two stay apart, so trigger "c" gets no extra contact.
        late.Transform.Position = new Vector3(-1.2f, 1.2f, 0);

        // "a" has no listener; it was made first, so its contact comes first wherever it sits in the tree.
        Assert.Equal(["zone:enter:a", "zone:enter:b", "b:enter:zone", "zone:enter:c", "c:enter:zone"], Steps(w, log));
    }

    [Fact]
    public void ContactsThatComeStayAndGoTogetherAreToldApart()
    {
        // Pairs leaving, staying and arriving between the same two passes, interleaved in creation order.
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0, 4, 4));
        zone.IsTrigger = true;
        var a = Box(w, "a", 0, 0, 0.5f, 0.5f);
        var b = Box(w, "b", 30, 0, 0.5f, 0.5f);
        var c = Box(w, "c", 0, 1, 0.5f, 0.5f);
        var d = Box(w, "d", 30, 5, 0.5f, 0.5f);
        Assert.Equal(["zone:enter:a", "zone:enter:c"], Steps(w, log));

        // Between these passes a leaves, b and d arrive and c stays. Zone is 4 by 4 and reaches
        // from -2 to 2 on both axes, so x = 30 is well outside.
        a.Transform.Position = new Vector3(30, 10, 0);
        b.Transform.Position = new Vector3(1, 0, 0);
        d.Transform.Position = new Vector3(-1, 0, 0);
        Assert.Equal(["zone:exit:a", "zone:enter:b", "zone:stay:c", "zone:enter:d"], Steps(w, log));

        c.Transform.Position = new Vector3(30, 20, 0);
        // The exit of c is expected before the stay of b, although b was made first. Exits lead
        // the list; enters and stays follow, mixed in creation order.
        Assert.Equal(["zone:exit:c", "zone:stay:b", "zone:stay:d"], Steps(w, log));
    }

    [Fact]
    public void ShapeChangesOfStillCollidersEndAndStartContacts()
    {
        // Neither transform moves: only the shapes change, which the pass must not take for the last answer.
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0, 4, 4));
        zone.IsTrigger = true;
        // Rock's left edge is at 2.5 - 1 = 1.5, inside zone's right face at 2. Shrunk to 0.5 the
        // edge moves to 2.25 and the contact ends; zone widened to 5 reaches 2.5 and it starts
        // again; the offset of 1 puts the edge at 3.25 and it ends.
        var rock = Box(w, "rock", 2.5f, 0, 2, 2);
        Assert.Equal(["zone:enter:rock"], Steps(w, log));
        Assert.Equal(["zone:stay:rock", "zone:stay:rock"], Steps(w, log, 2));

        rock.Size = new Vector2(0.5f, 0.5f); // still inside the fat boxes, no longer touching
        Assert.Equal(["zone:exit:rock"], Steps(w, log));
        Assert.Empty(Steps(w, log, 2));
        zone.Size = new Vector2(5, 4);
        Assert.Equal(["zone:enter:rock"], Steps(w, log));
        rock.Offset = new Vector2(1, 0);
        Assert.Equal(["zone:exit:rock"], Steps(w, log));
    }

    [Fact]
    public void LayerMatrixAndSameObjectPairsMakeNoContact()
    {
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0, layer: 9));
        zone.IsTrigger = true;
        Listen(Box(w, "rock", 0.5f, 0, layer: 8));
        // This circle overlaps the trigger box of its own object, so the empty result below also
        // shows that colliders of one object are not paired.
        zone.Owner.AddComponent<CircleCollider2D>(); // a second collider on the same object
        // The matrix is symmetric: the pair is set as (8, 9), read back as (9, 8) and cleared as
        // (9, 8). A change takes effect on a contact already running, which then gets a normal
        // exit.
        w.Physics.IgnoreLayerCollision(8, 9);
        Assert.True(w.Physics.GetIgnoreLayerCollision(9, 8));
        Assert.Empty(Steps(w, log));

        w.Physics.IgnoreLayerCollision(9, 8, false);
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));
        w.Physics.IgnoreLayerCollision(8, 9);
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
    }

    [Fact]
    public void ALayerChangeEndsOrStartsAContactEvenWhileTheColliderIsOff()
    {
        var (w, log) = Setup();
        using var _ = w;
        var zone = Listen(Box(w, "zone", 0, 0, layer: 9));
        zone.IsTrigger = true;
        var rock = Listen(Box(w, "rock", 0.5f, 0, layer: 8));
        // Set up before the first pass and harmless at that point, as rock starts on layer 8. It
        // makes layer 10 the one on which rock and zone ignore each other.
        w.Physics.IgnoreLayerCollision(10, 9);
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));
        Assert.Equal(["zone:stay:rock", "rock:stay:zone"], Steps(w, log));

        rock.Owner.Layer = 10;
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
        rock.Owner.Layer = 8;
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));

        // Switched off, moved to an ignored layer and on again between two passes: the contact ends.
        rock.Enabled = false;
        rock.Owner.Layer = 10;
        rock.Enabled = true;
        Assert.Equal(["zone:exit:rock", "rock:exit:zone"], Steps(w, log));
        // The same detour back to the allowed layer must start the contact again, so a layer set
        // while the collider is off may not be lost.
        rock.Enabled = false;
        rock.Owner.Layer = 8;
        rock.Enabled = true;
        Assert.Equal(["zone:enter:rock", "rock:enter:zone"], Steps(w, log));
    }

    [Fact]
    public void BulletsMoveByVelocityAndReportTheirTriggers()
    {
        var (w, log) = Setup();
        using var _ = w;
        Listen(Box(w, "wall", 3, 0));
        var bullet = Listen(Circle(w, "bullet", 0, 0, 0.25f));
        bullet.IsTrigger = true;
        var body = bullet.Owner.AddComponent<VelocityBody2D>();
        body.Velocity = new Vector2(10, 0);

        // Collects the step numbers rather than a flag, so a second enter in a later step would
        // fail the test as well.
        var entered = new List<int>();
        for (int step = 1; step <= 12; step++)
        {
            if (Steps(w, log).Contains("bullet:enter:wall"))
                entered.Add(step);
        }
        // Moves 0.2 a step; its rim reaches the wall face at x = 2 after 1.75 units: step 9.
        Assert.Equal([9], entered);
        Assert.Equal(2.4f, bullet.Transform.Position.x, 4);

        body.GravityScale = 2f;
        w.FixedSteps(1);
        // One step of 0.02 s adds exactly one step's gravity, -0.3924. The twelve steps before it,
        // run without setting GravityScale, must have added none.
        Assert.Equal(-9.81f * 2f * 0.02f, body.Velocity.y, 5);
        body.Enabled = false;
        var at = bullet.Transform.Position;
        w.FixedSteps(3);
        Assert.Equal(at, bullet.Transform.Position);
    }

    [Fact]
    public void SteadyContactPassAllocatesNothing()
    {
        using var w = TestWorld.Create();
        var rnd = new SeededRandom(5);
        for (int i = 0; i < 100; i++)
        {
            var t = Box(w, "t" + i, rnd.Range(-20f, 20f), rnd.Range(-20f, 20f), rnd.Range(0.5f, 3f), rnd.Range(0.5f, 3f), rnd.Range(0f, 90f));
            t.IsTrigger = true;
            t.Owner.AddComponent<Counter>();
            Circle(w, "r" + i, rnd.Range(-20f, 20f), rnd.Range(-20f, 20f), rnd.Range(0.2f, 2f));
        }
        // Lets the contacts form and the working storage grow before anything is measured.
        w.FixedSteps(3);
        // Guards against an empty measurement: a pass with hardly any contacts would allocate
        // nothing for the wrong reason.
        Assert.True(w.Physics.ContactCount > 20);
        Assert.Equal(0, SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 50; i++)
                w.Physics.RunContacts();
        }));
    }

    [Fact]
    public void ContactsComingAndGoingAllocateNothingOnceWarm()
    {
        // A rock sweeps back and forth along a row of triggers: candidates and contacts are made and dropped every pass.
        using var w = TestWorld.Create();
        for (int i = 0; i < 30; i++)
        {
            var t = Box(w, "t" + i, 3f * i, 0f, 2f, 2f);
            t.IsTrigger = true;
            t.Owner.AddComponent<Counter>();
        }
        var rock = Circle(w, "rock", -5f, 0f, 0.8f);
        void Sweep()
        {
            for (int s = 0; s < 120; s++)
            {
                // Goes from -5 up to -5 + 1.6 * 59 = 89.4 and back to -5. Both ends are clear of
                // the row, which spans -1 to 88, so each sweep starts from the same state with no
                // contact.
                float x = s < 60 ? -5f + 1.6f * s : -5f + 1.6f * (119 - s);
                rock.Transform.Position = new Vector3(x, 0f, 0f);
                w.Physics.RunContacts();
            }
        }
        // The first sweep is the warm-up. The measured one repeats the same positions, so it needs
        // no more room than this one did.
        Sweep();
        Assert.Equal(0, SteadyAllocation.Of(Sweep));
    }
}
