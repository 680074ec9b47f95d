namespace Dentro.Game;

/// <summary>The in-level panel set.</summary>
public class SettingPanel : Singleton<SettingPanel>
{
    /// <summary>True once the level's hint was marked free.</summary>
    public bool IsHintFree { get; private set; }

    /// <summary>Marks the level's hint as free.</summary>
    public void SetupFreeHint() => IsHintFree = true;
}
