using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// The loading curtain, kept across scene loads: it shows a random loading tip and covers the screen while the
/// next scene loads with its activation held back; once the load stands at 90 % and the cover is complete it runs
/// the caller's completion, lets the scene activate and uncovers a second later. Its waits run on game time, so it
/// holds while the time scale is 0. <see cref="canClickButton"/> is the menus' click guard: cleared when a cover
/// starts, set when an uncover ends.
/// </summary>
public class Transition : Singleton<Transition>
{
    public const float CoverTime = 1f;
    public const float ActivationWait = 1f;
    public const float FadeInOutHold = 0.5f;

    private static readonly WorldStatic<bool> s_canClickButton = new(true);

    /// <summary>The click guard of menu buttons, panels and controls.</summary>
    public static bool canClickButton
    {
        get => s_canClickButton.Value;
        set => s_canClickButton.Value = value;
    }

    /// <summary>True once the cover of the running scene load has completed.</summary>
    public bool isDoneLoad;

    /// <summary>The tip now shown, or null.</summary>
    public SceneObject? currentTip;

    public UiTweenAlpha? icon2;

    /// <summary>The curtain's root, active from the start of a cover to the end of an uncover.</summary>
    public SceneObject? tween;

    public UiTweenScale? tweenScale;
    public UiTweenRotation? tweenRot;

    [EditorField]
    private UiTweenAlpha? _tweenAlpha = null;

    public UiTweenScale? tweenIconScale;
    public SceneObject? banner;

    /// <summary>Its children are the loading tips, inactive in the scene.</summary>
    public Transform? tipParent;

    public UiTweenAlpha? alphaTip;

    protected override void Initialize()
    {
        base.Initialize();
        if (IsRegisteredInstance)
            World.KeepAcrossLoads(Owner);
    }

    protected override void Start() => FadeIn(null);

    /// <summary>Shows a tip, then covers, loads the scene, runs <paramref name="onComplete"/>, activates the scene and uncovers.</summary>
    public void FadeInOutLoadScene(string sceneName, Action? onComplete)
    {
        ShowTip();
        StartRoutine(LoadScene(sceneName, onComplete));
    }

    /// <summary>Covers, runs <paramref name="onComplete"/> once covered, and uncovers 0.5 s of game time later.</summary>
    public void FadeInOut(Action onComplete)
    {
        ArgumentNullException.ThrowIfNull(onComplete);
        FadeOut(() =>
        {
            onComplete();
            World.Tweens.Sequence().AppendInterval(FadeInOutHold).AppendCallback(() => FadeIn(null)).SetTarget(this);
        });
    }

    /// <summary>Starts covering the screen; <paramref name="onComplete"/> runs when the cover is complete (1 s).</summary>
    public void FadeOut(Action? onComplete) => StartRoutine(Cover(onComplete));

    /// <summary>Starts uncovering the screen; <paramref name="onComplete"/> runs when it is clear (1 s).</summary>
    public void FadeIn(Action? onComplete) => _uncover = StartRoutine(Uncover(onComplete));

    // The uncover still running, if any: a cover that starts meanwhile stops it, or it would lift the new cover.
    private Routine? _uncover;

    public void ShowBanner(bool show)
    {
        if (banner != null)
            banner.SetActive(show);
    }

    /// <summary>
    /// Shows a random tip other than the one shown before. With one tip that one is shown, with none nothing.
    /// </summary>
    public void ShowTip()
    {
        int previous = -1;
        if (currentTip != null)
        {
            previous = currentTip.Transform.SiblingIndex;
            currentTip.SetActive(false);
        }
        currentTip = null;
        int count = tipParent is null ? 0 : tipParent.ChildCount;
        if (count == 0)
            return;
        int next = 0;
        if (count > 1)
            do
                next = World.Random.Range(0, count);
            while (next == previous);
        currentTip = tipParent!.GetChild(next).Owner;
        currentTip.SetActive(true);
        if (alphaTip != null)
            alphaTip.PlayForward();
    }

    private IEnumerator<Wait> LoadScene(string sceneName, Action? onComplete)
    {
        var load = World.Scenes.LoadSceneAsync(sceneName);
        isDoneLoad = false;
        StartRoutine(Cover(() => isDoneLoad = true));
        if (load is null)
        {
            // Unknown scene (logged by the scene list): lift the curtain again instead of hanging.
            yield return Wait.Until(() => isDoneLoad);
            FadeIn(null);
            yield break;
        }
        load.AllowSceneActivation = false;
        while (load.Progress < 0.9f || !isDoneLoad)
            yield return Wait.NextFrame;
        onComplete?.Invoke();
        load.AllowSceneActivation = true;
        yield return Wait.ForSeconds(ActivationWait);
        FadeIn(null);
    }

    private IEnumerator<Wait> Cover(Action? onComplete)
    {
        StopRoutine(_uncover);
        _uncover = null;
        canClickButton = false;
        if (tween != null)
            tween.SetActive(true);
        if (_tweenAlpha != null)
            _tweenAlpha.Owner.SetActive(true);
        if (tweenScale != null)
            tweenScale.PlayReverse();
        if (tweenRot != null)
            tweenRot.PlayReverse();
        Replay(_tweenAlpha);
        Replay(tweenIconScale);
        yield return Wait.ForSeconds(CoverTime);
        onComplete?.Invoke();
    }

    private IEnumerator<Wait> Uncover(Action? onComplete)
    {
        if (alphaTip != null)
            alphaTip.PlayReverse();
        if (tweenScale != null)
            tweenScale.PlayForward();
        if (tweenRot != null)
            tweenRot.PlayForward();
        if (_tweenAlpha != null)
        {
            _tweenAlpha.Owner.SetActive(false);
            _tweenAlpha.Transform.LocalScale = Vector3.Zero;
        }
        Replay(icon2);
        yield return Wait.ForSeconds(CoverTime);
        if (tween != null)
            tween.SetActive(false);
        canClickButton = true;
        onComplete?.Invoke();
    }

    private static void Replay(UiTweener? t)
    {
        if (t == null)
            return;
        t.Play(true);
        t.ResetToBeginning();
    }
}
