/*
 * Exercises the option widgets one at a time in a small engine world, without loading a game
 * scene. NewWorld supplies the world and a canvas, and Widget, LanguageChooser and Button build
 * the component under test with its label. The tests then call Init and send move or selection
 * events, and compare the widget's text with the setting it controls. LanguageSelection is static
 * but follows the current world, so a world has to be made current before the language is read or
 * set.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using UI;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Home;

/// <summary>The option widgets: the three left/right choosers, the selected-button pop, the recolouring selectable, the language button and the image toggle.</summary>
public class WidgetTests
{
    private static EngineWorld NewWorld()
    {
        var world = new EngineWorld(WorldOptions.ForTests());
        // Static members such as LanguageSelection.Language work on the current world, so this has
        // to come before a widget uses them.
        world.MakeCurrent();
        world.CreateObject("Canvas").AddComponent<Canvas>();
        return world;
    }

    /// <summary>
    /// Makes a widget of type T with a text label as its child. The label exists before T is added,
    /// and the caller still has to assign it to the widget's textbox.
    /// </summary>
    private static T Widget<T>(EngineWorld world, out Text text) where T : Component, new()
    {
        var o = world.CreateObject(typeof(T).Name);
        var label = world.CreateObject("Label");
        label.Transform.SetParent(o.Transform, false);
        text = label.AddComponent<Text>();
        return o.AddComponent<T>();
    }

    private static AxisEventData Move(EngineWorld world, MoveDirection d) => new(world.InterfaceEvents) { MoveDir = d };

    [Fact]
    public void The_screen_chooser_offers_sizes_up_to_1080_high_and_wraps_at_both_ends()
    {
        using var world = NewWorld();
        var settings = world.ScreenSettings;
        // The 1440-high size sits between two allowed ones, so the filter has to remove from the
        // middle and keep the rest in order.
        settings.SetAvailableResolutions([new(800, 600), new(1280, 720), new(2560, 1440), new(1920, 1080)]);
        settings.SetResolution(1280, 720, false);
        var chooser = Widget<LeftRightScroller>(world, out var text);
        chooser.textbox = text;

        chooser.Init();
        Assert.Equal([new Resolution(800, 600), new(1280, 720), new(1920, 1080)], chooser.resolutions);
        // 1280 x 720 is the size in use and stands at index 1 of the filtered list, so Init starts
        // from the screen's current size and not from the top.
        Assert.Equal(1, chooser.currentResolution);
        Assert.Equal("1280 x 720", text.Value);

        // Two moves right go from index 1 to 2 and then wrap to 0. Each step applies the size to
        // the screen as well as showing it.
        chooser.OnMove(Move(world, MoveDirection.Right));
        chooser.OnMove(Move(world, MoveDirection.Right));
        Assert.Equal("800 x 600", text.Value);
        Assert.Equal(new Resolution(800, 600), settings.CurrentResolution);
        // Stepping changes the size only; the windowed mode set at the start is kept.
        Assert.False(settings.FullScreen);
        // From index 0 a step left wraps to index 2, the last of three.
        chooser.SelectionLeft();
        Assert.Equal("1920 x 1080", text.Value);
        Assert.Equal(new Resolution(1920, 1080), settings.CurrentResolution);

        // A size the list lacks starts on the last entry.
        settings.SetResolution(1000, 500, false);
        chooser.Init();
        // 1000 x 500 is not offered, so the search finds no match and the index falls to 2, the
        // end of the three entries.
        Assert.Equal(2, chooser.currentResolution);
    }

    [Fact]
    public void With_no_size_up_to_1080_high_the_screen_keeps_its_size_and_the_arrows_do_nothing()
    {
        using var world = NewWorld();
        var settings = world.ScreenSettings;
        settings.SetAvailableResolutions([new(2560, 1440), new(3840, 2160)]);
        settings.SetResolution(1600, 900, true);
        int changes = 0;
        // Subscribed after the size is set above, so the counter sees only changes caused by the
        // chooser.
        settings.Changed += () => changes++;
        var chooser = Widget<LeftRightScroller>(world, out var text);
        chooser.textbox = text;

        chooser.Init();
        chooser.SelectionRight();
        chooser.OnMove(Move(world, MoveDirection.Left));

        // With nothing to choose from there is no valid index, so both arrows must return before
        // they look into the list or wrap around its length. The text then comes from the screen
        // itself.
        Assert.Empty(chooser.resolutions);
        Assert.Equal("1600 x 900", text.Value);
        Assert.Equal(new Resolution(1600, 900), settings.CurrentResolution);
        Assert.Equal(0, changes);
    }

    /// <summary>
    /// A single level steps onto itself in both directions. With three levels, right from 2 wraps
    /// to 0 and left from 0 wraps to 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { "fastest, recommended" }, 0, MoveDirection.Right, 0)]
    [InlineData(new[] { "fastest, recommended" }, 0, MoveDirection.Left, 0)]
    [InlineData(new[] { "FASTEST", "BALANCED", "BEST" }, 2, MoveDirection.Right, 0)]
    [InlineData(new[] { "FASTEST", "BALANCED", "BEST" }, 0, MoveDirection.Left, 2)]
    public void The_quality_chooser_steps_and_wraps_and_sets_the_quality_level(string[] levels, int start, MoveDirection move, int expected)
    {
        using var world = NewWorld();
        world.ScreenSettings.SetQualityNames(levels);
        world.ScreenSettings.QualityLevel = start;
        var chooser = Widget<GraphicsLeftRightScroller>(world, out var text);
        chooser.textbox = text;
        // The same names go to the screen settings and to the chooser, because the chooser's index
        // is used directly as the quality level.
        chooser.qualityLevels = [.. levels];

        chooser.Init();
        chooser.OnMove(Move(world, move));

        Assert.Equal(expected, chooser.currentGraphics);
        Assert.Equal(expected, world.ScreenSettings.QualityLevel);
        // The name is shown as written, so the lower-case row stays lower case; the language
        // chooser, by contrast, shows capitals.
        Assert.Equal(levels[expected], text.Value);
    }

    /// <summary>
    /// Builds a chooser with English, French and German at indexes 0, 1 and 2. Only French has a
    /// font entry in the table, so a change of font can be traced to that entry.
    /// </summary>
    private static LanguageLeftRightScroller LanguageChooser(EngineWorld world, out Text text)
    {
        var manager = world.CreateObject("Table").AddComponent<LocalisationManager>();
        manager.languages = [new() { language = Language.French, font = "Serif", fontStyle = FontStyle.Italic, KerningAmount = 3f }];
        var chooser = Widget<LanguageLeftRightScroller>(world, out text);
        chooser.textbox = text;
        chooser.languageDefinitions =
        [
            new() { languageString = "English", type = Language.English },
            new() { languageString = "Français", type = Language.French },
            new() { languageString = "Deutsch", type = Language.German },
        ];
        return chooser;
    }

    [Fact]
    public void The_language_chooser_shows_the_first_entry_while_no_language_is_set_and_changes_nothing()
    {
        using var world = NewWorld();
        var chooser = LanguageChooser(world, out var text);
        int heard = 0;
        // Init must be able to show a language without choosing it. This listener would catch a
        // notice sent merely because the first entry is displayed.
        LanguageSelection.LanguageChanged += () => heard++;

        chooser.Init();

        Assert.Equal("ENGLISH", text.Value);
        // NotSet matches none of the three definitions. The chooser falls back to index 0 for
        // display and leaves the current language and the stored preference untouched.
        Assert.Equal(Language.NotSet, LanguageSelection.Language);
        Assert.Equal(0, heard);
        Assert.False(world.Preferences.HasKey("Language"));
    }

    [Fact]
    public void Each_move_makes_its_language_current_in_its_own_font_stores_it_and_tells_every_listener_once()
    {
        using var world = NewWorld();
        var chooser = LanguageChooser(world, out var text);
        // Set before the listener is attached, so this change is not part of the count.
        LanguageSelection.Language = Language.German;
        int heard = 0;
        LanguageSelection.LanguageChanged += () => heard++;
        chooser.Init();
        Assert.Equal("DEUTSCH", text.Value);

        // German is the last entry, so one move right wraps to English and the next reaches
        // French.
        chooser.OnMove(Move(world, MoveDirection.Right));
        Assert.Equal(Language.English, LanguageSelection.Language);
        Assert.Equal(1, heard);
        chooser.OnMove(Move(world, MoveDirection.Right));

        Assert.Equal("FRANÇAIS", text.Value);
        Assert.Equal(Language.French, LanguageSelection.Language);
        // Font, style and spacing all come from the French entry that LanguageChooser put in the
        // table.
        Assert.Equal(("Serif", FontStyle.Italic, 3f), (text.FontName, text.Style, text.LetterSpacing));
        Assert.Equal((int)Language.French, world.Preferences.GetInt("Language", -1));
        Assert.Equal(2, heard);

        // Round the list to the same language: still one notice per move.
        chooser.SelectionLeft();
        chooser.SelectionLeft();
        chooser.SelectionLeft();
        Assert.Equal(Language.French, LanguageSelection.Language);
        // Two moves right and three left make five notices. The three left go from French to
        // English, German and back to French, so ending on the starting language does not swallow
        // any of them.
        Assert.Equal(5, heard);
    }

    [Fact]
    public void A_stored_language_is_current_in_the_next_run_before_any_text_asks()
    {
        using var world = new EngineWorld(WorldOptions.ForTests());
        // Written before the world is made current and before the table exists, as it would be
        // when a new run starts.
        world.Preferences.SetInt("Language", (int)Language.Russian);
        world.MakeCurrent();
        world.CreateObject("Table").AddComponent<LocalisationManager>();
        Assert.Equal(Language.Russian, LanguageSelection.Language);

        using var other = new EngineWorld(WorldOptions.ForTests());
        // 99 stands for no known language, so it is rejected and the language reads NotSet.
        // Russian from the first world must not carry over either.
        other.Preferences.SetInt("Language", 99);
        other.MakeCurrent();
        other.CreateObject("Table").AddComponent<LocalisationManager>();
        Assert.Equal(Language.NotSet, LanguageSelection.Language);
    }

    /// <summary>
    /// Builds a button with an image and a child label. The label rests at scale 2 so that a pop
    /// which returned to 1, instead of to the label's own size, would be noticed.
    /// </summary>
    private static SButton Button(EngineWorld world, bool interactable, out Image image, out Text text)
    {
        var o = world.CreateObject("Button");
        image = o.AddComponent<Image>();
        o.AddComponent<UiButton>().Interactable = interactable;
        var label = world.CreateObject("Label");
        label.Transform.SetParent(o.Transform, false);
        label.Transform.LocalScale = new Vector3(2f, 2f, 1f);
        text = label.AddComponent<Text>();
        var b = o.AddComponent<SButton>();
        b.SelectedColor = Color.Red;
        b.DeselectedColor = Color.Blue;
        return b;
    }

    [Fact]
    public void A_selected_button_pops_back_to_its_rest_size_in_real_time_even_while_paused()
    {
        using var world = NewWorld();
        var button = Button(world, true, out var image, out var text);
        // Game time stands still from here, so the pop can only finish if it is driven by real
        // time.
        world.Time.TimeScale = 0f;

        world.InterfaceEvents.SetSelected(button.Owner);
        Assert.Equal(Color.Red, image.Color);
        Assert.Equal(Color.Red, text.Color);
        // The pop multiplies each rest size by 1.25: the label goes from 2 to 2.5 and the image
        // from 1 to 1.25.
        Assert.Equal(2.5f, text.Transform.LocalScale.x, 4);
        Assert.Equal(1.25f, image.Transform.LocalScale.x, 4);
        // Thirty steps of a sixtieth give the pop half a second to run out.
        for (int i = 0; i < 30; i++)
            world.Step(1f / 60f);

        Assert.Equal(1f, image.Transform.LocalScale.x, 3);
        Assert.Equal(2f, text.Transform.LocalScale.x, 3);
        world.InterfaceEvents.SetSelected(null);
        Assert.Equal(Color.Blue, image.Color);
    }

    [Fact]
    public void A_button_that_cannot_be_pressed_neither_pops_nor_recolours_when_selected_but_takes_its_deselected_colour()
    {
        using var world = NewWorld();
        var button = Button(world, false, out var image, out _);
        // Green is neither the selected nor the deselected colour, so a repaint of either kind
        // would show.
        image.Color = Color.Green;

        // The event is handed to the button directly, so the result depends on its own check of
        // Interactable and not on whether the event system would select it.
        button.OnSelect(new BaseEventData(world.InterfaceEvents));
        Assert.Equal((Color.Green, 1f), (image.Color, image.Transform.LocalScale.x));
        // Deselecting is not held back by Interactable, so the blue is painted here although
        // selecting did nothing.
        button.OnDeselect(new BaseEventData(world.InterfaceEvents));
        Assert.Equal(Color.Blue, image.Color);
        // Show and Hide switch whether the button can be pressed, and they do so through the
        // UiButton on the same object.
        button.Show();
        Assert.True(button._button!.Interactable);
        button.Hide();
        Assert.False(button._button.Interactable);
    }

    [Fact]
    public void The_colour_selectable_paints_its_graphics_and_the_toggle_and_language_button_do_their_one_thing()
    {
        using var world = NewWorld();
        var a = world.CreateObject("A").AddComponent<Image>();
        var b = world.CreateObject("B").AddComponent<Text>();
        var colours = world.CreateObject("Colours").AddComponent<ColorSelectable>();
        colours.graphics = [a, b];
        // The first colour is for the selected state and the second for the deselected one.
        // Setting them repaints at once, and as nothing is selected yet both graphics turn gray.
        colours.SetColors(Color.Yellow, Color.Gray);
        Assert.Equal((Color.Gray, Color.Gray), (a.Color, b.Color));
        colours.OnSelect(new BaseEventData(world.InterfaceEvents));
        Assert.Equal((Color.Yellow, Color.Yellow), (a.Color, b.Color));

        // The toggle is added to the image's own object, which is how it reaches the image without
        // being given a reference.
        var toggle = a.Owner.AddComponent<ImageEnabledToggle>();
        toggle.ToggleImage();
        Assert.False(a.Enabled);
        Assert.True(world.Log.Contains("Called Toggle"));

        var screen = world.CreateObject("Language Screen").AddComponent<LanguageSelection>();
        var choice = world.CreateObject("Korean");
        // The button is placed under the language screen before it is pressed, matching the parent
        // and child arrangement it is used in here.
        choice.Transform.SetParent(screen.Transform, false);
        var language = choice.AddComponent<LanguageButton>();
        language.language = Language.Korean;
        language.ButtonPressed();
        Assert.Equal(Language.Korean, LanguageSelection.Language);
    }
}
