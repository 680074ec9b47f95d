namespace Dentro.Engine.Animation;

/// <summary>Scene data: setting trigger <see cref="Trigger"/> consumes it and plays state <see cref="State"/>.</summary>
[Serializable]
public sealed class TriggerTransition
{
    public string Trigger = string.Empty;
    public string State = string.Empty;

    public TriggerTransition() { }

    public TriggerTransition(string trigger, string state)
    {
        Trigger = trigger;
        State = state;
    }
}
