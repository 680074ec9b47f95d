using Dentro.Engine.Interface;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// The in-level HUD: the bar of collectible slots (one image per collectible, in the level record's order), the
/// world points that carriers and coins fly to, the slot animations (pulse on arrival, end-of-level celebration,
/// oscillation, return to rest), the hint button, the swipe hints and the move button. Its canvas draws through the
/// gameplay camera, so a slot's world position is where a carrier in the level aims.
/// </summary>
public class UIManager : Behaviour
{
    private static readonly WorldInstance<UIManager> s_instance = new();

    /// <summary>Parent of the slot images.</summary>
    public Transform? PanelParent;

    /// <summary>One slot: an interface image with a rectangle transform.</summary>
    public SceneObject? UICollectible;

    /// <summary>The carrier that flies from a slot to a portal.</summary>
    public SceneObject? LifeGiver;

    /// <summary>The two looks of a slot; one drawn index picks from either, so both have the same length.</summary>
    public List<Sprite?> NotCollectedSprite = [];

    public List<Sprite?> CollectedSprite = [];

    public Color NotCollectedColor = new(1f, 1f, 1f, 0.35f);
    public Color CollectedColor = Color.White;

    public bool DoEndLevelCelebration = true;

    /// <summary>Seconds before the celebration pulses the slots.</summary>
    public float CelebrationDelay = 1f;

    public SceneObject? buttonHint;
    public SceneObject? dashSwipeOld;
    public SceneObject? dashSwipeNew;
    public SceneObject? moveButton;

    /// <summary>Where collected coins fly.</summary>
    public Transform? coinCollectTarget;

    private int[] _chosenSpritePositions = [];
    private readonly List<Image> _collectibleSprites = [];
    private Canvas? _uiCanvas;
    private Tween? _pulseTween;

    /// <summary>The registered HUD, else the first one in the loaded scenes; null in scenes without one.</summary>
    public static UIManager? Instance => s_instance.Find();

    /// <summary>The slot images, in slot order.</summary>
    public IReadOnlyList<Image> Slots => _collectibleSprites;

    /// <summary>The drawn sprite index of each slot.</summary>
    public IReadOnlyList<int> ChosenSpritePositions => _chosenSpritePositions;

    /// <summary>The latest pulse, or null.</summary>
    internal Tween? PulseTween => _pulseTween;

    protected override void Start()
    {
        var panel = PanelButton.Instance;
        if (panel != null)
            panel.ControllButton(true, -1);
        s_instance.Register(this);
        _uiCanvas = Owner.GetComponentInChildren<Canvas>();
        if (_uiCanvas != null)
            _uiCanvas.WorldCamera = GameCamera();
        if (Transform.ChildCount > 0)
            Transform.GetChild(0).SetParent(null, true);
        var swipe = DVBridge.GetControl() == 1 ? dashSwipeNew : dashSwipeOld;
        if (swipe != null)
            swipe.SetActive(true);
    }

    // The camera under the game manager, else the main camera: the HUD must share the level's view.
    private Camera? GameCamera()
    {
        var game = GameManager.Instance;
        var camera = game == null ? null : game.Owner.GetComponentInChildren<Camera>();
        return camera != null ? camera : Camera.Main;
    }

    /// <summary>Rebuilds the slot bar with <paramref name="noCollectibles"/> slots, all shown as not collected.</summary>
    public void SetupCollectibleUI(int noCollectibles)
    {
        _collectibleSprites.Clear();
        if (PanelParent != null)
            for (int i = PanelParent.ChildCount - 1; i >= 0; i--)
                Destroy(PanelParent.GetChild(i).Owner);
        int n = Math.Max(0, noCollectibles);
        _chosenSpritePositions = new int[n];
        for (int i = 0; i < n; i++)
            _chosenSpritePositions[i] = GameplayRandom.Of(World).Range(0, Math.Max(1, CollectedSprite.Count));
        if (UICollectible == null)
            return;
        for (int i = 0; i < n; i++)
        {
            var slot = World.Instantiate(UICollectible, Vector3.Zero, Transform.Rotation);
            if (PanelParent != null)
                slot.Transform.SetParent(PanelParent, true);
            slot.Transform.LocalScale = Vector3.One * 0.6f;
            var rect = slot.GetComponent<RectTransform>();
            if (rect != null)
                rect.AnchoredPosition = new Vector2(-30f + 70f * i, 4f);
            var image = slot.GetComponent<Image>();
            if (image == null)
                continue;
            if (NotCollectedSprite.Count > 0)
                image.Sprite = NotCollectedSprite[i % NotCollectedSprite.Count];
            _collectibleSprites.Add(image);
        }
    }

