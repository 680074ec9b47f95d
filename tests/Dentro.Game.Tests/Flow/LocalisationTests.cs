/*
 * Checks how the localisation table is parsed, looked up and reported on, and how a change of
 * language is announced and saved. Most tests build a world and a manager through Make, set the
 * static LanguageSelection.Language, then compare GetText results and the world's log. Setting
 * Language directly is enough for lookups; UpdateLanguage is the call that also raises the event
 * and writes the save. The test owns the world it gets back and disposes it.
 */
using System.Globalization;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Game;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class LocalisationTests
{
    private const string Table =
        "Id,Key,English,French,German,Russian,Portuguese,Chinese,Korean,Japanese\n" +
        "1,PLAY,Play,jouer,Spielen,Играть,Jogar,开始,플레이,プレイ\n" +
        "2,TIP,Dash, then jump,a,b,c,d,e,f,g\n" +
        "3,,x,x,x,x,x,x,x,x\n" +
        "4,SHORT,only,three\n" +
        "5,QUIT,Quit,quitter,Beenden,Выход,Sair,退出,종료,終了\n";

    private static (EngineWorld World, LocalisationManager Manager) Make(string text)
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        // Set up as a template, so the table is there when the copy initialises, as in a scene load.
        var template = world.CreateTemplateObject("Localisation");
        template.AddComponent<LocalisationManager>().localisationFile = new TextAsset(text);
        return (world, world.Instantiate(template).GetComponent<LocalisationManager>()!);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Key_lines_of_ten_fields_are_read_whatever_the_line_ends(string newline)
    {
        // The table is written with "\n", so the replacement gives the same content with each of
        // the three line ends; a stray "\r" left on a line would show up in the count or the
        // texts.
        var (world, manager) = Make(Table.Replace("\n", newline, StringComparison.Ordinal));
        using var _ = world;
        LanguageSelection.Language = Language.German;

        Assert.Equal(2, manager.KeyCount);
        Assert.Equal("SPIELEN", manager.GetText("PLAY"));
        Assert.Equal("BEENDEN", manager.GetText("QUIT"));
    }

    [Fact]
    public void Texts_with_a_comma_short_lines_and_empty_keys_are_skipped_and_unknown_keys_are_errors()
    {
        var (world, manager) = Make(Table);
        using var _ = world;
        LanguageSelection.Language = Language.English;

        Assert.Null(manager.GetText("TIP"));
        Assert.Null(manager.GetText("SHORT"));
        Assert.Null(manager.GetText(""));
        Assert.True(world.Log.Contains("No key, TIP, exisits in localisation", LogLevel.Error));
        Assert.True(world.Log.Contains("No key, SHORT, exisits in localisation", LogLevel.Error));
    }

    [Fact]
    public void Keys_listed_more_than_once_keep_their_first_line_with_one_warning_for_all()
    {
        // The table ends in a line break, so the added lines start cleanly: 300 more for PLAY and
        // one for QUIT. The warning counts distinct keys, so it says 2 and not 301.
        var text = Table + string.Concat(Enumerable.Range(0, 300).Select(i => "9,PLAY,Again,b,c,d,e,f,g,h\n")) + "9,QUIT,Again,b,c,d,e,f,g,h\n";
        var (world, manager) = Make(text);
        using var _ = world;
        LanguageSelection.Language = Language.English;

        Assert.Equal("PLAY", manager.GetText("PLAY"));
        var warning = Assert.Single(world.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Equal("Localisation keys listed more than once, the first line of each kept (2): PLAY, QUIT", warning.Text);
    }

    [Fact]
    public void Texts_are_upper_cased_in_the_current_language_and_none_while_unset()
    {
        var (world, manager) = Make(Table);
        using var _ = world;
        var culture = CultureInfo.CurrentCulture;
        try
        {
            // Pins the culture so that the expected capitals do not depend on the machine's
            // settings; the finally block puts the old one back even when an assertion fails.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // No language has been chosen in this new world yet. A known key then gives null with
            // nothing logged, unlike an unknown key, which logs an error.
            Assert.Null(manager.GetText("PLAY"));
            Assert.Empty(world.Log.Lines);

            LanguageSelection.Language = Language.French;
            Assert.Equal("JOUER", manager.GetText("PLAY"));
            LanguageSelection.Language = Language.Russian;
            Assert.Equal("ИГРАТЬ", manager.GetText("PLAY"));
            LanguageSelection.Language = Language.Japanese;
            Assert.Equal("終了", manager.GetText("QUIT"));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_missing_table_is_an_error_at_start_and_on_every_lookup()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        var manager = world.CreateObject("Localisation").AddComponent<LocalisationManager>();
        LanguageSelection.Language = Language.English;
        Assert.Null(manager.GetText("PLAY"));
        // One line comes from the manager's own start and one from the GetText call, so a lookup
        // repeats the error instead of relying on the first.
        Assert.Equal(2, world.Log.Lines.Count(l => l.Text == "No localisation file"));
    }

    [Fact]
    public void Fonts_are_the_first_definition_of_a_language()
    {
        var (world, manager) = Make(Table);
        using var _ = world;
        var first = new LanguageFontDefinition { language = Language.Korean, KerningAmount = 1 };
        // Korean is defined twice with the wanted one first, and the check is on the reference, so
        // returning the later definition would fail. German has none and gives null.
        manager.languages = [new LanguageFontDefinition { language = Language.English }, first, new LanguageFontDefinition { language = Language.Korean }];
        LanguageSelection.Language = Language.Korean;
        Assert.Same(first, manager.GetFont());
        Assert.Null(manager.GetFont(Language.German));
    }

    [Fact]
    public void Every_update_raises_the_change_and_writes_the_save_even_when_unchanged()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        Assert.Equal(Language.NotSet, LanguageSelection.Language);
        int raised = 0;
        Action count = () => raised++;
        LanguageSelection.LanguageChanged += count;

        LanguageSelection.UpdateLanguage(Language.French);
        Assert.True(world.Log.Contains("No game manager", LogLevel.Warning));
        var game = world.CreateObject("GameManager").AddComponent<GameManager>();
        // Same language as before, but now a manager exists: the event is raised a second time,
        // and the new manager's save data receives French, which the first call could not store.
        LanguageSelection.UpdateLanguage(Language.French);

        Assert.Equal(2, raised);
        Assert.Equal(Language.French, LanguageSelection.Language);
        Assert.Equal(Language.French, game.SavedGameData.Language);
        // The event is static and would otherwise keep this handler after the test.
        LanguageSelection.LanguageChanged -= count;
    }
}
