using Dentro.Engine.Rendering;
using Dentro.Engine.Scenes;

namespace Dentro.Game;

/// <summary>The camera that draws the black overlay: it copies the main camera's position and size whenever the camera layer steps.</summary>
public class BlackOverlayCamera : Behaviour
{
    private Camera? _camera;
    private Camera? _mainCamera;
    private Transform? _mainCameraTransform;
    private bool _initialized;
    private Action<Scene, LoadSceneMode>? _loaded;
    private Action<Scene>? _unloaded;

    protected override void Start() => Init();

    protected override void OnEnable()
    {
        World.Scenes.SceneLoaded += _loaded ??= (_, _) =>
        {
            if (!_initialized)
                Init();
        };
        World.Scenes.SceneUnloaded += _unloaded ??= _ => _initialized = false;
    }

    protected override void OnDisable()
    {
        if (_loaded is not null)
            World.Scenes.SceneLoaded -= _loaded;
        if (_unloaded is not null)
            World.Scenes.SceneUnloaded -= _unloaded;
    }

    private void Init()
    {
        _camera = GetComponent<Camera>();
        _mainCamera = Camera.Main;
        _mainCameraTransform = _mainCamera != null ? _mainCamera.Transform : null;
        _initialized = true;
    }

    /// <summary>Initialises if needed, then takes the main camera's position and orthographic size.</summary>
    public void ManualUpdate()
    {
        if (!_initialized || _mainCamera == null)
            Init();
        if (_mainCamera == null || _mainCameraTransform == null)
            return;
        Transform.Position = _mainCameraTransform.Position;
        if (_camera != null)
            _camera.OrthographicSize = _mainCamera.OrthographicSize;
    }
}
