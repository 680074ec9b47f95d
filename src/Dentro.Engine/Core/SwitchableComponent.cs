namespace Dentro.Engine.Core;

/// <summary>
/// A component other than a behaviour with an on/off switch (colliders, renderers, cameras, bodies). Switching it
/// calls <see cref="OnEnabledChanged"/>; copies and content keep the flag.
/// </summary>
public abstract class SwitchableComponent : Component
{
    [EditorField] private bool _enabled = true;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
                return;
            _enabled = value;
            OnEnabledChanged();
        }
    }

    internal override bool EnabledFlag
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>Called after <see cref="Enabled"/> changed.</summary>
    private protected virtual void OnEnabledChanged() { }
}
