using Dentro.Engine.Interface;

namespace Dentro.Game;

/// <summary>
/// One world tile of the home carousel. After every frame it grows toward full size and clears its veil as it nears
/// the centre, shrinks to 0.7 and veils outside the centre zone, and moves to the far end of the wheel when it
/// leaves the view on one side. A tap opens the world's level grid, centres the carousel on the tile, or, on the
/// opened tile, goes back home.
/// </summary>
public class WorldItemUI : Behaviour
{
    /// <summary>Tiles further than this from the centre (world x) move to the other end of the wheel.</summary>
    public const float LeaveDistance = 5.7f;

    /// <summary>Scale at the edge of the centre zone and outside it.</summary>
    public const float SmallScale = 0.7f;

    /// <summary>Veil alpha at the edge of the centre zone and outside it.</summary>
    public const float FullVeil = 0.6f;

    public int index;
    public float deltaPos;
    public StartGameScene? _startGameScene;
    public UiSprite? blurSprite;
    public UiSprite? iconWorld;
    public SceneObject? lockObj;
    public UiButton? button;
    public UiTweener? _tweenPosition;
    public UiTweener? _tweenScale;
    public UiTweener? _tweenAlpha;
    public CircleHomeControl? _circleHomeControl;
    public bool isChangeAlpha;
    public float scale;
    public Vector3 temp;
    public Color col = Color.White;
    public bool isChoosenOne;
    public Vector3 localPos = new(0f, 3500f, 0f);

    protected override void Initialize()
    {
        // Locked until started: the tile's own button takes no taps.
        if (button != null)
            button.IsEnabled = false;
    }

    protected override void Start()
    {
        // The carousel reads world positions; before the first layout the canvas is not yet on the screen.
        World.Interface.Refresh();
        int unlockedWorld = _startGameScene != null
            ? _startGameScene.currentIndex
            : World.Preferences.GetInt(StringHelper.HighestLevel, 0) / GameManager.LevelsPerWorld;
        if (unlockedWorld >= index)
            ActiveWorld();
        col.a = 0f;
        if (blurSprite != null)
        {
            blurSprite.Color = col;
            if (!isChangeAlpha)
                blurSprite.Owner.SetActive(false);
        }
    }

    /// <summary>The world is open: its own picture (the one-character sprite name), its button on, the lock hidden.</summary>
    public void ActiveWorld()
    {
        if (iconWorld != null && iconWorld.SpriteName.Length > 0)
            iconWorld.SpriteName = iconWorld.SpriteName[..1];
        if (button != null)
            button.IsEnabled = true;
        if (!isChangeAlpha && lockObj != null)
            lockObj.SetActive(false);
        isChangeAlpha = true;
    }

    protected override void AfterUpdate()
    {
        if (isChoosenOne)
            return;
        float x = Transform.Position.x;
        if (-deltaPos < x && x < deltaPos)
        {
            float nearness = (deltaPos - MathF.Abs(x)) / deltaPos;
            scale = nearness * (1f - SmallScale) + SmallScale;
            var s = Transform.LocalScale;
            float dt = Time.DeltaTime;
            s.x = Scalar.SmoothDamp(s.x, scale, ref temp.x, 0.05f, dt);
            s.y = Scalar.SmoothDamp(s.y, scale, ref temp.y, 0.05f, dt);
            s.z = Scalar.SmoothDamp(s.z, scale, ref temp.z, 0.05f, dt);
            Transform.LocalScale = s;
            if (isChangeAlpha)
                SetVeil(FullVeil - nearness * FullVeil);
        }
        else
        {
            if (isChangeAlpha)
                SetVeil(FullVeil);
            Transform.LocalScale = new Vector3(SmallScale, SmallScale, SmallScale);
        }
        if (_circleHomeControl == null)
            return;
        if (Transform.Position.x > LeaveDistance)
        {
            _circleHomeControl.UpdateIndex(true);
            Hang(_circleHomeControl.GetMinIndex());
        }
        if (Transform.Position.x < -LeaveDistance)
        {
            _circleHomeControl.UpdateIndex(false);
            Hang(_circleHomeControl.GetMaxIndex());
        }
    }

    private void SetVeil(float alpha)
    {
        if (blurSprite == null)
            return;
        blurSprite.Color = col with { a = alpha };
    }

    private void Hang(Transform slot)
    {
        Transform.SetParent(slot, false);
        Transform.LocalPosition = localPos;
        Transform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>A tap on the tile: back home when its grid is open, the grid when it is centred, else centre on it.</summary>
    public void CheckButtonClick()
    {
        if (!Transition.canClickButton)
            return;
        Transition.canClickButton = false;
        var scene = _startGameScene;
        if (isChoosenOne)
        {
            Transition.canClickButton = true;
            if (scene != null)
                scene.LevelToHomeButton();
            return;
        }
        if (MathF.Abs(Transform.Position.x) < deltaPos / 5f)
        {
            isChoosenOne = true;
            if (scene != null)
                scene.GoToSelectLevel(index);
            return;
        }
        if (scene != null)
            scene.CenterOn(Transform);
        Transition.canClickButton = true;
    }

    /// <summary>Home to grid: the opened tile rises and stops scrolling; the others fade out.</summary>
    public void TransitionHomeToLevel()
    {
        if (isChoosenOne)
        {
            Play(_tweenPosition, true);
            Play(_tweenScale, true);
            SetDragScroll(false);
        }
        else
        {
            Play(_tweenAlpha, false);
        }
    }

    /// <summary>Grid to home: the opened tile comes back down and scrolls again; the others fade in.</summary>
    public void TransitionLevelToHome()
    {
        if (isChoosenOne)
        {
            Play(_tweenPosition, false);
            Play(_tweenScale, false);
            SetDragScroll(true);
            CallLater(nameof(BackToNormal), 0.3f);
        }
        else
        {
            Play(_tweenAlpha, true);
        }
    }

    public void BackToNormal() => isChoosenOne = false;

    private void SetDragScroll(bool on)
    {
        var drag = GetComponent<UiDragScrollView>();
        if (drag != null)
            drag.Enabled = on;
    }

    private static void Play(UiTweener? tween, bool forward)
    {
        if (tween != null)
            tween.Play(forward);
    }
}
