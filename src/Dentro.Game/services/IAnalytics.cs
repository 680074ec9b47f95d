namespace Dentro.Game;

/// <summary>An analytics service: a dependency check before anything else, the standard app-open event and custom events.</summary>
public interface IAnalytics
{
    /// <summary>Checks (and repairs) what the service needs; the answer is 0 when it is available. May complete on another thread.</summary>
    Task<int> CheckAndFixDependenciesAsync();

    /// <summary>The standard event of a launch; safe from any thread.</summary>
    void LogAppOpen();

    /// <summary>A custom event with one text parameter; safe from any thread.</summary>
    void LogEvent(string name, string parameter, string value);
}
