namespace Dentro.Game;

/// <summary>A one-shot music cue of the adventure flow; it keeps its object across loads and plays no sound itself.</summary>
public class OneShotMusicEvent : Behaviour
{
    /// <summary>0..1.</summary>
    public float Volume = 1f;

    protected override void Start() => World.KeepAcrossLoads(Owner);

    public void Initialize(string musicEvt, bool play)
    {
        if (!play)
            return;
        Log.Info("start one shot music: " + Name);
        World.KeepAcrossLoads(Owner);
    }

    public void SetParameter(string name, float value)
    {
    }

    public void Pause(bool pause)
    {
    }
}
