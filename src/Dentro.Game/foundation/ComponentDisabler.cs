using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Keeps an off-screen object's listed behaviours from running: off after the first frame and whenever its renderer
/// leaves every camera's view, on whenever it comes into view.
/// </summary>
public class ComponentDisabler : Behaviour
{
    public List<Behaviour>? components;

    /// <summary>True once the first-frame switch-off has been done.</summary>
    public bool initialDisable;

    /// <summary>Lists the behaviours on the parent's disabler (added when missing); nothing for an object without a renderer.</summary>
    public static void AddComponent(SceneObject parent, IEnumerable<Behaviour> behavioursToDisable)
    {
        ArgumentNullException.ThrowIfNull(parent);
        ArgumentNullException.ThrowIfNull(behavioursToDisable);
        if (parent.GetComponent<Renderer>() == null)
            return;
        var disabler = parent.GetComponent<ComponentDisabler>();
        if (disabler == null)
            disabler = parent.AddComponent<ComponentDisabler>();
        disabler.AssignComponents(behavioursToDisable);
    }

    public void AssignComponents(IEnumerable<Behaviour> newComponents)
    {
        ArgumentNullException.ThrowIfNull(newComponents);
        components ??= [];
        components.AddRange(newComponents);
    }

    protected override void AfterUpdate()
    {
        if (initialDisable)
            return;
        initialDisable = true;
        SetAll(false);
    }

    protected override void OnBecameVisible() => SetAll(true);

    protected override void OnBecameInvisible() => SetAll(false);

    private void SetAll(bool enabled)
    {
        if (components is null)
            return;
        foreach (var b in components)
            if (b != null)
                b.Enabled = enabled;
    }
}
