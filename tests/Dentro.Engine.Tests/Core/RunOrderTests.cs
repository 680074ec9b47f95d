/*
 * Checks the order in which behaviours are called within a phase of a frame, and what happens when
 * one leaves the update pass and comes back. The first test has a Writer stamp the frame number
 * into a shared Cell and a Reader with a later run order look for that same number. The others let
 * Note behaviours add their names to one list and compare it after a single frame. Frames run
 * before the measured one let the behaviours start, and the list is cleared after them.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

/// <summary>A behaviour type's declared run order decides who runs first in a phase, whatever was made first.</summary>
public class RunOrderTests
{
    /// <summary>
    /// Holds the number of the frame in which each phase was last written; the test gives one
    /// instance to both the writer and the reader.
    /// </summary>
    private sealed class Cell
    {
        public long Fixed, Update, After;
    }

    // Writes this frame's values in every per-frame phase.
    private sealed class Writer : Behaviour
    {
        public Cell Cell = new();

        protected internal override void FixedStep() => Cell.Fixed = Time.FrameCount;

        protected internal override void Update() => Cell.Update = Time.FrameCount;

        protected internal override void AfterUpdate() => Cell.After = Time.FrameCount;
    }

    // Reads them in the same phases; a stale read shows the writer ran later.
    [RunOrder(10)]
    private class Reader : Behaviour
    {
        public Cell Cell = new();
        public readonly List<string> Stale = [];

        /// <summary>
        /// If the reader ran before the writer in frame 5, it would still see 4 and note
        /// "update@5". The phase name tells which pass was out of order.
        /// </summary>
        private void Check(string phase, long seen)
        {
            if (seen != Time.FrameCount)
                Stale.Add($"{phase}@{Time.FrameCount}");
        }

        protected internal override void FixedStep() => Check("fixed", Cell.Fixed);

        protected internal override void Update() => Check("update", Cell.Update);

        protected internal override void AfterUpdate() => Check("after", Cell.After);
    }

    /// <summary>
    /// Has no RunOrder of its own, so its case passes only if the order declared on Reader holds
    /// for derived types too.
    /// </summary>
    private sealed class DerivedReader : Reader;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_later_run_order_reads_what_an_earlier_one_wrote_this_frame(bool readerMadeFirst, bool derived)
    {
        using var world = TestWorld.Create();
        var cell = new Cell();
        Reader MakeReader()
        {
            var o = world.CreateObject("reader");
            Reader r = derived ? o.AddComponent<DerivedReader>() : o.AddComponent<Reader>();
            r.Cell = cell;
            return r;
        }
        void MakeWriter() => world.CreateObject("writer").AddComponent<Writer>().Cell = cell;

        Reader reader;
        if (readerMadeFirst)
        {
            reader = MakeReader();
            MakeWriter();
        }
        else
        {
            MakeWriter();
            reader = MakeReader();
        }
        world.Frames(2); // the first frame only starts them
        reader.Stale.Clear();
        world.Frames(10);

        Assert.Empty(reader.Stale);
    }

    [Fact]
    public void Behaviours_of_one_run_order_keep_creation_order_and_late_additions_take_their_place()
    {
        using var world = TestWorld.Create();
        var order = new List<string>();
        // Order is set before the first frame, so all the notes write to the same list from their
        // first update on.
        void Make(string name, bool late)
        {
            var o = world.CreateObject(name);
            if (late)
                o.AddComponent<LateNote>().Order = order;
            else
                o.AddComponent<Note>().Order = order;
        }
        Make("late-a", late: true);
        Make("a", late: false);
        Make("late-b", late: true);
        Make("b", late: false);
        world.Frames(2);
        order.Clear();
        // Made after the others have been running, and still has to go in ahead of late-a and
        // late-b.
        Make("c", late: false);
        world.Frames(2);
        order.Clear();
        world.Frames(1);

        // Made in the order late-a, a, late-b, b, c. Those without a declared order come first,
        // then the two with 5, each group as it was made.
        Assert.Equal(["a", "b", "c", "late-a", "late-b"], order);
    }

    /// <summary>
    /// How the Skipper leaves the pass: in its own Start, by a call once it is running, by that
    /// call followed by a switch off and on, or out and back in within Start.
    /// </summary>
    public enum Out
    {
        FromItsStart,
        InPlay,
        InPlayThenSwitchedOffAndOn,
        OutAndBackInItsStart,
    }

    [Theory]
    [InlineData(Out.FromItsStart)]
    [InlineData(Out.InPlay)]
    [InlineData(Out.InPlayThenSwitchedOffAndOn)]
    [InlineData(Out.OutAndBackInItsStart)]
    public void A_behaviour_out_of_the_pass_is_not_called_and_back_in_runs_once_in_its_place(Out how)
    {
        using var world = TestWorld.Create();
        var order = new List<string>();
        world.CreateObject("a").AddComponent<Note>().Order = order;
        var s = world.CreateObject("s").AddComponent<Skipper>();
        s.Order = order;
        // Start reads both flags, so they must be set before the first frame runs.
        s.SkipAtStart = how is Out.FromItsStart or Out.OutAndBackInItsStart;
        s.BackAtStart = how is Out.OutAndBackInItsStart;
        world.CreateObject("b").AddComponent<Note>().Order = order;
        world.Frames(2);
        if (how is Out.InPlay or Out.InPlayThenSwitchedOffAndOn)
            s.Skip(true);
        if (how is Out.InPlayThenSwitchedOffAndOn)
        {
            // Enabling it again must not bring it back into the pass: only Skip(false) does that.
            // The frame between lets a pass run while it is off.
            s.Enabled = false;
            world.Frames(1);
            s.Enabled = true;
        }
        order.Clear();
        world.Frames(1);
        var whileOut = order.ToList();
        // For OutAndBackInItsStart it is already in the pass, so this second return must not make
        // it run twice.
        s.Skip(false);
        order.Clear();
        world.Frames(1);

        Assert.Equal(how is Out.OutAndBackInItsStart ? ["a", "s", "b"] : ["a", "b"], whileOut);
        Assert.Equal(["a", "s", "b"], order);
    }

    private sealed class Skipper : Note
    {
        public bool SkipAtStart, BackAtStart;

        public void Skip(bool skip) => SkipUpdates(skip);

        protected internal override void Start()
        {
            if (SkipAtStart)
                SkipUpdates(true);
            if (BackAtStart)
                SkipUpdates(false);
        }
    }

    private class Note : Behaviour
    {
        public List<string> Order = [];

        /// <summary>
        /// Adds the name given to CreateObject, which is what the expected lists hold.
        /// </summary>
        protected internal override void Update() => Order.Add(Name);
    }

    [RunOrder(5)]
    private sealed class LateNote : Note;
}
