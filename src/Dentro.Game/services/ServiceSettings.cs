using System.Text.Json;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>
/// Where the outside services reach and what they may use: read once per world from "services.json" in the data
/// folder. Every address is empty by default, which leaves that service off (no remote values from the network, no
/// store page, no promotion); the advertising unit names are account configuration and live here, not in code.
/// A missing file gives the defaults; an unreadable one gives them too, with one warning.
/// </summary>
public sealed class ServiceSettings
{
    public const string FileName = "services.json";

    public const int MinAnalyticsBytes = 4 * 1024;
    public const int MaxAnalyticsBytes = 64 * 1024 * 1024;

    /// <summary>An https address of a JSON object of remote values; empty reads "remote-config.json" in the data folder.</summary>
    public string RemoteConfigUrl { get; set; } = string.Empty;

    /// <summary>Lets the service addresses use plain http (a local test server); off by default.</summary>
    public bool AllowPlainHttp { get; set; }

    /// <summary>This game's page in a store; empty leaves rating to a log line.</summary>
    public string StoreUrl { get; set; } = string.Empty;

    /// <summary>The cross-promotion picture and the page a click on it opens; both are needed for the button.</summary>
    public string PromotionImageUrl { get; set; } = string.Empty;

    public string PromotionClickUrl { get; set; } = string.Empty;

    /// <summary>Advertising unit names of the account.</summary>
    public string InterstitialId { get; set; } = string.Empty;

    public string RewardedId { get; set; } = string.Empty;

    public string BannerId { get; set; } = string.Empty;

    /// <summary>Size at which the analytics file is moved aside and a new one begun.</summary>
    public int AnalyticsMaxBytes { get; set; } = 256 * 1024;

    /// <summary>Time limit of one request to a service address.</summary>
    public int HttpTimeoutSeconds { get; set; } = 10;

    /// <summary>Largest body a service request accepts (remote values, the promotion picture).</summary>
    public int MaxDownloadBytes { get; set; } = 4 * 1024 * 1024;

    public TimeSpan HttpTimeout => TimeSpan.FromSeconds(Math.Clamp(HttpTimeoutSeconds, 1, 120));

    public int AnalyticsCap => Math.Clamp(AnalyticsMaxBytes, MinAnalyticsBytes, MaxAnalyticsBytes);

    public int DownloadCap => Math.Clamp(MaxDownloadBytes, 1024, 64 * 1024 * 1024);

    /// <summary>Reads the world's settings file; never throws.</summary>
    public static ServiceSettings Load(EngineWorld world)
    {
        ArgumentNullException.ThrowIfNull(world);
        try
        {
            if (!world.Files.Exists(FileName))
                return new ServiceSettings();
            return Parse(world.Files.ReadAllText(FileName));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            world.Log.Write(LogLevel.Warning, $"{FileName} could not be read ({e.Message.ReplaceLineEndings(" ")}); the services use their defaults");
            return new ServiceSettings();
        }
    }

    /// <summary>Settings from JSON text.</summary>
    /// <exception cref="JsonException">The text is not a settings object.</exception>
    public static ServiceSettings Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        return JsonSerializer.Deserialize(json, ServiceSettingsJsonContext.Default.ServiceSettings) ?? new ServiceSettings();
    }
}
