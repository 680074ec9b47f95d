/*
 * Checks how on-screen texts take on the player's language: labels bound to a key, texts
 * translated from their English wording, and captions that code writes itself. Make builds a small
 * world with one table entry, one font definition and one bound label. A bound label changes when
 * LanguageSelection.UpdateLanguage is called, while Translate reads the current language at the
 * moment of the call. The last two tests use fuller set-ups, a started level for the corrupted
 * save message and the whole game for its home screen.
 */
using Dentro.Engine;
using Dentro.Engine.Content;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game;
using Dentro.Game.Tests.Foundation;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Flow;

public class LocalisedTextTests
{
    private const float Frame = 1f / 60f;

    private const string Table =
        "Id,Key,English,French,German,Russian,Portuguese,Chinese,Korean,Japanese\n" +
        "1,PLAY,Play,Jouer,Spielen,Играть,Jogar,开始,플레이,プレイ\n";

    /// <summary>
    /// The manager is instantiated before the label is made, with its table and fonts already set
    /// on the template. French alone has a font definition, so other languages exercise the
    /// missing-font path. The language stays unset, and the caller must dispose the world.
    /// </summary>
    private static (EngineWorld World, Text Text) Make(string key)
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        var template = world.CreateTemplateObject("Localisation");
        var manager = template.AddComponent<LocalisationManager>();
        manager.localisationFile = new TextAsset(Table);
        manager.languages = [new LanguageFontDefinition { language = Language.French, font = "Serif", fontStyle = FontStyle.Italic, KerningAmount = 3 }];
        world.Instantiate(template);
        var o = world.CreateObject("Label");
        var text = o.AddComponent<Text>();
        text.Value = "scene text";
        o.AddComponent<LocalisationText>().key = key;
        return (world, text);
    }

    [Fact]
    public void A_bound_text_follows_every_language_change_and_keeps_its_font_without_a_definition()
    {
        var (world, text) = Make("PLAY");
        using var _ = world;
        world.Step(Frame);
        // With no language chosen, the bound label leaves the text from the scene alone.
        Assert.Equal("scene text", text.Value);

        LanguageSelection.UpdateLanguage(Language.French);
        Assert.Equal(("JOUER", "Serif", FontStyle.Italic, 3f), (text.Value, text.FontName, text.Style, text.LetterSpacing));

        LanguageSelection.UpdateLanguage(Language.German);
        // German has no font definition, so the label keeps the font and style French gave it, and
        // a warning is logged.
        Assert.Equal(("SPIELEN", "Serif", FontStyle.Italic), (text.Value, text.FontName, text.Style));
        Assert.True(world.Log.Contains("No font definition for German", LogLevel.Warning));

        // Overwriting the value shows that an update to the language already in use still rewrites
        // the label.
        text.Value = "changed";
        LanguageSelection.UpdateLanguage(Language.German);
        Assert.Equal("SPIELEN", text.Value);
    }

    /// <summary>
    /// The match ignores case but needs the whole text: "play" finds the entry, while "Replay"
    /// merely contains it and comes back unchanged. For English or an unset language the text is
    /// returned exactly as passed in, without the capitals GetText would give.
    /// </summary>
    [Theory]
    [InlineData(Language.French, "play", "JOUER")]
    [InlineData(Language.French, "PLAY", "JOUER")]
    [InlineData(Language.French, "Replay", "Replay")]
    [InlineData(Language.English, "play", "play")]
    [InlineData(Language.NotSet, "play", "play")]
    public void An_english_text_that_the_table_holds_comes_in_the_player_language(Language language, string english, string shown)
    {
        var (world, _) = Make("PLAY");
        using var _w = world;
        world.Step(Frame);
        LanguageSelection.Language = language;
        Assert.Equal(shown, LocalisationManager.Find(world)!.Translate(english));
    }

    [Fact]
    public void Texts_first_switched_on_in_play_follow_the_language_from_then_on_without_allocating_until_destroyed()
    {
        var (world, text) = Make("PLAY");
        using var _ = world;
        // Two panels of bound texts, switched off at load as a level's result and tip panels are.
        var panels = new SceneObject[2];
        var late = new List<Text>();
        for (int p = 0; p < panels.Length; p++)
        {
            panels[p] = world.CreateObject("Panel");
            panels[p].SetActive(false);
            for (int i = 0; i < 3; i++)
            {
                var o = world.CreateObject("Caption");
                o.Transform.SetParent(panels[p].Transform, false);
                late.Add(o.AddComponent<Text>());
                o.AddComponent<LocalisationText>().key = "PLAY";
            }
        }
        world.Step(Frame);

        // Switching on the first panel takes the one-time costs of this path, such as compiling
        // it, so that the second, identical panel can be measured at zero bytes.
        panels[0].SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        panels[1].SetActive(true);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        world.Step(Frame);

        LanguageSelection.UpdateLanguage(Language.French);
        // The captions were created inside inactive panels, so this shows that they began
        // following the language when they were switched on.
        Assert.All(late.Prepend(text), t => Assert.Equal("JOUER", t.Value));
        // Index 4 is the middle caption of the second panel. The step after Destroy lets the
        // removal take effect, so the German update passes it by and its text stays "JOUER" while
        // the other five change.
        EngineObject.Destroy(late[4].Owner);
        world.Step(Frame);
        LanguageSelection.UpdateLanguage(Language.German);
        Assert.Equal(["SPIELEN", "SPIELEN", "SPIELEN", "SPIELEN", "JOUER", "SPIELEN"], late.Select(t => t.Value));
    }

    [Fact]
    public void An_unknown_key_keeps_the_text_and_only_takes_the_font()
    {
        var (world, text) = Make("NOPE");
        using var _ = world;
        world.Step(Frame);
        LanguageSelection.UpdateLanguage(Language.French);
        // Letter spacing stays 0 although the French definition has 3: with an unknown key the
        // label takes font and style but not the spacing.
        Assert.Equal(("scene text", "Serif", FontStyle.Italic, 0f), (text.Value, text.FontName, text.Style, text.LetterSpacing));
        Assert.True(world.Log.Contains("No key, NOPE, exisits in localisation", LogLevel.Error));
    }

    [Fact]
    public void After_a_corrupted_save_the_language_choice_shows_the_message_for_two_seconds_first()
    {
        using var world = GamePlayFixture.StartLevel(0);
        var game = GameManager.Instance!;
        game.IsSaveFileCorrupted = true;
        // The two component fields are set by name on a template, so they are filled in before the
        // copy initialises; renaming either field breaks this test. The checks at the end look at
        // the copy's own group and text.
        var template = world.CreateTemplateObject("Languages");
        var selection = template.AddComponent<LanguageSelection>();
        var group = template.AddComponent<CanvasGroup>();
        var message = template.AddComponent<Text>();
        message.Color = message.Color with { a = 0f };
        SerializedFields.Find(typeof(LanguageSelection), "_languageSelectionCavasGroup")!.SetValue(selection, group);
        SerializedFields.Find(typeof(LanguageSelection), "_saveFileCorruptedText")!.SetValue(selection, message);
        var copy = world.Instantiate(template);
        game.ChangeState(GameState.Playing);

        copy.GetComponent<LanguageSelection>()!.SetLanguage(Language.Korean);
        // The flag is cleared and the language saved within the call itself, before any frame
        // runs; the wait delays just the move to NewGame.
        Assert.False(game.IsSaveFileCorrupted);
        Assert.Equal(Language.Korean, game.SavedGameData.Language);
        float t0 = world.Time.Time;
        // The five-second limit ends the loop if NewGame is never reached, and the time check
        // below then fails.
        while (game.CurrentState != GameState.NewGame && world.Time.Time - t0 < 5f)
            world.Step(Frame);

        Assert.Equal(3f, world.Time.Time - t0, 1);
        Assert.Equal(0f, copy.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Equal(1f, copy.GetComponent<Text>()!.Color.a);
    }

    // The real game started from its loader in French, then switched to German in its settings.
    [Fact]
    public void Texts_the_code_writes_follow_the_language_and_labels_shrink_to_their_box()
    {
        // A directory of its own gives the run known preferences and keeps it apart from other
        // runs.
        string data = Path.Combine(Path.GetTempPath(), "dentro-lang-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"ints":{"Language":1},"floats":{},"strings":{}}""");
        using var run = Winning.LevelRun.StartGame(data);
        Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene.Name == "StartGame", 300));
        run.Step(30);
        var home = run.World.FindFirst<StartGameScene>()!;
        Assert.Equal("JOUER NIVEAU 1", home.levelText!.Text);
        var skins = home.Transform.Find("Skins Group/Skins Button/Caption")!.Owner.GetComponent<UiLabel>()!;
        Assert.Equal("APPARENCES", skins.Text);
        // Best fit: the longer word is drawn smaller, inside its box rather than over the button's icon.
        Assert.True(skins.ShownFontSize < skins.FontSize);
        Assert.True(skins.PreferredSize.x <= skins.RectTransform.Rect.width + 0.5f);
        var quality = run.World.FindFirst<UI.GraphicsLeftRightScroller>()!;
        Assert.Equal("MEILLEUR", quality.textbox!.Value);

        LanguageSelection.UpdateLanguage(Language.German);
        run.Step();

        // The word order changes too, from "JOUER NIVEAU 1" to "LEVEL 1 SPIELEN", so the number
        // has to be placed per language and cannot simply be added at the end.
        Assert.Equal("LEVEL 1 SPIELEN", home.levelText.Text);
        Assert.Equal("BESTE", quality.textbox.Value);
        Assert.Equal("SKINS", skins.Text);
    }
}
