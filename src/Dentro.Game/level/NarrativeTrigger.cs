using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A story trigger that covers the screen with a colour plane: it may fade the scene in from a colour when it starts,
/// flash the screen on the player's first touch, and on a later touch fade the screen to a colour and then change
/// scene by build index (-1 quits), once.
/// </summary>
public class NarrativeTrigger : Behaviour
{
    public const string FillSortingLayer = "UI";
    public const int FillSortingOrder = 20;
    public const float FlashTime = 0.75f;

    /// <summary>Template of the colour plane: an <see cref="EffectScreenColorFill"/> and a sprite renderer.</summary>
    public SceneObject? FillScreenObject;

    public bool HasEntered;

    /// <summary>Build index of the scene to load; -1 quits the application.</summary>
    public int SceneToLoad;

    /// <summary>React to the player at all.</summary>
    public bool TriggerLoadOnEnter;

    /// <summary>Fade the scene in from <see cref="TransitionColor"/> when it starts.</summary>
    public bool TransitionIn;

    /// <summary>The first touch only flashes.</summary>
    public bool MustFlash;

    public Color FlashColor = Color.White;
    public Color TransitionColor = Color.Black;
    public float TransitionTime = 0.75f;

    private SceneObject? _fader;
    private SpriteRenderer? _faderRenderer;
    private bool _hasLoaded;
    private bool _isFading;

    /// <summary>The plane made for the scene change, or null.</summary>
    public SceneObject? Fader => _fader;

    public bool IsFading => _isFading;

    public bool HasLoaded => _hasLoaded;

    protected override void Start()
    {
        HasEntered = !MustFlash;
        if (!TransitionIn)
            return;
        Log.Info("EAAAA");
        FillScreenColor(true, TransitionTime, TransitionColor, true, FillSortingLayer, FillSortingOrder);
    }

    /// <summary>
    /// Makes a colour plane from <see cref="FillScreenObject"/> at the trigger and starts its fade: with
    /// <paramref name="fade"/> from the colour to clear, else from clear to the colour; null without a template.
    /// </summary>
    public SceneObject? FillScreenColor(bool fade, float time, Color col, bool destroy, string sortingLayer, int sortPos)
    {
        if (FillScreenObject == null)
        {
            Log.Warning($"{Owner.Name}: a narrative trigger has no colour plane template");
            return null;
        }
        var plane = World.Instantiate(FillScreenObject, Transform.Position, Transform.Rotation);
        var fill = plane.GetComponent<EffectScreenColorFill>();
        if (fill != null)
            fill.SetupFill(fade, time, col, destroy, sortingLayer, sortPos);
        return plane;
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!TriggerLoadOnEnter || !other.CompareTag(GameTags.Player))
            return;
        if (HasEntered && !_isFading)
        {
            _fader = FillScreenColor(false, TransitionTime, TransitionColor, false, FillSortingLayer, FillSortingOrder);
            _faderRenderer = _fader == null ? null : _fader.GetComponent<SpriteRenderer>();
            _isFading = true;
            return;
        }
        if (!MustFlash)
            return;
        FillScreenColor(true, FlashTime, FlashColor, true, FillSortingLayer, FillSortingOrder);
        HasEntered = true;
    }

    protected override void Update()
    {
        if (_fader == null || _faderRenderer == null || _hasLoaded || _faderRenderer.Color.a <= 0.98f)
            return;
        var game = GameManager.Instance;
        if (game != null)
            game.GoToScene(SceneToLoad);
        else
            Log.Warning($"{Owner.Name}: no game manager to change scene");
        _hasLoaded = true;
        Log.Info("LOADING");
    }
}
