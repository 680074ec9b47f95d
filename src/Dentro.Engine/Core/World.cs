using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Dentro.Engine.Storage;

namespace Dentro.Engine.Core;

/// <summary>
/// One running game: its scenes and objects, clock, routines, shared random generator, log, storage and engine
/// systems. A host creates it and calls <see cref="Step"/> once per frame; the order of a frame is written there.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] private static World? s_current;

    private readonly List<Component?> _components = [];
    private readonly List<SceneObject?> _objects = [];
    // Made with room for a level's destroys in play, so queueing one does not grow them.
    private readonly List<EngineObject> _destroyQueue = new(64);
    private readonly List<EngineObject> _destroying = new(64);
    private readonly List<(EngineObject Obj, double Due)> _delayedDestroys = new(64);
    private readonly List<WorldSystem> _systems = []; // by Order, then creation
    private WorldSystem[] _running = []; // every system, a copy, so systems made during a phase cannot shift it
    private WorldSystem[][] _stepping = NoPhases(); // by phase, what it walks: those of _running that act in it
    private readonly Dictionary<Type, WorldSystem> _systemsByType = [];
    private readonly WorldOptions _options;
    private int _componentHoles;
    private int _objectHoles;
    private PersistentFiles? _files;
    private string? _tempFolder;

    /// <summary>The world stepping on this thread (or the last one made on it).</summary>
    public static World? Current => s_current;

    public World(WorldOptions? options = null)
    {
        _options = options ?? new WorldOptions();
        if (!(_options.FixedStep > 0f) || float.IsInfinity(_options.FixedStep))
            throw new ArgumentOutOfRangeException(nameof(options), _options.FixedStep, "The fixed step must be a positive number of seconds.");
        if (_options.MaxFixedStepsPerFrame < 1)
            throw new ArgumentOutOfRangeException(nameof(options), _options.MaxFixedStepsPerFrame, "At least one fixed step per frame is needed.");
        Time = new TimeInfo(_options.FixedStep, _options.MaxFixedStepsPerFrame);
        var time = Time;
        Log = new LogSink(_options.LogToConsole) { FrameSource = () => time.FrameCount };
        Random = new SeededRandom(_options.Seed);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneManager(this);
        MakeCurrent();
    }

    /// <summary>The settings this world was made with.</summary>
    public WorldOptions Options => _options;

    public TimeInfo Time { get; }

    /// <summary>The one shared random generator; re-seed with <see cref="SeededRandom.Seed"/>.</summary>
    public SeededRandom Random { get; }

    public LogSink Log { get; }

    public SceneManager Scenes { get; }

    public RoutineScheduler Routines { get; }

    public DelayedCalls DelayedCalls { get; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>This world's values of the static access points (<see cref="WorldStatic{T}"/>).</summary>
    internal WorldStatics Statics { get; } = new();

    /// <summary>True while a scene document is being built: objects made then are initialised afterwards, in order.</summary>
    internal bool IsBuilding { get; set; }

    /// <summary>When set (by physics), every transform change is listed in <see cref="ChangedTransforms"/> until consumed.</summary>
    internal bool TracksTransformChanges { get; set; }

    /// <summary>Tops of the subtrees whose placement changed since the consumer last looked.</summary>
    internal List<Transform> ChangedTransforms { get; } = [];

    /// <summary>True after the game asked to quit; hosts stop stepping.</summary>
    public bool QuitRequested { get; private set; }

    public void Quit() => QuitRequested = true;

    public PersistentFiles Files => _files ??= new PersistentFiles(_options.DataFolder ?? (_tempFolder = MakeTempFolder()));

    /// <summary>
    /// The stored preferences. Changes reach the file at the end of the frame that made them (one write however many
    /// values a frame sets), on <see cref="Preferences.Save"/>, and when the world is disposed.
    /// </summary>
    public Preferences Preferences => _preferences ??= _options.InMemoryPreferences
        ? new Preferences()
        : new Preferences(Path.Combine(Files.Root, Preferences.FileName), deferWrites: true);

    private Preferences? _preferences;

    private static string MakeTempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "dentro-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Makes this world the ambient one for this thread (its log becomes the static log's sink).</summary>
    public void MakeCurrent()
    {
        s_current = this;
        Core.Log.Sink = Log;
    }

    /// <summary>The world's system of type T, made on first use and placed among the others by its <see cref="WorldSystem.Order"/>.</summary>
    [UnconditionalSuppressMessage("Trimming", "IL2087", Justification = KeptWhole.Reason)]
    public T GetSystem<T>() where T : WorldSystem
    {
        if (_systemsByType.TryGetValue(typeof(T), out var s))
            return (T)s;
        var made = (T)Activator.CreateInstance(typeof(T), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, [this], null)!;
        _systemsByType[typeof(T)] = made;
        int at = _systems.Count;
        while (at > 0 && _systems[at - 1].Order > made.Order)
            at--;
        _systems.Insert(at, made);
        _running = [.. _systems];
        var acting = _systems.Where(ActsInPhases).ToList();
        var stepping = NoPhases();
        for (int p = 0; p < stepping.Length; p++)
            stepping[p] = [.. acting.Where(a => ActsIn(a, (FramePhase)p))];
        _stepping = stepping;
        return made;
    }

    /// <summary>The systems made so far, in the order they run within each phase.</summary>
    public IReadOnlyList<WorldSystem> Systems => _systems;

    /// <summary>The system of type T if it was made, else null.</summary>
    public T? FindSystem<T>() where T : WorldSystem => _systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // A system that keeps the base Run does nothing at any phase, so a phase need not call it.
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = KeptWhole.Reason)]
    private static bool ActsInPhases(WorldSystem s) =>
        s.GetType().GetMethod(nameof(WorldSystem.Run), BindingFlags.Instance | BindingFlags.Public, [typeof(FramePhase), typeof(float)])?.DeclaringType
            != typeof(WorldSystem);

    private static WorldSystem[][] NoPhases()
    {
        var none = new WorldSystem[Enum.GetValues<FramePhase>().Length][];
        Array.Fill(none, []);
        return none;
    }

    // A system calls itself out of the phases where its Run does nothing; one that says nothing is called at each.
    private static bool ActsIn(WorldSystem s, FramePhase phase) =>
        s.GetType().GetCustomAttribute<RunsInAttribute>(inherit: false) is not { } runs || runs.Phases.Contains(phase);

    private void RunSystems(FramePhase phase, float dt)
    {
        var systems = _stepping[(int)phase];
        for (int i = 0; i < systems.Length; i++)
        {
            try
            {
                systems[i].Run(phase, dt);
            }
            catch (Exception e)
            {
                Core.Log.Error($"{systems[i].GetType().Name} failed in {phase}: {e}");
            }
        }
    }

    internal void OnSceneUnloaded(Scene scene)
    {
        foreach (var s in _running)
            s.OnSceneUnloaded(scene);
    }

    /// <summary>Runs one frame of <paramref name="unscaledDelta"/> real seconds (headless hosts pass exactly 1/60).</summary>
    /// <remarks>
    /// The order of a frame, kept here and only here (the other descriptions point at this list):
    /// <list type="number">
    /// <item>The <see cref="FramePhase.Input"/> systems: moved transforms reach physics, then the input events in
    /// arrival order (pointer and keys interleaved), then the interface's navigation keys.</item>
    /// <item>The start pass (<see cref="Behaviour.Start"/>).</item>
    /// <item>0 to <see cref="TimeInfo.MaxFixedStepsPerFrame"/> fixed steps, each: <see cref="Behaviour.FixedStep"/>
    /// callbacks, fixed-step waits, then the <see cref="FramePhase.AfterFixedStep"/> systems (velocity bodies, the
    /// trigger-contact pass, input retiring the step's key edges).</item>
    /// <item>Per-frame callbacks (<see cref="Behaviour.Update"/>).</item>
    /// <item>Routines, then delayed calls.</item>
    /// <item>Delayed destroys that are due.</item>
    /// <item>The <see cref="FramePhase.Tweens"/> systems.</item>
    /// <item>After-frame callbacks (<see cref="Behaviour.AfterUpdate"/>).</item>
    /// <item>The <see cref="FramePhase.Draw"/> systems: drawing and the visibility callbacks, then the interface.</item>
    /// <item>End-of-frame waits.</item>
    /// <item>Deferred destruction, committed.</item>
    /// <item>A pending scene switch (which restarts the fixed-step clock, so a scene's fixed steps fall on the same
    /// frames of its life whatever ran before).</item>
    /// <item>The <see cref="FramePhase.EndOfFrame"/> systems: physics debug lines, then audio.</item>
    /// <item>The preferences' write, if the frame changed them (on a background thread).</item>
    /// </list>
    /// Within each phase, systems run by <see cref="WorldSystem.Order"/> (<see cref="SystemOrder"/>).
    /// </remarks>
    public void Step(float unscaledDelta)
    {
        MakeCurrent();
        Time.BeginFrame(unscaledDelta);
        RunSystems(FramePhase.Input, Time.DeltaTime);
        Lifecycle.RunStartPass();

        int steps = 0;
        float fixedDt = Time.FixedDeltaTime;
        while (Time.FixedAccumulator >= fixedDt - 1e-5f && steps < Time.MaxFixedStepsPerFrame)
        {
            Time.FixedAccumulator -= fixedDt;
            Time.BeginFixedStep();
            try
            {
                Lifecycle.Walk(Lifecycle.FixedStep, BehaviourCallbacks.FixedStep);
                Routines.RunFixedStepPass();
                RunSystems(FramePhase.AfterFixedStep, fixedDt);
            }
            finally
            {
                Time.InFixedStep = false;
            }
            steps++;
        }
        if (Time.FixedAccumulator > fixedDt)
            Time.FixedAccumulator = fixedDt;
        if (Time.FixedAccumulator < 0f)
            Time.FixedAccumulator = 0f;

        Lifecycle.Walk(Lifecycle.Update, BehaviourCallbacks.Update);
        Routines.RunFramePass();
        DelayedCalls.Run();
        RunDelayedDestroys();
        RunSystems(FramePhase.Tweens, Time.DeltaTime);
        Lifecycle.Walk(Lifecycle.AfterUpdate, BehaviourCallbacks.AfterUpdate);
        RunSystems(FramePhase.Draw, Time.DeltaTime);
        Routines.RunEndOfFramePass();
        CommitDestroys();
        Scenes.RunPendingSwitch();
        RunSystems(FramePhase.EndOfFrame, Time.DeltaTime);
        // The frame's changes to the stored preferences, written once and atomically.
        _preferences?.SaveChanges();
    }

    // ---- objects ----

    /// <summary>Creates an empty object at the root of the active scene.</summary>
    public SceneObject CreateObject(string name) => new(name, this, Scenes.ActiveScene);

    /// <summary>Creates an object that is not in any scene: the root of a template being built.</summary>
    public SceneObject CreateTemplateObject(string name) => new(name, this, null);

    /// <summary>Copies a template or a live object into the active scene (or its parent's scene) and initialises the copy inside this call.</summary>
    public SceneObject Instantiate(SceneObject template) => Instantiate(template, null, null, null);

    /// <summary>Copies under a parent, keeping the template's local placement.</summary>
    public SceneObject Instantiate(SceneObject template, Transform? parent) => Instantiate(template, parent, null, null);

    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Instantiate(template, parent, position, rotation);

    private SceneObject Instantiate(SceneObject template, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        var scene = parent is not null ? parent.Owner.Scene ?? Scenes.ActiveScene : Scenes.ActiveScene;
        var copy = ObjectCloner.Clone(template, this, scene, template.Name + "(Clone)");
        if (parent is not null)
            parent.AddChildRaw(copy.Transform);
        else
            scene.AddRoot(copy);
        if (position is { } p)
            copy.Transform.Position = p;
        if (rotation is { } r)
            copy.Transform.Rotation = r;
        RegisterTree(copy);
        Lifecycle.InitializeTree(copy);
        return copy;
    }

    /// <summary>
    /// Copies a template now, outside every scene, for <see cref="PlaceCopy"/> to put into play later exactly as
    /// <see cref="Instantiate(SceneObject, Vector3, Quaternion, Transform?)"/> would have made it then, so the copying
    /// (and what it allocates) happens at a quiet moment, a level's start, rather than in the frame that needs the
    /// copy. The copy is of the template as it is now.
    /// </summary>
    public SceneObject PrepareCopy(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed)
            throw new ArgumentException("Cannot copy a destroyed object.", nameof(template));
        var copy = ObjectCloner.Clone(template, this, null, template.Name + "(Clone)");
        // Room for what placing it will add, taken now, so the frame that places it grows no list.
        Physics2D.PhysicsWorld.ReserveFor(this, copy);
        ReserveRegistryFor(copy);
        return copy;
    }

    /// <summary>
    /// Puts a copy made by <see cref="PrepareCopy"/> into the active scene at a position and rotation, as a copy made
    /// now: its objects and components take new instance ids in the order a copy's are made (so it is drawn, called
    /// and found in the same order), and it is initialised inside this call. A copy is placed once.
    /// </summary>
    public SceneObject PlaceCopy(SceneObject prepared, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(prepared);
        if (prepared.IsDestroyed || prepared.Scene is not null || prepared.Transform.Parent is not null || prepared.World != this)
            throw new ArgumentException("Only a copy prepared in this world and not yet placed can be placed.", nameof(prepared));
        var scene = Scenes.ActiveScene;
        Physics2D.PhysicsWorld.Placing(this, prepared);
        PlacingRegistryFor(prepared);
        RenewIds(prepared);
        SetSceneRecursive(prepared, scene);
        scene.AddRoot(prepared);
        prepared.Transform.Position = position;
        prepared.Transform.Rotation = rotation;
        RegisterTree(prepared);
        Lifecycle.InitializeTree(prepared);
        return prepared;
    }

    // In the order ObjectCloner makes them: the object, its components (the transform first), then each child's tree.
    private static void RenewIds(SceneObject o)
    {
        o.RenewId();
        foreach (var c in o.ComponentList)
            c.RenewId();
        foreach (var child in o.Transform.ChildList)
            RenewIds(child.Owner);
    }

    private void RegisterTree(SceneObject o)
    {
        Register(o);
        foreach (var c in o.ComponentList)
            Register(c);
        foreach (var child in o.Transform.ChildList)
            RegisterTree(child.Owner);
    }

    /// <summary>Moves a root object (with its subtree) to the scene that survives scene switches.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Owner;
        if (root.Scene == Scenes.KeptScene)
            return;
        root.Scene?.RemoveRoot(root);
        SetSceneRecursive(root, Scenes.KeptScene);
        Scenes.KeptScene.AddRoot(root);
    }

    private static void SetSceneRecursive(SceneObject o, Scene scene)
    {
        o.Scene = scene;
        foreach (var c in o.Transform.ChildList)
            SetSceneRecursive(c.Owner, scene);
    }

    internal void Register(SceneObject o)
    {
        o.RegistryIndex = _objects.Count;
        _objects.Add(o);
        TagIndexAdded(o);
    }

    internal void Register(Component c)
    {
        c.RegistryIndex = _components.Count;
        _components.Add(c);
        IndexAdded(c);
    }

    internal void Unregister(SceneObject o)
    {
        foreach (var c in o.ComponentList)
            UnregisterComponent(c);
        int i = o.RegistryIndex;
        if (i >= 0 && i < _objects.Count && ReferenceEquals(_objects[i], o))
        {
            TagIndexRemoved(o, o.Tag);
            _objects[i] = null;
            _objectHoles++;
        }
        o.RegistryIndex = -1;
    }

    internal void UnregisterComponent(Component c)
    {
        int i = c.RegistryIndex;
        if (i >= 0 && i < _components.Count && ReferenceEquals(_components[i], c))
        {
            _components[i] = null;
            _componentHoles++;
            IndexRemoved(c);
        }
        c.RegistryIndex = -1;
    }

    /// <summary>
    /// Once a scene is built: room in the registries for what its play adds (carriers, after-images, bullets) before
    /// the holes its destroys leave are closed, so that adding an object in play does not grow them.
    /// </summary>
    internal void ReserveForPlay()
    {
        _objects.EnsureCapacity(_objects.Count + Math.Max(1024, _objects.Count));
        _components.EnsureCapacity(_components.Count + Math.Max(2048, _components.Count));
        ReserveLookupLists();
        ReserveTagLists();
        foreach (var list in (ReadOnlySpan<CallbackList>)[Lifecycle.Update, Lifecycle.FixedStep, Lifecycle.AfterUpdate])
            list.Reserve(Math.Max(128, list.Count / 2));
        Rendering.ReserveForPlay();
    }

    private void CompactRegistry()
    {
        if (_componentHoles > 256 && _componentHoles > _components.Count / 4)
        {
            _components.RemoveAll(static c => c is null);
            for (int i = 0; i < _components.Count; i++)
                _components[i]!.RegistryIndex = i;
            _componentHoles = 0;
        }
        if (_objectHoles > 256 && _objectHoles > _objects.Count / 4)
        {
            _objects.RemoveAll(static o => o is null);
            for (int i = 0; i < _objects.Count; i++)
                _objects[i]!.RegistryIndex = i;
            _objectHoles = 0;
        }
    }

    // ---- lookups ----

    /// <summary>
    /// The first component of type T in the loaded scenes (kept objects included), in creation order; active objects
    /// only unless asked. The first lookup of a type lists its components once; later ones walk only that list.
    /// </summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        var list = ComponentsOf(typeof(T));
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i].IsDestroyed && IsFindable(list[i], includeInactive))
                return t;
        return null;
    }

    /// <summary>Every component of type T in creation order, into <paramref name="results"/> (cleared first).</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed && IsFindable(c, includeInactive))
                results.Add(t);
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    internal static bool IsFindable(Component c, bool includeInactive)
    {
        var o = c.OwnerOrNull;
        if (o is null || o.Scene is null)
            return false;
        if (includeInactive)
            return true;
        if (!o.ActiveInHierarchy)
            return false;
        return c is not Behaviour b || b.Enabled;
    }

    /// <summary>The first active object with the tag, in creation order, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        if (tag is null)
        {
            foreach (var o in _objects)
                if (o is { IsDestroyed: false } && o.CompareTag(tag!) && o.ActiveInHierarchy)
                    return o;
            return null;
        }
        var list = ObjectsTagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { IsDestroyed: false, ActiveInHierarchy: true } o)
                return o;
        return null;
    }

    /// <summary>The active objects with the tag, in creation order.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        results.Clear();
        if (tag is null)
        {
            foreach (var o in _objects)
                if (o is { IsDestroyed: false } && o.CompareTag(tag!) && o.ActiveInHierarchy)
                    results.Add(o);
            return;
        }
        var list = ObjectsTagged(tag);
        for (int i = 0; i < list.Count; i++)
            if (list[i] is { IsDestroyed: false, ActiveInHierarchy: true } o)
                results.Add(o);
    }

    /// <summary>The first active object with the name (or a '/' path from a root), or null.</summary>
    public SceneObject? Find(string name)
    {
        int slash = name.IndexOf('/', StringComparison.Ordinal);
        string first = slash < 0 ? name : name[..slash];
        foreach (var o in _objects)
        {
            if (o is not { IsDestroyed: false } || o.Name != first || !o.ActiveInHierarchy)
                continue;
            if (slash < 0)
                return o;
            var t = o.Transform.Find(name[(slash + 1)..]);
            if (t is not null && t.Owner.ActiveInHierarchy)
                return t.Owner;
        }
        return null;
    }

    // ---- destruction ----

    internal void Destroy(EngineObject obj, float delay)
    {
        if (delay > 0f)
            _delayedDestroys.Add((obj, Time.FrameTimeExact + delay));
        else
            _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case SceneObject o:
                Lifecycle.DestroyObject(o);
                break;
            case Transform t:
                Lifecycle.DestroyObject(t.Owner);
                break;
            case Component c:
                Lifecycle.DestroyComponent(c);
                UnregisterComponent(c);
                break;
            default:
                obj.IsDestroyed = true;
                break;
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0)
            return;
        double now = Time.FrameTimeExact + RoutineScheduler.TimeTolerance;
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroys[i].Due <= now)
            {
                _destroyQueue.Add(_delayedDestroys[i].Obj);
                _delayedDestroys.RemoveAt(i);
            }
        }
    }

    /// <summary>Commits the frame's deferred destruction; destruction asked for by destroy callbacks is committed too.</summary>
    private void CommitDestroys()
    {
        while (_destroyQueue.Count > 0)
        {
            _destroying.AddRange(_destroyQueue);
            _destroyQueue.Clear();
            foreach (var o in _destroying)
                if (!o.IsDestroyed)
                    DestroyNow(o);
            _destroying.Clear();
        }
        CompactRegistry();
    }

    public void Dispose()
    {
        _preferences?.Save();
        // Saves handed to the background land before the folder may go.
        _files?.FinishWrites();
        foreach (var s in _systems)
            (s as IDisposable)?.Dispose();
        if (_tempFolder is not null)
        {
            try
            {
                Directory.Delete(_tempFolder, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        if (ReferenceEquals(s_current, this))
            s_current = null;
    }
}
