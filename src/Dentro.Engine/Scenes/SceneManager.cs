using Dentro.Engine.Core;

namespace Dentro.Engine.Scenes;

/// <summary>
/// The build list and scene switching of one world. Every load replaces the loaded scene; the switch happens
/// in the last phase of the frame. Loads asked for while another is under way wait behind it in order.
/// After a switch, the new scene's objects are initialised and enabled, and then <see cref="SceneLoaded"/> is
/// raised, so handlers registered during that initialisation hear it.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly List<(string Name, string Path, SceneBuilder Builder)> _build = [];
    private readonly Queue<SceneLoad> _queue = new();
    private const float ProgressPerFrame = 0.3f;

    internal SceneManager(World world)
    {
        _world = world;
        KeptScene = new Scene("KeptAcrossLoads", -1, string.Empty);
        ActiveScene = new Scene("Untitled", -1, string.Empty);
    }

    /// <summary>The scene that holds objects kept across loads.</summary>
    public Scene KeptScene { get; }

    public Scene ActiveScene { get; private set; }

    public int SceneCountInBuild => _build.Count;

    /// <summary>Raised after a scene has been switched in and its objects initialised and enabled.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Raised after a scene's objects are gone.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Adds a scene to the end of the build list; returns its build index.</summary>
    public int AddToBuild(string name, string path, SceneBuilder builder)
    {
        _build.Add((name, path, builder));
        return _build.Count - 1;
    }

    public string GetScenePathByBuildIndex(int index) => index >= 0 && index < _build.Count ? _build[index].Path : string.Empty;

    public int GetBuildIndex(string name) => _build.FindIndex(b => b.Name == name);

    public bool IsLoading => _queue.Count > 0;

    /// <summary>
    /// Scene switches so far. A switch comes last in its frame, so a scene switched in has been initialised but not
    /// started when its frame ends: hosts that draw after the frame skip that picture (its objects have not yet
    /// taken their starting look) and draw the next.
    /// </summary>
    public long SwitchCount { get; private set; }

    /// <summary>Loads a scene by name; the switch happens at the end of the frame.</summary>
    /// <returns>False, with an error logged, when the name is not in the build list.</returns>
    public bool LoadScene(string name) => Enqueue(GetBuildIndex(name), name, immediate: true) is not null;

    public bool LoadScene(int buildIndex) => Enqueue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), immediate: true) is not null;

    /// <summary>Starts an asynchronous load; null (with an error logged) for an unknown scene.</summary>
    public SceneLoad? LoadSceneAsync(string name) => Enqueue(GetBuildIndex(name), name, immediate: false);

    public SceneLoad? LoadSceneAsync(int buildIndex) => Enqueue(buildIndex, buildIndex.ToString(System.Globalization.CultureInfo.InvariantCulture), immediate: false);

    private SceneLoad? Enqueue(int index, string asked, bool immediate)
    {
        if (index < 0 || index >= _build.Count)
        {
            Log.Error($"Scene {asked} is not in the build list.");
            return null;
        }
        var load = new SceneLoad(_build[index].Name, index);
        if (immediate)
            load.Progress = 0.9f;
        _queue.Enqueue(load);
        return load;
    }

    /// <summary>The last phase of the frame: advances the load at the head of the queue and switches when it may.</summary>
    internal void RunPendingSwitch()
    {
        if (_queue.Count == 0)
            return;
        var load = _queue.Peek();
        if (load.Progress < 0.9f)
        {
            load.Progress = Math.Min(0.9f, load.Progress + ProgressPerFrame);
            return;
        }
        if (!load.AllowSceneActivation)
            return;
        _queue.Dequeue();
        Switch(load.BuildIndex);
        load.Complete();
    }

    /// <summary>Replaces the active scene now: old objects are destroyed, the new scene is built, initialised and announced.</summary>
    internal void Switch(int buildIndex)
    {
        SwitchCount++;
        var old = ActiveScene;
        var roots = old.RootObjects.ToArray();
        foreach (var r in roots)
            _world.Lifecycle.DestroyObject(r);
        old.IsLoaded = false;
        _world.OnSceneUnloaded(old);
        SceneUnloaded?.Invoke(old);

        var (name, path, builder) = _build[buildIndex];
        var scene = new Scene(name, buildIndex, path);
        ActiveScene = scene;
        _world.IsBuilding = true;
        try
        {
            builder(_world, scene);
        }
        catch (Exception e)
        {
            Log.Error($"Scene {name} failed to build: {e.Message}");
        }
        finally
        {
            _world.IsBuilding = false;
        }
        foreach (var root in scene.RootObjects.ToArray())
            _world.Lifecycle.InitializeTree(root);
        _world.Time.RestartFixedSteps();
        SceneLoaded?.Invoke(scene, LoadSceneMode.Single);
        scene.ReserveRoots(Math.Max(256, scene.RootObjects.Count));
        _world.ReserveForPlay();
    }
}
