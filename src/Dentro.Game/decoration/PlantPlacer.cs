using Dentro.Engine.Physics2D;
using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Scatters plants along the strip its box collider marks: a design-time command lays columns across the box and
/// puts a few jittered plants in each, from a seed it draws and keeps, so a run can be repeated. In play the tool
/// removes itself and its collider; the plants it made stay as ordinary objects.
/// </summary>
[RequiresComponent(typeof(BoxCollider2D))]
public class PlantPlacer : Behaviour
{
    /// <summary>One plant: a sprite renderer and a random-sprite dresser.</summary>
    public SceneObject? PlantPrefab;

    /// <summary>The last seed drawn.</summary>
    public int _seed;

    /// <summary>0 to 1; 0 plants nothing.</summary>
    [ValueRange(0, 0.99)]
    public float Density;

    private BoxCollider2D? _collider;
    private Vector3 _spawnPoint;
    private List<SceneObject> _plants = [];

    /// <summary>The largest horizontal jitter of a plant, world units.</summary>
    public float PlantDisparity;

    /// <summary>Smallest and largest-plus-one number of plants per column (truncated to whole numbers).</summary>
    public Vector2 BundleRange = new(1f, 2f);

    /// <summary>Percent chance of a plant going in front.</summary>
    public float ChanceForeground = 50f;

    public IReadOnlyList<SceneObject> Plants => _plants;

    protected override void Initialize()
    {
        var collider = GetComponent<Collider2D>();
        // At once, so the strip never takes part in a physics step.
        if (collider != null)
            DestroyImmediate(collider);
        Destroy(this);
    }

    public void SetupWork()
    {
        _collider = GetComponent<BoxCollider2D>();
        if (_collider == null)
            return;
        var b = _collider.Bounds;
        _spawnPoint = new Vector3(b.Min.x, b.Min.y, 0f);
    }

    /// <summary>
    /// Replaces the plants: clears the previous ones, draws and keeps a new seed (re-seeding the shared generator), and
    /// lays columns across the box. Plants are made only at design time; in play the same random values are drawn and
    /// nothing is made. Every plant then gets a new sprite and, with <paramref name="growPlants"/>, grows in.
    /// </summary>
    public void GeneratePlants(bool growPlants)
    {
        SetupWork();
        ClearListCurrent();
        var random = World.Random;
        _seed = random.Range(0, 1_000_000);
        random.Seed(_seed);
        if (Density == 0f || _collider == null)
            return;
        var bounds = _collider.Bounds;
        float left = bounds.Min.x, right = bounds.Max.x;
        float width = bounds.Size.x;
        float step = Scalar.Clamp(width * (1f - Density), 0.01f, width);
        bool makes = !DesignTime.InPlay(this) && PlantPrefab != null;
        var rotation = Transform.Rotation;
        float columnX = _spawnPoint.x;
        for (int c = 0; c < width / step; c++)
        {
            int n = random.Range((int)BundleRange.x, (int)BundleRange.y);
            for (int i = 0; i < n; i++)
            {
                float jitter = random.Range(-PlantDisparity, PlantDisparity);
                float x = Scalar.Clamp(columnX + jitter, left, right);
                var position = new Vector3(x, _spawnPoint.y, _spawnPoint.z);
                if (!makes)
                    continue;
                var plant = World.CopyAsTemplate(PlantPrefab!, Transform);
                plant.Transform.SetPositionAndRotation(position, rotation);
                ChangeDressing(plant);
            }
            columnX += step;
        }
        foreach (var plant in _plants)
        {
            plant.CallByName("GenerateNewSprite");
            if (growPlants)
                plant.CallByName("GrowPlant", null);
        }
    }

    /// <summary>Puts a plant behind (on "Level Dressing", order 0) or, with <see cref="ChanceForeground"/> percent, in front ("Foreground", order 16).</summary>
    public void ChangeDressing(SceneObject plant)
    {
        ArgumentNullException.ThrowIfNull(plant);
        float r = World.Random.Range(0f, 100f);
        var renderer = plant.GetComponent<SpriteRenderer>();
        if (renderer != null)
        {
            renderer.SortingLayerName = r > ChanceForeground ? "Level Dressing" : "Foreground";
            renderer.SortingOrder = renderer.SortingLayerName == "Level Dressing" ? 0 : 16;
        }
        _plants.Add(plant);
    }

    /// <summary>Destroys the plants made before (the tool's children when it has no list) at once.</summary>
    public void ClearListCurrent()
    {
        if (_plants.Count == 0)
            _plants = GetChildren();
        if (_plants.Count == 0)
            return;
        foreach (var plant in _plants)
            DestroyImmediate(plant);
        _plants.Clear();
    }

    /// <summary>The tool's direct children, in order.</summary>
    public List<SceneObject> GetChildren()
    {
        var children = new List<SceneObject>(Transform.ChildCount);
        for (int i = 0; i < Transform.ChildCount; i++)
            children.Add(Transform.GetChild(i).Owner);
        return children;
    }

    /// <summary>The point turned about the pivot by the Euler angles (degrees).</summary>
    public static Vector3 RotatePos(Vector3 point, Vector3 pivot, Vector3 angles) =>
        pivot + Quaternion.Euler(angles.x, angles.y, angles.z) * (point - pivot);
}
