namespace Dentro.Game;

/// <summary>
/// Copies of effect templates (a coin's or an essence's carrier, the burst at its goal, a trail's after-images, a
/// gun's bullets) made while a level starts, so that taking a coin or dashing puts a ready copy into play instead of
/// copying the template, and allocating, in the frame that needs it. A placed spare is a copy of the template as it
/// was when the spare was made, put into play as a copy made at that moment (<see cref="Engine.Core.World.PlaceCopy"/>): these
/// templates do not change in play. A template whose spares are used up is copied then, as before. Spares belong to
/// their world and go with their template's scene.
/// </summary>
public static class SpareCopies
{
    private static readonly WorldStatic<Dictionary<SceneObject, Stack<SceneObject>>?> s_spares = new();

    /// <summary>Makes <paramref name="count"/> more copies of <paramref name="template"/> to wait for use (none of a null or destroyed one).</summary>
    public static void Add(SceneObject? template, int count = 1)
    {
        if (template == null || count <= 0)
            return;
        var world = template.World;
        var spares = s_spares.Get(world);
        if (spares is null)
            s_spares.Set(world, spares = new Dictionary<SceneObject, Stack<SceneObject>>(ReferenceEqualityComparer.Instance));
        else
            ForgetGoneTemplates(spares);
        if (!spares.TryGetValue(template, out var waiting))
            spares[template] = waiting = new Stack<SceneObject>(count);
        for (int i = 0; i < count; i++)
            waiting.Push(world.PrepareCopy(template));
    }

    /// <summary>A spare for a carrier template and one for the burst it leaves at its goal.</summary>
    public static void AddCarrier(SceneObject? carrier)
    {
        if (carrier == null)
            return;
        Add(carrier);
        if (carrier.GetComponent<Collectible_TreeLifeGiver>() is { ArrivalEffect: { } burst })
            Add(burst);
    }

    /// <summary>A waiting copy of <paramref name="template"/> put into play at the position and rotation, else a new copy.</summary>
    public static SceneObject Take(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var world = template.World;
        if (s_spares.Get(world) is { } spares && spares.TryGetValue(template, out var waiting) && waiting.TryPop(out var spare))
            return world.PlaceCopy(spare, position, rotation);
        return world.Instantiate(template, position, rotation);
    }

    /// <summary>Copies still waiting for <paramref name="template"/> (tests).</summary>
    public static int Waiting(SceneObject template) =>
        s_spares.Get(template.World) is { } spares && spares.TryGetValue(template, out var waiting) ? waiting.Count : 0;

    // Templates of a scene that has gone are destroyed: their spares go with them.
    private static void ForgetGoneTemplates(Dictionary<SceneObject, Stack<SceneObject>> spares)
    {
        foreach (var template in spares.Keys)
            if (template.IsDestroyed)
                spares.Remove(template);
    }
}
