using Dentro.Engine.Rendering;

namespace Dentro.Game;

/// <summary>
/// A marker of a place's collectible on the overworld, shown by its particles: hidden while not enabled, in the
/// collected or the unlocked colour while enabled (particle systems authored white keep their colour). Its look
/// follows its two flags from the frame after they change.
/// </summary>
public class OverworldCollectible : Behaviour
{
    /// <summary>The marker shows (its own flag; the component's switch is the base one).</summary>
    public new bool Enabled;
    public bool IsCollected;
    public Color CollectedColor = Color.White;
    public Color UnlockedColor = Color.White;
    public List<ParticleSystem> particles = [];

    private bool _prevEnabled;
    private bool _prevIsCollected;

    protected override void Start()
    {
        var sprite = GetComponent<SpriteRenderer>();
        if (sprite != null)
            sprite.Enabled = false;
        particles.AddRange(Owner.GetComponentsInChildren<ParticleSystem>());
    }

    protected override void Update()
    {
        if (Enabled != _prevEnabled || IsCollected != _prevIsCollected)
            ChangeSetup(Enabled, IsCollected);
        _prevEnabled = Enabled;
        _prevIsCollected = IsCollected;
    }

    /// <summary>Shows the particles in the colour of the state, or hides them all.</summary>
    public void ChangeSetup(bool isEnabled, bool isCollected)
    {
        if (particles.Count == 0)
            particles.AddRange(Owner.GetComponentsInChildren<ParticleSystem>());
        Enabled = isEnabled;
        IsCollected = isCollected;
        foreach (var p in particles)
        {
            if (p == null)
                continue;
            p.Owner.SetActive(isEnabled);
            if (isEnabled && p.StartColor != Color.White)
                p.StartColor = isCollected ? CollectedColor : UnlockedColor;
        }
    }
}
