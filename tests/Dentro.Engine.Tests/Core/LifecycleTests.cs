/*
 * Checks the order and timing of component callbacks by letting Probe components write
 * "name.callback" entries into a journal and comparing the entries. A test that uses the journal
 * first calls NewJournal, then builds live objects or templates, advances the world with Frames or
 * Step, and reads the journal in between. Templates stay silent; the callbacks come from their
 * instantiated copies. Destruction is tested through the overloaded comparison with null, under
 * which a destroyed object equals null though the reference remains.
 */
using Dentro.Engine.Core;

namespace Dentro.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records every callback it gets into a shared journal.</summary>
    // Copies do not share list fields, so every probe writes to the running test's journal.
    [ThreadStatic] private static List<string>? t_journal;

    /// <summary>
    /// Must run before the probes do: it replaces this thread's journal, so entries from an earlier
    /// test on the same thread stay out.
    /// </summary>
    private static List<string> NewJournal() => t_journal = [];

    private sealed class Probe : Behaviour
    {
        /// <summary>
        /// Reads and writes the static field, so setting it on one probe sets it for the others on
        /// this thread, including copies and probes that were never given a journal.
        /// </summary>
        public List<string>? Journal { get => t_journal; set => t_journal = value; }
        /// <summary>
        /// Set on a template and carried over to its copy, where Initialize acts on it.
        /// </summary>
        public bool DestroyOnInit;
        public Action<Probe>? OnUpdate;

        /// <summary>
        /// Takes the owner's name at the time of the call, which is why a copied root logs as
        /// A(Clone) while its children keep B and C.
        /// </summary>
        private void Note(string what) => Journal?.Add($"{Owner.Name}.{what}");

        protected internal override void Initialize()
        {
            Note("init");
            if (DestroyOnInit)
                DestroyImmediate(Owner);
        }

        protected internal override void OnEnable() => Note("enable");

        protected internal override void OnDisable() => Note("disable");

        protected internal override void Start() => Note("start");

        protected internal override void FixedStep() => Note("fixed");

        protected internal override void Update()
        {
            Note("update");
            OnUpdate?.Invoke(this);
        }

        protected internal override void AfterUpdate() => Note("after");

        protected internal override void OnDestroy() => Note("destroy");
    }

    private static Probe Add(World w, string name, List<string> journal, Transform? parent = null)
    {
        var o = w.CreateTemplateObject(name);
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        if (parent is not null)
            o.Transform.SetParent(parent);
        return p;
    }

    [Fact]
    public void InstantiateInitialisesParentsBeforeChildrenThenStartsNextFrame()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var root = Add(w, "A", journal);
        Add(w, "B", journal, root.Transform);
        Add(w, "C", journal, root.Transform);

        w.Instantiate(root.Owner);
        var j = journal;
        Assert.Equal(["A(Clone).init", "A(Clone).enable", "B.init", "B.enable", "C.init", "C.enable"], j);
        j.Clear();
        w.Frames(1);
        // Starts, updates and after-updates each run through the whole hierarchy before the next
        // phase begins. No fixed entry appears, because one frame is shorter than a fixed step.
        Assert.Equal(["A(Clone).start", "B.start", "C.start", "A(Clone).update", "B.update", "C.update", "A(Clone).after", "B.after", "C.after"], j);
    }

    [Fact]
    public void FrameRunsFixedStepsBeforeUpdateAndFiveFixedStepsPerSixFrames()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var p = w.CreateObject("P").AddComponent<Probe>();
        p.Journal = journal;
        w.Frames(1);
        journal.Clear();
        // Five steps of 0.02 s make 0.1 s, the length of six frames of 1/60 s. The frame already
        // run left 1/60 s over, and 7/60 s still holds only five steps.
        w.Frames(6);
        Assert.Equal(5, journal.Count(s => s == "P.fixed"));
        Assert.Equal(6, journal.Count(s => s == "P.update"));
        int firstFixed = journal.IndexOf("P.fixed");
        // In the first frame with a fixed step, exactly one runs and Update follows directly.
        Assert.Equal("P.update", journal[firstFixed + 1]);
    }

    [Fact]
    public void SwitchingOffStopsCallbacksAndSwitchingOnResumesWithoutSecondStart()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var parent = w.CreateObject("P").AddComponent<Probe>();
        parent.Journal = journal;
        var child = w.CreateObject("C");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Probe>().Journal = journal;
        w.Frames(2);
        journal.Clear();

        parent.Owner.SetActive(false);
        // Both entries are there before another frame runs: switching off calls OnDisable at once,
        // parent first, and reaches the child through the hierarchy.
        Assert.Equal(["P.disable", "C.disable"], journal);
        journal.Clear();
        w.Frames(3);
        Assert.Empty(journal);

        parent.Owner.SetActive(true);
        w.Frames(1);
        Assert.DoesNotContain("P.start", journal);
        Assert.Equal(["P.enable", "C.enable"], journal.Take(2));
        Assert.Contains("C.update", journal);
    }

    [Fact]
    public void InactiveObjectInitialisesOnlyWhenFirstSwitchedOn()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var t = w.CreateTemplateObject("T");
        t.AddComponent<Probe>().Journal = journal;
        t.SetActive(false);
        var copy = w.Instantiate(t);
        // The copy takes over the inactive state, so not even Initialize has run.
        Assert.Empty(journal);
        copy.SetActive(true);
        Assert.Equal(["T(Clone).init", "T(Clone).enable"], journal);
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndDestroyIsDeferred()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var template = w.CreateTemplateObject("N");
        template.AddComponent<Probe>().Journal = journal;
        Probe? made = null;
        var spawner = w.CreateObject("S").AddComponent<Probe>();
        spawner.OnUpdate = p =>
        {
            if (made is null)
            {
                made = w.Instantiate(template).GetComponent<Probe>()!;
                EngineObject.Destroy(p.Owner);
                Assert.True(p.Owner != null, "deferred destroy keeps the object until the end of the frame");
            }
        };
        w.Frames(2);
        Assert.True(spawner.Owner == null);
        Assert.False((bool)spawner);
        int created = journal.IndexOf("N(Clone).init");
        int endOfThatFrame = journal.IndexOf("S.after");
        // The lower bound of 0 also rejects the -1 that IndexOf gives for a missing entry.
        Assert.InRange(created, 0, endOfThatFrame);
        Assert.True(journal.IndexOf("N(Clone).start") > endOfThatFrame);
        Assert.True(journal.IndexOf("N(Clone).update") > journal.IndexOf("N(Clone).start"));
    }

    [Fact]
    public void ImmediateDestroyDuringInitialisationRunsNothingFurther()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var t = w.CreateTemplateObject("X");
        var a = t.AddComponent<Probe>();
        a.Journal = journal;
        a.DestroyOnInit = true;
        var child = w.CreateTemplateObject("Y");
        child.AddComponent<Probe>().Journal = journal;
        child.Transform.SetParent(t.Transform);
        var copy = w.Instantiate(t);
        w.Frames(2);
        // No enable follows the destroy, and Y logs nothing, not even destroy, because it was
        // never initialised.
        Assert.Equal(["X(Clone).init", "X(Clone).destroy"], journal);
        Assert.True(copy == null);
    }

    [Fact]
    public void DestroyAfterDelayUsesScaledTime()
    {
        using var w = TestWorld.Create();
        var o = w.CreateObject("D");
        EngineObject.Destroy(o, 0.5f);
        // At 60 frames a second, 29 frames are 0.483 s, just under the delay. The 60 frames at
        // scale zero add nothing, though they last a full second unscaled; two more frames make
        // 31/60 s, or 0.517 s.
        w.Frames(29);
        Assert.True(o != null);
        w.Time.TimeScale = 0f;
        w.Frames(60);
        Assert.True(o != null);
        w.Time.TimeScale = 1f;
        w.Frames(2);
        Assert.True(o == null);
    }

    [Fact]
    public void DestroyingAComponentLeavesTheObject()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var o = w.CreateObject("O");
        var p = o.AddComponent<Probe>();
        p.Journal = journal;
        w.Frames(1);
        EngineObject.Destroy(p);
        w.Frames(1);
        Assert.True(p == null);
        Assert.True(o != null);
        // Assert.Null looks at the reference itself, so the lookup must return a true null and not
        // the destroyed component.
        Assert.Null(o.GetComponent<Probe>());
        Assert.Equal("O.destroy", journal[^1]);
    }

    [Fact]
    public void TimeScaleZeroRunsNoFixedStepsButUpdatesGoOn()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        w.CreateObject("P").AddComponent<Probe>().Journal = journal;
        w.Time.TimeScale = 0f;
        w.Frames(30);
        Assert.DoesNotContain("P.fixed", journal);
        Assert.Equal(30, journal.Count(s => s == "P.update"));
    }

    private sealed class DeltaProbe : Behaviour
    {
        /// <summary>
        /// Starts at a value no step can have, so a FixedStep that never ran fails the comparison.
        /// </summary>
        public float FixedDelta = -1f;

        protected internal override void FixedStep() => FixedDelta = Time.DeltaTime;
    }

    [Fact]
    public void FrameTimeReadsAsTheFixedStepInsideFixedCallbacks()
    {
        using var w = TestWorld.Create();
        var p = w.CreateObject("P").AddComponent<DeltaProbe>();
        w.Frames(4);
        Assert.Equal(0.02f, p.FixedDelta);
        // Outside the fixed callbacks the same clock reads the frame's length again.
        Assert.Equal(TestWorld.Frame, w.Time.DeltaTime);
    }

    [Fact]
    public void TemplateCopyRunsNoLifecycleAndStaysOutOfEveryScene()
    {
        using var w = TestWorld.Create();
        var journal = NewJournal();
        var source = Add(w, "Plant", journal).Owner;
        var holder = w.CreateTemplateObject("Holder");

        var copy = w.CopyAsTemplate(source, holder.Transform);
        w.Step(1f / 60f);

        Assert.Empty(journal);
        Assert.Null(copy.Scene);
        // The name stays as it was, without the (Clone) that Instantiate adds.
        Assert.Equal("Plant", copy.Name);
        Assert.Same(holder.Transform, copy.Transform.Parent);
        Assert.NotSame(source.GetComponent<Probe>(), copy.GetComponent<Probe>());
        var live = w.CreateObject("Live");
        // A live object is refused as the holder of a template copy.
        Assert.Throws<ArgumentException>(() => w.CopyAsTemplate(source, live.Transform));
        // Instantiating the copy later plays it as usual.
        w.Instantiate(copy);
        Assert.Contains("Plant(Clone).init", journal);
    }
}
