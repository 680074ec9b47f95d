using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>
/// The outside services of one world, behind the small interfaces the facade's wrappers call. Each is its desktop
/// implementation unless a host or a test put another in before the wrappers started. <see cref="Log"/> carries the
/// lines that service threads write until a wrapper writes them to the world's log.
/// </summary>
public sealed class GameServices
{
    private static readonly WorldStatic<GameServices?> s_services = new();

    private readonly EngineWorld _world;

    private GameServices(EngineWorld world) => _world = world;

    /// <summary>The services of <paramref name="world"/>, made on first use.</summary>
    public static GameServices Of(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var services = s_services.Get(world);
        if (services is null)
        {
            services = new GameServices(world);
            s_services.Set(world, services);
        }
        return services;
    }

    public MainThreadLog Log { get; } = new();

    /// <summary>The settings read from the data folder on first use.</summary>
    public ServiceSettings Settings
    {
        get => field ??= ServiceSettings.Load(_world);
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The local date and time (analytics stamps it in UTC; the daily allowance counts local days).</summary>
    public Func<DateTimeOffset> Clock
    {
        get;
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    } = static () => DateTimeOffset.Now;

    /// <summary>The advertising service; null lets the advertising wrapper use the house adverts over its own view.</summary>
    public IAdvertService? Adverts { get; set; }

    public IAnalytics Analytics
    {
        get => field ??= new AnalyticsFile(_world.Files, Settings.AnalyticsCap, Clock, Log);
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IRemoteConfig RemoteConfig
    {
        get => field ??= new LocalRemoteConfig(_world.Files, Settings, Clock, Log);
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public IPushMessages Push
    {
        get => field ??= new LocalPush();
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ILinkOpener Links
    {
        get => field ??= new DesktopLinkOpener(Log);
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    public ISocialService Social
    {
        get => field ??= new LocalSocial();
        set => field = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>
    /// The desktop window was minimised (false) or shown again (true), as a phone's app goes to the background and
    /// back: the desktop social service raises its hide callback, which a phone's service raises by itself.
    /// </summary>
    public void WindowShown(bool shown)
    {
        if (Social is LocalSocial local)
            local.SetGameShown(shown);
    }
}
