namespace Dentro.Engine.Interface;

/// <summary>
/// The screen choices of a world: the resolutions the host offers (set by the host; 1280 × 720 and 1920 × 1080 until
/// then), the resolution and full-screen flag the game asked for, quality levels by index and a full-screen blur
/// switch. Choices are recorded and announced through <see cref="Changed"/>; the host applies what it can.
/// </summary>
public sealed class ScreenSettings : WorldSystem
{
    private Resolution[] _resolutions = [new(1280, 720), new(1920, 1080)];
    private string[] _qualityNames = ["Low", "Medium", "High"];
    private int _qualityLevel = 2;

    public ScreenSettings(World world)
        : base(world, SystemOrder.Passive)
    {
        var rw = world.Rendering;
        CurrentResolution = new Resolution(rw.ScreenWidth, rw.ScreenHeight);
    }

    /// <summary>Raised after any choice changes.</summary>
    public event Action? Changed;

    /// <summary>The resolutions on offer, smallest first as the host gives them.</summary>
    public IReadOnlyList<Resolution> Resolutions => _resolutions;

    public Resolution CurrentResolution { get; private set; }

    public bool FullScreen { get; private set; } = true;

    /// <summary>The names of the quality levels, lowest first.</summary>
    public IReadOnlyList<string> QualityNames => _qualityNames;

    /// <summary>The chosen quality level, clamped to the levels there are.</summary>
    public int QualityLevel
    {
        get => _qualityLevel;
        set
        {
            int v = Math.Clamp(value, 0, _qualityNames.Length - 1);
            if (v == _qualityLevel)
                return;
            _qualityLevel = v;
            Changed?.Invoke();
        }
    }

    /// <summary>The full-screen blur effect is wanted (menus behind panels).</summary>
    public bool FullScreenBlur
    {
        get;
        set
        {
            if (field == value)
                return;
            field = value;
            Changed?.Invoke();
        }
    }

    /// <summary>Records the resolution and full-screen choice.</summary>
    public void SetResolution(int width, int height, bool fullScreen)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        CurrentResolution = new Resolution(width, height);
        FullScreen = fullScreen;
        Changed?.Invoke();
    }

    /// <summary>Sets the resolutions on offer (host).</summary>
    public void SetAvailableResolutions(IEnumerable<Resolution> resolutions)
    {
        ArgumentNullException.ThrowIfNull(resolutions);
        _resolutions = [.. resolutions];
    }

    /// <summary>Sets the quality level names (host); the level is kept within them.</summary>
    public void SetQualityNames(IEnumerable<string> names)
    {
        ArgumentNullException.ThrowIfNull(names);
        var list = names.ToArray();
        if (list.Length == 0)
            throw new ArgumentException("At least one quality level is needed.", nameof(names));
        _qualityNames = list;
        _qualityLevel = Math.Clamp(_qualityLevel, 0, list.Length - 1);
    }
}
