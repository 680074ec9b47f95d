using Dentro.Engine.CameraFollow;
using Dentro.Engine.Interface;

namespace Dentro.Game;

// The overlay fades, scene changes behind the overlay, the move to a checkpoint and the checkpoint respawn.
// Fades run on game time, so they stand still while the time scale is 0.
public partial class GameManager
{
    public const float SceneFadeTime = 1f;
    public const float RespawnFadeTime = 0.4f;
    public const float RespawnGlideTime = 1.2f;

    /// <summary>The full-screen overlay image; when unset, the image on a child named "BlackOverlay".</summary>
    public Image? _blackOverlay;

    /// <summary>The spinner shown behind a black overlay.</summary>
    public LoadingIcon? loadingIcon;

    private readonly List<ZoomZone> _zoomZones = [];

    /// <summary>The overlay's colour; clear without an overlay. Writing sets it.</summary>
    public Color BlackOverlayColor
    {
        get => _blackOverlay != null ? _blackOverlay.Color : Color.Clear;
        set
        {
            if (_blackOverlay != null)
                _blackOverlay.Color = value;
        }
    }

    partial void FindBlackOverlay()
    {
        if (_blackOverlay != null)
            return;
        var child = Transform.Find("BlackOverlay");
        if (child is not null)
            _blackOverlay = child.Owner.GetComponent<Image>();
    }

    /// <summary>Routine: the overlay from clear to black over <paramref name="time"/>, then onComplete, then the spinner when asked.</summary>
    public IEnumerator<Wait> FadeOut(float time, bool showLoadingSpinner, Action? onComplete)
    {
        for (float t = 0f; t < time; t += Time.DeltaTime)
        {
            BlackOverlayColor = Color.Lerp(Color.Clear, Color.Black, t / time);
            yield return Wait.NextFrame;
        }
        BlackOverlayColor = Color.Black;
        onComplete?.Invoke();
        if (showLoadingSpinner && loadingIcon != null)
            loadingIcon.Owner.SetActive(true);
    }

    /// <summary>Routine: hides the spinner when asked, then the overlay from black to clear over <paramref name="time"/>, then onComplete.</summary>
    public IEnumerator<Wait> FadeIn(float time, bool hideLoadingSpinner, Action? onComplete)
    {
        if (hideLoadingSpinner && loadingIcon != null)
            loadingIcon.Owner.SetActive(false);
        for (float t = 0f; t < time; t += Time.DeltaTime)
        {
            BlackOverlayColor = Color.Lerp(Color.Black, Color.Clear, t / time);
            yield return Wait.NextFrame;
        }
        BlackOverlayColor = Color.Clear;
        onComplete?.Invoke();
    }

    /// <summary>Fades out over 1 s, loads the scene and fades in; <paramref name="onComplete"/> replaces <see cref="FinishedSceneTransition"/>.</summary>
    public void GoToScene(string scene, Action? onComplete) =>
        StartRoutine(ChangeScene(scene, onComplete ?? FinishedSceneTransition));

    /// <summary>-1 quits the application; otherwise the scene change to the build list's scene <paramref name="sceneNum"/>.</summary>
    public void GoToScene(int sceneNum)
    {
        if (sceneNum == -1)
        {
            Quit();
            return;
        }
        string target = SceneUtilityEx.GetSceneNameFromScenePath(World.Scenes.GetScenePathByBuildIndex(sceneNum));
        StartRoutine(ChangeScene(target, FinishedSceneTransition));
    }

    /// <summary>Moves the player to a checkpoint behind the overlay, without a scene load.</summary>
    public void GoToScene(CheckpointBehaviour nextCheckPoint)
    {
        ArgumentNullException.ThrowIfNull(nextCheckPoint);
        StartRoutine(MoveToCheckpoint(nextCheckPoint));
    }

    /// <summary>The scene change to the active scene.</summary>
    public void RestartScene()
    {
        RestartingScene = true;
        StartRoutine(ChangeScene(World.Scenes.ActiveScene.Name, FinishedSceneTransition));
    }

    public void ClosingScene(string scene)
    {
        LoadingScene = true;
        OnExitScene?.Invoke(scene);
    }

    public void FinishedSceneTransition()
    {
        LoadingScene = false;
        OnFinishedSceneTransition?.Invoke();
        RestartingScene = false;
    }

    /// <summary>Routine: loads the scene asynchronously (activation allowed) and ends once the load is done.</summary>
    public IEnumerator<Wait> LoadSceneAsync(string scene)
    {
        var load = World.Scenes.LoadSceneAsync(scene);
        if (load is null)
            yield break;
        yield return Wait.For(load);
    }

    // A manager replaced by the load ends here with its scene; only a surviving one fades in.
    private IEnumerator<Wait> ChangeScene(string target, Action onComplete)
    {
        ClosingScene(target);
        yield return Wait.For(StartRoutine(FadeOut(SceneFadeTime, false, null)));
        yield return Wait.For(StartRoutine(LoadSceneAsync(target)));
        OnTransitionScene?.Invoke(target);
        StartRoutine(FadeIn(SceneFadeTime, true, null));
        onComplete();
    }

    private IEnumerator<Wait> MoveToCheckpoint(CheckpointBehaviour next)
    {
        yield return Wait.For(StartRoutine(FadeOut(SceneFadeTime, true, null)));
        next.SetPlayerAtCheckPoint();
        StartRoutine(FadeIn(SceneFadeTime, true, null));
        FinishedSceneTransition();
    }

    /// <summary>
    /// Routine, the respawn: black over 0.4 s; the checkpoint's area reset (or <see cref="ResetSituation"/> for a
    /// settings-panel reset); the HUD's slots; every camera zoom trigger on; the player's 1.2 s glide to the spawn
    /// point; the player placed; the camera set to the area's triggers; clear again over 0.4 s.
    /// </summary>
    public IEnumerator<Wait> FadeOutFadeIn(CheckpointBehaviour c, bool isResetSituation)
    {
        ArgumentNullException.ThrowIfNull(c);
        yield return Wait.For(StartRoutine(FadeOut(RespawnFadeTime, false, null)));
        if (!isResetSituation)
            c.ResetObjects();
        else
            ResetSituation?.Invoke();
        var hud = UIManager.Instance;
        var level = LevelManager.Instance;
        if (hud != null && level != null)
            hud.UpdateLevelCollectiblesUI(level.LevelData);
        World.FindAll(_zoomZones, includeInactive: true);
        foreach (var zone in _zoomZones)
            zone.Enabled = true;
        Vector3 spawn = c.PlayerSpawnPoint != null ? c.PlayerSpawnPoint.Position : c.Transform.Position;
        var player = CharacterBehaviour.Instance;
        if (player != null)
            yield return Wait.For(player.GoToPoint(spawn, RespawnGlideTime));
        else
            yield return Wait.ForSeconds(RespawnGlideTime);
        c.SetPlayerAtCheckPoint();
        var area = c.PuzzleArea;
        if (area is not null)
            SetCameraToTriggers(area.Owner.GetComponentInChildren<ZoomZone>(), area.Owner.GetComponentInChildren<InfluenceZone>());
        StartRoutine(FadeIn(RespawnFadeTime, false, null));
    }

    // The camera layer sets the camera at once to these triggers.
    partial void SetCameraToTriggers(ZoomZone? zoom, InfluenceZone? influence);
}
