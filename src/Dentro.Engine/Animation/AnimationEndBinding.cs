namespace Dentro.Engine.Animation;

/// <summary>Scene data: when state <see cref="State"/> has played for <see cref="Duration"/> seconds, <see cref="Method"/> is called by name on the object.</summary>
[Serializable]
public sealed class AnimationEndBinding
{
    public string State = string.Empty;
    public float Duration;
    public string Method = string.Empty;

    public AnimationEndBinding() { }

    public AnimationEndBinding(string state, float duration, string method)
    {
        State = state;
        Duration = duration;
        Method = method;
    }
}
