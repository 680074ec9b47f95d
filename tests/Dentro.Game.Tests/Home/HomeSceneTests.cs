/*
 * Plays the real home scene through simulated taps, keys and drags, and checks the carousel, the
 * level grids and the skin screen. Home starts the scene with a stored progress value and waits
 * until the carousel has settled; the small helpers then look up tiles, levels and positions.
 * Screen changes take time: the Screen value switches at once, while Transition.canClickButton
 * stays false until the change is over. Tests therefore step a number of frames between an action
 * and its result. Worlds, grid children and stored levels count from 0, while the level numbers
 * shown to the player count from 1.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Home;

/// <summary>The real home scene: the carousel centred on the open world, the play button, the grids' colour sets, taps, keys and drags.</summary>
public class HomeSceneTests
{
    /// <summary>
    /// The highest value is the 0-based index of the next level to play: 30 means that levels 1 to
    /// 30 are done and 31 is next. The caller disposes the run.
    /// </summary>
    private static LevelRun Home(int highest)
    {
        var run = LevelRun.StartScene("StartGame", w => w.Preferences.SetInt("WaveHighestLv", highest));
        // The carousel centres 0.5 s after the scene opens and glides there.
        run.Step(90);
        return run;
    }

    private static StartGameScene Scene(LevelRun run) => run.World.FindFirst<StartGameScene>()!;

    /// <summary>
    /// Single also guards the scene: it throws when no tile, or more than one, has this world
    /// index.
    /// </summary>
    private static WorldItemUI Tile(LevelRun run, int world) =>
        run.World.FindAll<WorldItemUI>().Single(t => t.index == world);

    /// <summary>
    /// The view moves left to bring later worlds to the centre, so world w is centred at -w *
    /// WorldSpacing.
    /// </summary>
    private static float CarouselX(LevelRun run) => Scene(run).scrollView!.Position.x;

    /// <summary>
    /// Press and release go into separate frames, so that two calls in a row with the same key
    /// count as two presses.
    /// </summary>
    private static void Key(LevelRun run, KeyCode key)
    {
        run.World.Input.Enqueue(InputEvent.KeyPress(key));
        run.Step();
        run.World.Input.Enqueue(InputEvent.KeyRelease(key));
        run.Step();
    }

    /// <summary>
    /// The child is the place in the open grid, from 0 to 29, not the level number: in world 1,
    /// child 0 is level 31.
    /// </summary>
    private static LevelUI Level(LevelRun run, int child) =>
        Scene(run).levelsParent!.GetChild(child).Owner.GetComponent<LevelUI>()!;

    /// <summary>
    /// The world is highest / 30 rounded down and the label shows highest + 1. For 104 that is
    /// world 3 and level 105; 120 is the first value of world 4 and 149 the last.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "PLAY-LEVEL 1")]
    [InlineData(30, 1, "PLAY-LEVEL 31")]
    [InlineData(60, 2, "PLAY-LEVEL 61")]
    [InlineData(104, 3, "PLAY-LEVEL 105")]
    [InlineData(120, 4, "PLAY-LEVEL 121")]
    [InlineData(149, 4, "PLAY-LEVEL 150")]
    public void The_home_opens_on_the_world_of_the_next_level_with_the_worlds_up_to_it_open(int highest, int world, string label)
    {
        using var run = Home(highest);
        var scene = Scene(run);

        Assert.Equal(label, scene.levelText!.Text);
        Assert.Equal(-world * StartGameScene.WorldSpacing, CarouselX(run), 2);
        Assert.True(Math.Abs(Tile(run, world).Transform.Position.x) < 0.05f, "the open world's tile is at the centre");
        // Worlds up to the centred one are open and the later ones locked. Sprite names count from
        // 1, so world 0 uses "1" and a locked world 3 uses "4-locked".
        for (int w = 0; w < 5; w++)
        {
            var tile = Tile(run, w);
            Assert.Equal(w <= world, tile.button!.IsEnabled);
            Assert.Equal(w > world, tile.lockObj!.ActiveSelf);
            Assert.Equal(w <= world ? (w + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : $"{w + 1}-locked", tile.iconWorld!.SpriteName);
        }
        Assert.Equal(1f, Tile(run, world).Transform.LocalScale.x, 2);
        Assert.True(scene.buttonGroup!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(30, 1, 31)]
    [InlineData(75, 2, 76)]
    [InlineData(90, 3, 91)]
    [InlineData(133, 4, 134)]
    [InlineData(149, 4, 150)]
    public void A_tap_on_the_centred_tile_opens_its_grid_with_played_next_and_locked_levels(int highest, int world, int next)
    {
        using var run = Home(highest);
        var scene = Scene(run);

        run.Tap(Tile(run, world).iconWorld!.Owner);
        // Clicks are locked as soon as the grid starts to open, and given back when it has opened.
        Assert.False(Transition.canClickButton);
        run.Step(30);

        Assert.Equal(HomeScreen.Grid, scene.Screen);
        Assert.True(Transition.canClickButton);
        Assert.True(Tile(run, world).isChoosenOne);
        Assert.True(scene.blur!.Enabled);
        for (int i = 0; i < 30; i++)
        {
            var level = Level(run, i);
            Assert.Equal(world * 30 + i + 1, level.id);
            // With 75 stored, the grid of world 2 holds levels 61 to 90: 61 to 75 are played, 76
            // is next and 77 to 90 are locked.
            int set = level.id < next ? LevelUI.Played : level.id == next ? LevelUI.Next : LevelUI.Locked;
            Assert.Equal(set, level.ColorSet);
            Assert.Equal(set != LevelUI.Locked, level.canClick);
            Assert.Equal(set == LevelUI.Locked, level.lockObj!.ActiveSelf);
            // Equal colours mean that pressing a level button does not tint it away from its
            // colour set.
            Assert.Equal(level.button!.NormalColor, level.button.PressedColor);
            if (set != LevelUI.Locked)
                Assert.Equal(level.id.ToString(System.Globalization.CultureInfo.InvariantCulture), level.levelNameText!.Text);
        }
    }

    [Fact]
    public void A_grid_button_stores_its_level_and_starts_it_and_a_locked_one_only_shakes_its_lock()
    {
        // With 31 stored, world 1 opens and level 32 is next. That is child 1 of the grid; child 5
        // is level 36 and still locked.
        using var run = Home(31);
        run.Tap(Tile(run, 1).iconWorld!.Owner);
        run.Step(45);

        var locked = Level(run, 5);
        float rest = locked.lockObj!.Transform.LocalScale.x;
        run.Tap(locked.Owner);
        // Nothing was stored and the scene did not change, so the tap on the locked level started
        // no game.
        Assert.Equal(0, run.World.Preferences.GetInt("ChoosenLevelId", 0));
        Assert.Equal("StartGame", run.World.Scenes.ActiveScene.Name);
        // Refused, but heard: the lock jumps and settles.
        run.Step(3);
        Assert.True(locked.lockObj.Transform.LocalScale.x > rest);
        run.Step(30);
        Assert.Equal(rest, locked.lockObj.Transform.LocalScale.x, 3);

        run.Tap(Level(run, 1).Owner);
        // Level 32 is stored as the 0-based 31. The default of -1 would show a missing value.
        Assert.Equal(31, run.World.Preferences.GetInt("ChoosenLevelId", -1));
    }

    [Fact]
    public void A_tap_on_a_locked_tile_turns_the_carousel_to_it_as_the_arrows_do()
    {
        using var run = Home(0);
        var tile = Tile(run, 1);
        // The tile's own button is disabled, yet the tap below must still turn the carousel.
        Assert.False(tile.button!.IsEnabled);

        run.Tap(tile.iconWorld!.Owner);
        run.Step(60);

        Assert.Equal(-StartGameScene.WorldSpacing, CarouselX(run), 1);
        Assert.Equal(HomeScreen.Home, Scene(run).Screen);
        Assert.True(Transition.canClickButton);
    }

    [Fact]
    public void The_play_button_starts_the_highest_open_level()
    {
        using var run = Home(2);
        // The play button is found as the parent of its label.
        var play = Scene(run).levelText!.Transform.Parent!.Owner;

        run.Tap(play);
        run.Step(3);

        // The preference holds the 0-based index 2, which the level manager turns into level
        // number 3.
        Assert.Equal(2, run.World.Preferences.GetInt("ChoosenLevelId", -1));
        Assert.Equal(3, LevelManager.Instance!.LevelNumber);
    }

    [Fact]
    public void A_tap_near_but_not_at_the_centre_only_centres_the_carousel_and_gives_clicks_back()
    {
        using var run = Home(30);
        var scene = Scene(run);
        var view = scene._centerOnChild!.ScrollView!;
        // The wheel's sign picks the direction of the move below, and the range check afterwards
        // makes sure that the tile ended up where this case applies.
        var tile = Tile(run, 1);
        // Turn the wheel until the tile is between a fifth of its centre zone and a third of a world from the centre.
        view.MoveBy(new Vector2(-180f * Math.Sign(tile._circleHomeControl!.angle), 0f));
        run.Step();
        float x = Math.Abs(tile.Transform.Position.x);
        // Nearer than a fifth of the zone would count as centred, and a third of a world is 1.85 /
        // 3, about 0.62 units.
        Assert.InRange(x, tile.deltaPos / 5f, 1.85f / 3f);

        // The check is called directly, with no tap before it, so the result depends only on the
        // tile's distance.
        run.World.FindFirst<HomeSmoothAnim>()!.CheckAllWorld();

        Assert.Equal(HomeScreen.Home, scene.Screen);
        Assert.True(Transition.canClickButton);
        // The glide has begun but clicks are already free, since no screen change is under way.
        Assert.True(view.IsCentering);
        run.Step(60);
        Assert.True(Math.Abs(tile.Transform.Position.x) < 0.05f);
    }

    [Fact]
    public void A_second_tap_during_a_change_is_ignored_and_a_tap_on_the_opened_tile_goes_home()
    {
        using var run = Home(0);
        var scene = Scene(run);
        var tile = Tile(run, 0);

        run.Tap(tile.iconWorld!.Owner);
        // This call comes while the grid is still opening, so it must leave the screen at Grid.
        scene.GoToSkin();
        Assert.Equal(HomeScreen.Grid, scene.Screen);
        run.Step(30);

        run.Tap(tile.iconWorld.Owner);
        // The screen value changes at once, but the tile stays chosen and clicks stay locked until
        // the closing animation ends, between 20 and 40 frames later.
        Assert.Equal(HomeScreen.Home, scene.Screen);
        Assert.False(Transition.canClickButton);
        run.Step(20);
        Assert.True(tile.isChoosenOne);
        Assert.False(Transition.canClickButton);
        run.Step(20);
        Assert.False(tile.isChoosenOne);
        Assert.True(Transition.canClickButton);
        Assert.False(scene.blur!.Enabled);
    }

    [Fact]
    public void Arrows_turn_the_carousel_enter_opens_the_centred_world_and_escape_comes_back()
    {
        using var run = Home(30);
        var scene = Scene(run);

        Key(run, KeyCode.LeftArrow);
        run.Step(60);
        Assert.Equal(0f, CarouselX(run), 1);
        // The second press comes while the first glide is still running. It must count from the
        // world being headed for, so two presses from world 0 end at world 2.
        Key(run, KeyCode.RightArrow);
        Key(run, KeyCode.RightArrow);
        run.Step(60);
        Assert.Equal(-2 * StartGameScene.WorldSpacing, CarouselX(run), 1);
        Key(run, KeyCode.LeftArrow);
        run.Step(60);
        Assert.Equal(-StartGameScene.WorldSpacing, CarouselX(run), 1);

        Key(run, KeyCode.Return);
        run.Step(30);
        Assert.Equal(HomeScreen.Grid, scene.Screen);
        Assert.Equal(1, scene.OpenedWorld);
        // Opening the grid by key selects its first level, so the arrows now move the selection
        // between levels instead of turning the carousel.
        Assert.Same(Level(run, 0).Owner, run.World.InterfaceEvents.CurrentSelected);
        Key(run, KeyCode.RightArrow);
        Assert.Same(Level(run, 1).Owner, run.World.InterfaceEvents.CurrentSelected);

        Key(run, KeyCode.Escape);
        run.Step(45);
        Assert.Equal(HomeScreen.Home, scene.Screen);
        Assert.True(Transition.canClickButton);
        // Closing the grid hands the selection back to the drag area.
        Assert.Same(scene.dragScollHome, run.World.InterfaceEvents.CurrentSelected);
    }

    [Fact]
    public void A_drag_turns_the_carousel_and_it_settles_on_the_nearest_world()
    {
        // With 149 stored, the carousel starts on world 4, so a drag to the right has earlier
        // worlds to move to.
        using var run = Home(149);
        var area = LevelRun.ScreenCentre(Scene(run).dragScollHome!);
        var input = run.World.Input;

        input.Enqueue(InputEvent.Down(area.x, area.y));
        run.Step();
        for (int i = 1; i <= 10; i++)
        {
            input.Enqueue(InputEvent.Move(area.x + 30f * i, area.y));
            run.Step();
        }
        // The release is at the place of the last move, 30 * 10 = 300 pixels, so letting go adds
        // no distance. From -7.4, the drag of 4.2 units ends at -3.2, and the nearest world is 2
        // at -3.7.
        input.Enqueue(InputEvent.Up(area.x + 300f, area.y));
        run.Step(90);

        // 300 pixels of a 720-pixel-high screen are 4.2 world units: a little over two worlds.
        Assert.Equal(-2 * StartGameScene.WorldSpacing, CarouselX(run), 1);
        Assert.Equal(HomeScreen.Home, Scene(run).Screen);
        Assert.True(Math.Abs(Tile(run, 2).Transform.Position.x) < 0.05f);
    }

    [Fact]
    public void The_idle_home_a_dragged_carousel_and_a_gliding_one_allocate_nothing_per_frame()
    {
        using var run = Home(149);
        var area = LevelRun.ScreenCentre(Scene(run).dragScollHome!);
        var input = run.World.Input;
        // One full glide runs before anything is measured, and it ends on world 3, away from the
        // end of the carousel.
        Key(run, KeyCode.LeftArrow);
        run.Step(60);

        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(30)));
        input.Enqueue(InputEvent.Down(area.x, area.y));
        run.Step();
        // The position is kept outside the lambda, so a repeated run of it carries the drag on and
        // the release lands where the last move ended.
        float x = area.x;
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                x += 12f;
                input.Enqueue(InputEvent.Move(x, area.y));
                run.Step();
            }
        }));
        input.Enqueue(InputEvent.Up(x, area.y));
        run.Step();
        // Only ten frames are measured here, so that they fall within the glide that follows the
        // release.
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(10)));
    }

    [Fact]
    public void The_skin_screen_comes_in_over_a_blurred_home_and_its_back_button_returns()
    {
        using var run = Home(0);
        var scene = Scene(run);
        var skins = run.World.FindFirst<SkinController>()!.Transform.Find("Screen")!;

        run.Tap(run.World.FindFirst<StartGameScene>()!.Transform.Find("Skins Group/Skins Button")!.Owner);
        run.Step(40);
        Assert.Equal(HomeScreen.Skins, scene.Screen);
        // The drag area is switched off, so the carousel cannot be turned beneath the skin screen.
        Assert.False(scene.dragScollHome!.ActiveSelf);
        Assert.True(run.World.ScreenSettings.FullScreenBlur);
        Assert.Equal(1f, skins.LocalScale.x, 2);

        run.Tap(skins.Find("Close Button")!.Owner);
        run.Step(40);
        Assert.Equal(HomeScreen.Home, scene.Screen);
        Assert.True(scene.dragScollHome.ActiveSelf);
        Assert.False(run.World.ScreenSettings.FullScreenBlur);
        // The screen is closed by scaling it to 0, so its size tells open from closed.
        Assert.Equal(0f, skins.LocalScale.x, 2);
    }

    /// <summary>
    /// Expects the home screen with clicks free. The 40 frames let the skin screen grow to full
    /// size before its transform is returned.
    /// </summary>
    private static Transform OpenSkins(LevelRun run)
    {
        run.Tap(run.World.FindFirst<StartGameScene>()!.Transform.Find("Skins Group/Skins Button")!.Owner);
        run.Step(40);
        return run.World.FindFirst<SkinController>()!.Transform.Find("Screen")!;
    }

    [Fact]
    public void The_skin_cards_reach_the_screen_edge_and_the_page_dots_follow_a_drag()
    {
        using var run = Home(0);
        var skins = OpenSkins(run);
        var controller = run.World.FindFirst<SkinController>()!;
        var window = skins.Find("Cards Window")!.Owner.GetComponent<UiPanel>()!;
        // The clip spans the whole screen: cards are cut at its edges, not short of them.
        Assert.Equal(skins.Owner.GetComponent<RectTransform>()!.Rect.width, window.ClippingRect.width, 1);
        Assert.Equal(controller.choosenPageCol, controller.page1!.Color);

        var at = LevelRun.ScreenCentre(window.Owner);
        var input = run.World.Input;
        // The press starts 400 pixels right of the centre, and twenty moves of 40 pixels end 400
        // pixels left of it, a drag of 800 pixels.
        input.Enqueue(InputEvent.Down(at.x + 400f, at.y));
        run.Step();
        for (int i = 1; i <= 20; i++)
        {
            input.Enqueue(InputEvent.Move(at.x + 400f - 40f * i, at.y));
            run.Step();
        }
        input.Enqueue(InputEvent.Up(at.x - 400f, at.y));
        run.Step();

        // Checked one frame after the release, so the dots must follow the drag itself and not
        // wait for the cards to settle.
        Assert.Equal(controller.choosenPageCol, controller.page2!.Color);
        Assert.Equal(controller.unChooseCol, controller.page1.Color);
    }

    [Fact]
    public void A_skin_the_balance_falls_short_of_is_refused_with_the_wallet_flash_and_its_price_flashing()
    {
        // The balance of 147 is 153 short of the 300 that the chosen card costs. Home is not used
        // because it seeds only the level progress.
        using var run = LevelRun.StartScene("StartGame", w => w.Preferences.SetInt("CrystalCoin", 147));
        run.Step(90);
        var skins = OpenSkins(run);
        var card = run.World.FindAll<SkinItemUI>().First(c => c.price == 300);
        var price = card.crystalPrice!;
        var before = price.Color;

        run.Tap(card.buyCrystalButton!);
        run.Step(3);

        Assert.Equal(147, CoinController.Instance!.Coin);
        Assert.Equal(0, run.World.Preferences.GetInt("CheckSkin" + card.id, 0));
        // After three frames the flash is under way: above 0 it has started, below 1 it is not at
        // its full strength.
        Assert.InRange(CoinController.Instance.notEnoughtGoldEffect!.Factor, 0.01f, 0.99f);
        Assert.NotEqual(before, price.Color);
        run.Step(60);
        // The colour taken before the tap must come back, or a refused purchase would leave the
        // price tinted.
        Assert.Equal(before, price.Color);
    }

    [Theory]
    [InlineData(1)]    // towards the first card: it stays where it started
    [InlineData(-1)]   // towards the last: it stops with the last card's cell at the window's right edge
    public void The_skin_cards_drag_no_further_than_their_ends(int way)
    {
        using var run = Home(0);
        run.Tap(run.World.FindFirst<StartGameScene>()!.Transform.Find("Skins Group/Skins Button")!.Owner);
        run.Step(40);
        var skins = run.World.FindFirst<SkinController>()!;
        var window = skins.scrollTarget!;
        var panel = window.Owner.GetComponent<UiPanel>()!;
        var start = panel.ClippingRect;
        var area = LevelRun.ScreenCentre(window.Owner);
        var input = run.World.Input;

        input.Enqueue(InputEvent.Down(area.x, area.y));
        run.Step();
        // Forty moves of 60 pixels make 2400, meant to pass the end of the cards in either
        // direction.
        for (int i = 1; i <= 40; i++)
        {
            input.Enqueue(InputEvent.Move(area.x + way * 60f * i, area.y));
            run.Step();
        }
        // Taken while the pointer is still down. The clip must be the same five frames after the
        // release, so the limit holds during the drag and nothing springs back afterwards.
        var held = panel.ClippingRect;
        input.Enqueue(InputEvent.Up(area.x + way * 2400f, area.y));
        run.Step(5);

        var clip = panel.ClippingRect;
        Assert.Equal(held.XMin, clip.XMin, 2);
        if (way > 0)
        {
            Assert.Equal(start.XMin, clip.XMin, 2);
            Assert.Equal(skins.choosenPageCol, skins.page1!.Color);
        }
        else
        {
            var cards = window.Find("Cards")!;
            var grid = cards.Owner.GetComponent<UiGrid>()!;
            // Finds the right edge of the last visible card: its position plus half a cell,
            // converted from the cards' space through world space into the window's, where the
            // clip is measured. Inactive cards are left out so that they do not extend the limit.
            float lastCell = Enumerable.Range(0, cards.ChildCount).Select(cards.GetChild).Where(c => c.Owner.ActiveSelf).Max(c => window.InverseTransformPoint(cards.TransformPoint(c.LocalPosition + new Vector3(grid.CellWidth / 2f, 0f, 0f))).x);
            Assert.Equal(lastCell, clip.XMax, 2);
            Assert.Equal(skins.choosenPageCol, skins.page2!.Color);
        }
    }
}
