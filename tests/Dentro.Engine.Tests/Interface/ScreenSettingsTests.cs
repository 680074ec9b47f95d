/*
 * Sets each screen option on a fresh headless world and checks what the settings then hold and how
 * often Changed was raised.
 */
using Dentro.Engine.Interface;

namespace Dentro.Engine.Tests.Interface;

public class ScreenSettingsTests
{
    [Fact]
    public void ChoicesAreRecordedClampedAndAnnounced()
    {
        using var w = TestWorld.Create();
        var settings = w.ScreenSettings;
        int changes = 0;
        settings.Changed += () => changes++;
        Assert.Equal([new Resolution(1280, 720), new Resolution(1920, 1080)], settings.Resolutions);
        Assert.Equal(new Resolution(1920, 1080), settings.CurrentResolution);

        settings.SetResolution(1280, 720, fullScreen: false);
        Assert.Equal((new Resolution(1280, 720), false), (settings.CurrentResolution, settings.FullScreen));
        // Above the top level, so it is held at 2, the last one.
        settings.QualityLevel = 7;
        Assert.Equal(2, settings.QualityLevel);
        settings.QualityLevel = 0;
        settings.FullScreenBlur = true;
        settings.FullScreenBlur = true;
        // Five settings were made but three were announced: setting a value again need not raise
        // Changed.
        Assert.Equal(3, changes);

        settings.SetQualityNames(["Fast", "Fancy"]);
        settings.QualityLevel = 1;
        // The level is an index into the names, which SetQualityNames replaces.
        Assert.Equal("Fancy", settings.QualityNames[settings.QualityLevel]);
        settings.SetAvailableResolutions([new Resolution(800, 600)]);
        Assert.Single(settings.Resolutions);
    }
}