    /// <summary>Every slot shows its record: the collected or not-collected sprite and colour.</summary>
    public void UpdateLevelCollectiblesUI(Level ld)
    {
        ArgumentNullException.ThrowIfNull(ld);
        for (int i = 0; i < _collectibleSprites.Count && i < ld.Collectibles.Count; i++)
        {
            bool collected = ld.Collectibles[i].Collected;
            var sprites = collected ? CollectedSprite : NotCollectedSprite;
            int k = i < _chosenSpritePositions.Length ? _chosenSpritePositions[i] : 0;
            var image = _collectibleSprites[i];
            if (k < sprites.Count)
                image.Sprite = sprites[k];
            image.Color = collected ? CollectedColor : NotCollectedColor;
        }
    }

    /// <summary>The world point (z 0) of slot <paramref name="collectiblePos"/>'s image: where carriers fly.</summary>
    public Vector3 GetWorldSpaceTarget(int collectiblePos)
    {
        var p = _collectibleSprites[collectiblePos].Transform.Position;
        return new Vector3(p.x, p.y, 0f);
    }

    /// <summary>True when the bar has a slot of that index.</summary>
    public bool HasUISprite(int collectiblePos) => collectiblePos >= 0 && collectiblePos < _collectibleSprites.Count;

    /// <summary>The world point collected coins fly to.</summary>
    public Vector2 GetTargetCoinCollect()
    {
        if (coinCollectTarget != null)
        {
            var p = coinCollectTarget.Position;
            return new Vector2(p.x, p.y);
        }
        // The wallet's counter lives on its own screen canvas: its icon's screen point, seen through the HUD's camera.
        var wallet = CoinController.Instance;
        var camera = GameCamera();
        if (wallet == null || wallet.goldIcon == null || camera == null)
            return Vector2.Zero;
        var icon = wallet.goldIcon.Owner.GetComponent<RectTransform>();
        var screen = icon != null ? icon.ScreenRect.Center : wallet.GetIconGoldPos();
        var world = camera.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 0f));
        return new Vector2(world.x, world.y);
    }

    /// <summary>A carrier from a slot to a portal (the puzzle registry's level end); the slot's image goes off.</summary>
    public void CreateInstanceToGoToPortal(Vector3 portalPos, int collectiblePos, bool isCollected)
    {
        if (LifeGiver == null || !HasUISprite(collectiblePos))
            return;
        var carrier = World.Instantiate(LifeGiver, GetWorldSpaceTarget(collectiblePos), Transform.Rotation).GetComponent<Collectible_TreeLifeGiver>();
        if (carrier != null)
        {
            carrier.SetupLifeGiver(portalPos, 2000f, isCollected, -1, Color.White, null, true);
            carrier.CurveMovement = true;
        }
        _collectibleSprites[collectiblePos].Owner.SetActive(false);
    }

    /// <summary>Pops a slot by <paramref name="scale"/> and settles it at 0.7 over <paramref name="time"/>; with <paramref name="update"/> the bar is refreshed as it starts.</summary>
    public void PulseUINode(int pos, float scale, float time, Ease ease, bool update)
    {
        if (!HasUISprite(pos))
            return;
        var slot = _collectibleSprites[pos].Transform;
        slot.LocalScale *= scale;
        var tween = World.Tweens.Scale(slot, 0.7f, time).SetEase(ease).SetTarget(slot.Owner);
        if (update)
            tween.OnStart(static ui => ui.RefreshFromLevel(), this);
        tween.OnComplete(static ui => ui.ForgetEndedPulse(), this);
        _pulseTween = tween;
    }

    // An older pulse ending must not forget a newer one: only a pulse that is over is let go.
    private void ForgetEndedPulse()
    {
        if (_pulseTween is { IsActive: false })
            _pulseTween = null;
    }

    private void RefreshFromLevel()
    {
        var level = LevelManager.Instance;
        if (level != null)
            UpdateLevelCollectiblesUI(level.LevelData);
    }

    /// <summary>The slot flashes from the not-collected to the collected colour.</summary>
    public void PulseUINodeColor(int pos)
    {
        if (!HasUISprite(pos))
            return;
        var image = _collectibleSprites[pos];
        image.Color = NotCollectedColor;
        World.Tweens.To(image, static i => i.Color, static (i, c) => i.Color = c, CollectedColor, 0.5f).SetEase(Ease.OutElastic).SetTarget(image);
    }

    /// <summary>The slot grows back to scale 1 over 2 s.</summary>
    public void ReturnScaleUINode(int pos)
    {
        if (!HasUISprite(pos))
            return;
        var slot = _collectibleSprites[pos].Transform;
        World.Tweens.Scale(slot, 1f, 2f).SetEase(Ease.Linear).SetTarget(slot.Owner);
    }

    /// <summary>The slot sways between 0.9 and 1.2, unless a pulse is still running.</summary>
    public void OscillateUINode(int pos)
    {
        if (_collectibleSprites.Count == 0 || (_pulseTween is { } t && t.IsActive) || !HasUISprite(pos))
            return;
        float s = UtilityFunctions.BobWave(0.9f, 1.2f, 2.2f, 0f);
        _collectibleSprites[pos].Transform.LocalScale = new Vector3(s, s, s);
    }

    /// <summary>Routine: after <see cref="CelebrationDelay"/>, every slot in turn pulses and flashes, 0.28 s apart.</summary>
    public IEnumerator<Wait> CelebratePulseUINodes()
    {
        // Kept and rearmed: the win starts it, and one is made then only if the kept one still runs.
        if (_celebration.Busy)
            _celebration = new Celebration(this);
        _celebration.Rearm();
        return _celebration;
    }

    private Celebration _celebration;

    public UIManager() => _celebration = new Celebration(this);

    private sealed class Celebration(UIManager hud) : RoutineSteps
    {
        protected override bool Next(out Wait wait)
        {
            wait = Wait.NextFrame;
            // Step 0 is the start, 1 the end of the delay, 2 + i the wait before slot i.
            if (Step == 0)
            {
                if (!hud.DoEndLevelCelebration)
                    return false;
                Step = 1;
                wait = Wait.ForSeconds(hud.CelebrationDelay);
                return true;
            }
            int slot = Step - 2;
            if (slot >= 0)
            {
                hud.PulseUINode(slot, 1.25f, 0.5f, Ease.OutBounce, false);
                hud.PulseUINodeColor(slot);
            }
            if (slot + 1 >= hud._collectibleSprites.Count)
                return false;
            Step++;
            wait = Wait.ForSeconds(0.28f);
            return true;
        }
    }

    public void ShowButtonHint()
    {
        if (buttonHint != null)
            buttonHint.SetActive(true);
    }

    /// <summary>The swipe hints, the move button and the hint button go off (the result panel).</summary>
    public void HideAllButton()
    {
        foreach (var o in (ReadOnlySpan<SceneObject?>)[dashSwipeNew, dashSwipeOld, moveButton, buttonHint])
            if (o != null)
                o.SetActive(false);
    }

    /// <summary>Fades every slot out (pause) or in over 0.8 s of real time.</summary>
    public void Hide(bool pause)
    {
        foreach (var image in _collectibleSprites)
            World.Tweens.To(image, static i => i.Color.a, static (i, a) => i.Color = i.Color with { a = a }, pause ? 0f : 1f, 0.8f).SetUnscaled().SetTarget(image);
    }

    public void OnPause(bool pause) => Hide(pause);
}
