using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// Keeps an off-screen object's listed components from running: off after the first frame and whenever its renderer
/// leaves every camera's view, on whenever it comes into view. Behaviours and switchable components (a collider,
/// say) are listed alike; other components are left alone.
/// </summary>
public class ComponentDisabler : Behaviour
{
    public List<Component>? components;

    /// <summary>True once the first-frame switch-off has been done; set back, the next after-frame step does it again.</summary>
    public bool initialDisable
    {
        get => _initialDisable;
        set
        {
            _initialDisable = value;
            // Done, the after-frame step has nothing left to do.
            SkipAfterUpdates(value);
        }
    }

    [EditorField]
    private bool _initialDisable;

    /// <summary>Lists the components on the parent's disabler (added when missing); nothing for an object without a renderer.</summary>
    public static void AddComponent(SceneObject parent, IEnumerable<Component> behavioursToDisable)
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

    public void AssignComponents(IEnumerable<Component> newComponents)
    {
        ArgumentNullException.ThrowIfNull(newComponents);
        components ??= [];
        components.AddRange(newComponents);
    }

    // A disabler added while its object starts runs its first step a frame late, after the renderer may already have
    // been reported visible; switching off then would leave a plant in view off for good.
    protected override void AfterUpdate()
    {
        if (initialDisable)
        {
            SkipAfterUpdates(true);
            return;
        }
        initialDisable = true;
        var renderer = GetComponent<Renderer>();
        if (renderer == null || !renderer.IsVisible)
            SetAll(false);
    }

    protected override void OnBecameVisible() => SetAll(true);

    protected override void OnBecameInvisible() => SetAll(false);

    private void SetAll(bool enabled)
    {
        if (components is null)
            return;
        foreach (var c in components)
        {
            if (c is Behaviour b && b != null)
                b.Enabled = enabled;
            else if (c is SwitchableComponent s && s != null)
                s.Enabled = enabled;
        }
    }
}
