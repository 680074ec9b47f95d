using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// Dresses a plant or decoration piece: the level's world colour when it initialises, a random sprite (with a trigger
/// collider around it) and an elastic grow from nothing. Outside a level (no game manager) it keeps its own colour.
/// </summary>
public class Utility_ApplyRandomSprite : Behaviour
{
    public Sprite?[] SpriteOptions = [];
    public bool GenerateSpriteOnStart;
    public bool GrowPlantActual;

#pragma warning disable CS0649 // set by content
    /// <summary>The object dresses a non-squash platform (the layout command places it on <see cref="platform"/>).</summary>
    [EditorField] private bool isNonSquaPlatform;

    [EditorField] private Transform? platform;
#pragma warning restore CS0649

    protected override void Initialize()
    {
        var sprite = GetComponent<SpriteRenderer>();
        var manager = GameManager.Instance;
        if (sprite == null || manager == null)
            return;
        int w = World.Preferences.GetInt(StringHelper.ChoosenLevelId, 0) / GameManager.LevelsPerWorld;
        if (w >= 0 && w < manager.worldColor.Count)
            sprite.Color = manager.worldColor[w];
    }

    protected override void Start()
    {
        if (GenerateSpriteOnStart)
            GenerateNewSprite();
        if (GrowPlantActual)
            GrowPlant(null);
    }

    /// <summary>A random sprite of the list, and a new trigger polygon around it in place of any old one.</summary>
    public void GenerateNewSprite()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (SpriteOptions.Length > 0)
        {
            var chosen = SpriteOptions[World.Random.Range(0, SpriteOptions.Length)];
            if (sprite != null)
                sprite.Sprite = chosen;
        }
        var old = GetComponent<PolygonCollider2D>();
        if (old != null)
            DestroyImmediate(old);
        DressingShapes.AddFittedPolygon(Owner, sprite).IsTrigger = true;
    }

    /// <summary>
    /// Grows the plant from nothing to the scale it has now over 0.5 to 2 s, elastic in and out, then puts it under
    /// parentAfterTween (none detaches it).
    /// </summary>
    public void GrowPlant(Transform? parentAfterTween)
    {
        float duration = World.Random.Range(0.5f, 2f);
        var full = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        World.Tweens.Scale(Transform, full, duration).SetEase(Ease.InOutElastic).SetTarget(Owner)
            .OnComplete(() => SetTransformParent(parentAfterTween));
    }

    public void SetTransformParent(Transform? t) => Transform.SetParent(t);

    /// <summary>Layout command: a new sprite, placed at least 75 units inside the platform's edges, in the platform's border colour.</summary>
    public void SetupDeco()
    {
        if (!isNonSquaPlatform || platform == null)
            return;
        GenerateNewSprite();
        var random = World.Random;
        var p = platform.Position;
        var size = platform.LocalScale;
        float a = random.Range(75f, size.x - 75f), b = random.Range(75f, size.y - 75f);
        Transform.Position = new Vector3(p.x + a, p.y + b, 0f);
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null && platform.Owner.GetComponent<BorderAssist>() is { } border)
            sprite.Color = border.BorderColor;
    }
}
