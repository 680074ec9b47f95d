/*
 * Gathers scene objects under group objects so a level's hierarchy stays readable. Sort finds
 * objects by tag, and camera zones by component type, and reparents each to its group; a group
 * left unset is skipped. SetToOrigin moves the groups themselves, detaching their children for the
 * move so that the content stays put. LevelElementsGameObject takes part only in that second pass
 * and in the check that all groups are assigned.
 */
using Dentro.Engine.CameraFollow;

namespace Dentro.Game;

/// <summary>A level builder's aid: tidies the scene's objects into fixed groups by tag. Run from the editor, never by the game.</summary>
public class SceneHierarchyOrganiser : Behaviour
{
    public SceneObject? LevelElementsGameObject;
    public SceneObject? PlatformsGameObject;
    public SceneObject? ElementsActual;
    public SceneObject? Measuring;
    public SceneObject? CameraStuff;

    [EditorField]
    private bool IsSetToOrgin;

    public bool IsSetToOrigin => IsSetToOrgin;

    protected override void Start() => Owner.Name += " - Scene Organiser";

    /// <summary>Moves the active tagged objects and the camera trigger zones under their groups, keeping world positions.</summary>
    public void Sort()
    {
        if (PlatformsGameObject != null)
            ParentObjectsWithTag("Platform", PlatformsGameObject.Transform);
        if (Measuring != null)
            ParentObjectsWithTag("Measurement", Measuring.Transform);
        if (ElementsActual != null)
        {
            ParentObjectsWithTag("Collectible", ElementsActual.Transform);
            ParentObjectsWithTag("Squasher", ElementsActual.Transform);
            ParentObjectsWithTag("LevelElement", ElementsActual.Transform);
        }
        // Runs last, so a zone that also carries one of the tags above ends up under this group.
        if (CameraStuff != null)
            foreach (var zone in World.FindAll<CameraZone>())
                zone.Transform.SetParent(CameraStuff.Transform);
    }

    /// <summary>Puts each group at the world origin without moving its children.</summary>
    public void SetToOrigin()
    {
        foreach (var group in (SceneObject?[])[LevelElementsGameObject, PlatformsGameObject, Measuring, ElementsActual, CameraStuff])
            if (group != null)
                SetTransformToOriginIgnoreChildren(group.Transform);
        // Set even when unassigned groups were skipped, so it records that the pass ran, not that
        // every group moved.
        IsSetToOrgin = true;
    }

    public static void SetTransformToOriginIgnoreChildren(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        // The children are listed before any is detached, because detaching changes ChildCount and
        // shifts the indices: with three children, detaching inside this loop would skip the
        // second.
        var children = new List<Transform>(t.ChildCount);
        for (int i = 0; i < t.ChildCount; i++)
            children.Add(t.GetChild(i));
        foreach (var child in children)
            child.SetParent(null);
        // Only the position is reset; the group's rotation and scale stay as they are.
        t.Position = Vector3.Zero;
        foreach (var child in children)
            child.SetParent(t);
    }

    public void ParentObjectsWithTag(string tag, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var tagged = new List<SceneObject>();
        World.FindAllWithTag(tag, tagged);
        foreach (var o in tagged)
            o.Transform.SetParent(parent);
    }

    public bool AreAllGameObjectsPlaced() =>
        LevelElementsGameObject != null && PlatformsGameObject != null && ElementsActual != null && Measuring != null && CameraStuff != null;

    public SceneObject CreateGameObjectAndParent(string name, Transform parent)
    {
        var o = World.CreateObject(name);
        o.Transform.SetParent(parent);
        return o;
    }
}
