using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Gives each copy of a dressing piece its own rotation, sprite, sorting layer and shade once, when the level starts;
/// with <see cref="SetSeed"/> the same every time the level loads. It re-seeds the shared generator for that, which is
/// why gameplay draws use their own generator (<see cref="GameplayRandom"/>).
/// </summary>
public class LevelDressingRandomiser : Behaviour
{
    public bool SetSeed;

    /// <summary>The seed; 0 means one is drawn in [-200, 199] when the object initialises.</summary>
    public int RandomSeed;

    public bool AffectRotation;

    /// <summary>Range of the z rotation in degrees.</summary>
    public Vector2 RotationRange;

    public bool ApplyRandomSprite;
    public Sprite?[] SpriteOptions = [];

    /// <summary>Give the object a polygon trigger collider shaped to its (new) sprite.</summary>
    public bool ChangeCollider;

    /// <summary>Random sorting layer, then the shade of that layer.</summary>
    public bool RandomiseLayer;

    /// <summary>Sort in front of a tree piece that overlaps it.</summary>
    public bool SetLayerOnCollision;

    /// <summary>Use the darker shade.</summary>
    public bool Darker;

    private const float DarkValue = 180f / 255f;
    private const float LightValue = 220f / 255f;

    protected override void Initialize()
    {
        if (RandomSeed == 0)
            RandomSeed = World.Random.Range(-200, 200);
    }

    protected override void Start()
    {
        var polygon = GetComponent<PolygonCollider2D>();
        if (polygon != null)
            DestroyImmediate(polygon);
        RandomiseDressing();
    }

    /// <summary>Rotation, sprite, layer and shade from the shared generator (seeded first with <see cref="SetSeed"/>).</summary>
    public void RandomiseDressing()
    {
        var random = World.Random;
        if (SetSeed)
            random.Seed(RandomSeed);
        if (AffectRotation)
        {
            var e = Transform.LocalEulerAngles;
            Transform.LocalEulerAngles = new Vector3(e.x, e.y, random.Range(RotationRange.x, RotationRange.y));
        }
        var sprite = GetComponent<SpriteRenderer>();
        if (ApplyRandomSprite && SpriteOptions.Length > 0)
        {
            var chosen = SpriteOptions[random.Range(0, SpriteOptions.Length)];
            if (sprite != null)
                sprite.Sprite = chosen;
        }
        if (RandomiseLayer)
        {
            var renderer = GetComponent<Renderer>();
            bool front = UtilityFunctions.Chance(25);
            if (renderer != null)
            {
                if (front)
                    LevelDressing_Wiggle.SetSorting(renderer, "Foreground", 4);
                else
                    LevelDressing_Wiggle.SetSorting(renderer, "Middleground", -2);
            }
            UpdateSpriteValue();
        }
        if (Darker)
            UpdateSpriteValue();
        if (ChangeCollider)
            DressingShapes.AddFittedPolygon(Owner, GetComponent<Renderer>()).IsTrigger = true;
        if (SetSeed)
            random.Seed(random.Range(-200, 200));
    }

    /// <summary>The sprite's shade: value 180/255 behind the play (order below 0) or when darker, else 220/255; alpha 1.</summary>
    public void UpdateSpriteValue()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
            return;
        Color.RGBToHSV(sprite.Color, out float h, out float s, out _);
        var c = Color.HSVToRGB(h, s, sprite.SortingOrder < 0 || Darker ? DarkValue : LightValue);
        sprite.Color = new Color(c.r, c.g, c.b, 1f);
    }

    protected override void OnTriggerEnter(Collider2D other)
    {
        if (!SetLayerOnCollision || !other.Owner.Name.Contains("Tree", StringComparison.Ordinal))
            return;
        var mine = GetComponent<SpriteRenderer>();
        if (mine != null)
            LevelDressing_Wiggle.SetSorting(mine, "Foreground", 4);
        UpdateSpriteValue();
        var theirs = other.Owner.GetComponent<SpriteRenderer>();
        if (theirs != null)
            LevelDressing_Wiggle.SetSorting(theirs, "Background", -2);
        var tree = other.Owner.GetComponent<LevelDressingRandomiser>();
        if (tree != null)
            tree.UpdateSpriteValue();
    }
}
