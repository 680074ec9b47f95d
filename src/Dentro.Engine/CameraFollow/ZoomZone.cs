namespace Dentro.Engine.CameraFollow;

/// <summary>
/// Zooms the rig to <see cref="TargetSize"/> while its target is inside. Zones can overlap: the one entered last
/// holds the zoom, leaving it hands the zoom to the newest zone still holding the target, and leaving the last one
/// returns to the size the rig had before the first.
/// </summary>
public class ZoomZone : CameraZone
{
    public float TargetSize = 5f;
    public float Duration = 1f;
    public bool Linear;

    protected internal override void OnTargetEntered()
    {
        base.OnTargetEntered();
        var rig = Rig;
        if (rig == null)
            return;
        var held = rig.HeldZoomZones;
        held.Remove(this);
        // Zones switched off or gone with their scene while holding the target leave no claim behind.
        DropStale(held, rig);
        if (held.Count == 0)
            rig.SizeBeforeZoomZones = rig.SizeTarget;
        held.Add(this);
        rig.SetSize(TargetSize, Duration, Linear);
    }

    protected internal override void OnTargetExited()
    {
        base.OnTargetExited();
        var rig = Rig;
        if (rig == null)
            return;
        var held = rig.HeldZoomZones;
        bool wasTop = held.Count > 0 && held[^1] == this;
        if (!held.Remove(this))
            return;
        DropStale(held, rig);
        if (held.Count == 0)
            rig.SetSize(rig.SizeBeforeZoomZones, Duration, Linear);
        else if (wasTop)
            rig.SetSize(held[^1].TargetSize, Duration, Linear);
    }

    /// <summary>
    /// The world's zoom zones as <see cref="World.FindAll{T}(List{T}, bool)"/> lists them (creation order; active and
    /// enabled ones unless asked), into <paramref name="results"/> (cleared first), taken from the world's camera
    /// zones rather than from a walk over every component: a level without zones answers at once.
    /// </summary>
    public static void FindAll(World world, List<ZoomZone> results, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (world.FindSystem<CameraZoneRegistry>() is not { } registry)
            return;
        var zones = registry.Zones;
        for (int i = 0; i < zones.Count; i++)
        {
            // Zones made into templates and copies are listed before they are registered; only registered ones count.
            if (zones[i] is ZoomZone z && !z.IsDestroyed && z.RegistryIndex >= 0 && World.IsFindable(z, includeInactive))
                results.Add(z);
        }
        // Creation order is the order of the world's register.
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && results[j].RegistryIndex > x.RegistryIndex)
            {
                results[j + 1] = results[j];
                j--;
            }
            results[j + 1] = x;
        }
    }

    private static void DropStale(List<ZoomZone> held, CameraRig rig)
    {
        for (int i = held.Count - 1; i >= 0; i--)
        {
            var z = held[i];
            if (z.IsDestroyed || !z.IsTargetInside || z.Rig != rig)
                held.RemoveAt(i);
        }
    }
}
