using Dentro.Engine.Interface;
using Dentro.Engine.Storage;

namespace Dentro.Window;

/// <summary>
/// The window's screen size and graphics quality kept with the rest of the settings, in the stored preferences of
/// the data folder, as a phone keeps an application's screen choices: a size or quality chosen in the game (or a
/// border drag) is the one the next start opens with. A size given on the command line wins over the stored one.
/// </summary>
internal static class ScreenChoices
{
    public const string WidthKey = "Screen Width";
    public const string HeightKey = "Screen Height";
    public const string QualityKey = "Graphics Quality";

    /// <summary>
    /// Gives <paramref name="options"/> the stored window size when the command line named none (and asked for no
    /// full screen); sizes the window code refuses (below 160 × 90) are left out.
    /// </summary>
    public static void Restore(RunOptions options)
    {
        if (options.SizeGiven || options.Fullscreen || options.DataFolder is null)
            return;
        string file = Path.Combine(options.DataFolder, Preferences.FileName);
        if (!File.Exists(file))
            return;
        var stored = new Preferences(file);
        int w = stored.GetInt(WidthKey, 0), h = stored.GetInt(HeightKey, 0);
        if (w >= RunOptions.MinWidth && h >= RunOptions.MinHeight)
            (options.Width, options.Height) = (w, h);
    }

    /// <summary>Sets the stored quality level on the world's screen settings (none stored: the settings' own).</summary>
    public static void RestoreQuality(ScreenSettings settings, Preferences preferences)
    {
        if (preferences.HasKey(QualityKey))
            settings.QualityLevel = preferences.GetInt(QualityKey, settings.QualityLevel);
    }

    /// <summary>Stores the current choices: the size only while windowed (a full screen's size is the display's).</summary>
    public static void Store(ScreenSettings settings, Preferences preferences)
    {
        if (!settings.FullScreen)
        {
            preferences.SetInt(WidthKey, settings.CurrentResolution.Width);
            preferences.SetInt(HeightKey, settings.CurrentResolution.Height);
        }
        preferences.SetInt(QualityKey, settings.QualityLevel);
    }
}
