using System.Globalization;

namespace Dentro.Game;

/// <summary>What the loader shows for a load's progress (0 to 1): the bar's width in pixels and the label.</summary>
public static class LoadingProgress
{
    public const float BarPixels = 1000f;

    /// <summary>round(progress × 1000), halves to even.</summary>
    public static int BarWidth(float progress) => (int)MathF.Round(progress * BarPixels, MidpointRounding.ToEven);

    /// <summary>"Loading...\n" and the percentage with at least two integer digits and two decimals, in the current culture, and "%".</summary>
    public static string Label(float progress) => Label(progress, "Loading");

    /// <summary>As <see cref="Label(float)"/> with the word for loading in the player's language.</summary>
    public static string Label(float progress, string loading) =>
        loading + "...\n" + (progress * 100f).ToString("00.00", CultureInfo.CurrentCulture) + "%";
}
