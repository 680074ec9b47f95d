namespace Dentro.Game;

/// <summary>A design-time tool that scatters copies of a platform template of random sizes under itself, and deletes them again.</summary>
public class PlatformSpawner : Behaviour
{
    public List<SceneObject> Platforms = [];

    /// <summary>Index into <see cref="Platforms"/> of the template to copy.</summary>
    public int PlatformToSpawn;

    [ValueRange(0, 1000)]
    public int NumberToSpawn;

    /// <summary>Smallest (x) and largest (y) width and height of a copy.</summary>
    public Vector2 SizeXRange;
    public Vector2 SizeYRange;

    /// <summary>Scatters <see cref="NumberToSpawn"/> copies over a field as wide as that many of the largest copies.</summary>
    public void Spawn()
    {
        if (PlatformToSpawn < 0 || PlatformToSpawn >= Platforms.Count || Platforms[PlatformToSpawn] == null)
        {
            Log.Warning($"{Name}: no platform template at {PlatformToSpawn}");
            return;
        }
        var template = Platforms[PlatformToSpawn];
        var random = World.Random;
        for (int i = 0; i < NumberToSpawn; i++)
        {
            var position = new Vector3(random.Range(0f, SizeXRange.y * NumberToSpawn), random.Range(0f, SizeYRange.y * NumberToSpawn), 0f);
            var copy = World.Instantiate(template, position, Quaternion.Identity);
            copy.Transform.SetParent(Transform, true);
            copy.Transform.LocalScale = new Vector3(random.Range(SizeXRange.x, SizeXRange.y), random.Range(SizeYRange.x, SizeYRange.y), template.Transform.LocalScale.z);
        }
    }

    /// <summary>Destroys at once every object below the spawner; the spawner stays.</summary>
    public void DeletePlatforms()
    {
        for (int i = Transform.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(Transform.GetChild(i).Owner);
    }
}
