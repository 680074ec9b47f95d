/*
 * Runs the real home scene and levels by tapping their buttons, found by path in the kept scene or
 * the active one. The tests follow the wallet and services from home into a level, pay for a house
 * video in the shop, and check that pausing survives a shop opened above it. Frames are stepped
 * after each tap because panels and scene changes take time to finish.
 */
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using Dentro.Game.Tests.Winning;

namespace Dentro.Game.Tests.Economy;

/// <summary>The real home scene and level: the wallet and the services carried from one to the other, the shop paid by a house video, and quiet frames.</summary>
public class EconomyContentTests
{
    // An object by its path from a root (its name first) of the kept scene or the active one, or under any root.
    private static SceneObject Find(LevelRun run, string path)
    {
        // The kept scene is searched first, so an object carried over from home is found before
        // one of the same path in the active scene.
        var scenes = run.World.Scenes;
        foreach (var scene in new[] { scenes.KeptScene, scenes.ActiveScene })
            foreach (var root in scene.RootObjects)
            {
                // For "HUD Canvas/Pause Button" the root "HUD Canvas" matches and only "Pause
                // Button" is looked up below it. The slash in the comparison keeps a root whose
                // name is merely the start of another from matching.
                if (path.StartsWith(root.Name + "/", StringComparison.Ordinal) && root.Transform.Find(path[(root.Name.Length + 1)..]) is { } below)
                    return below.Owner;
                if (root.Transform.Find(path) is { } t)
                    return t.Owner;
            }
        // A path that matches nothing fails the test here and names the path, instead of passing
        // on a null.
        throw new InvalidOperationException("no " + path);
    }

    private static LevelRun Home()
    {
        var run = LevelRun.StartScene("StartGame");
        run.Step(5);
        return run;
    }

    [Fact]
    public void The_wallet_and_the_services_of_the_home_scene_carry_on_into_a_level_whose_own_copies_go()
    {
        using var run = Home();
        // These references are taken before the level loads so that identity can be compared
        // afterwards.
        var wallet = CoinController.Instance!;
        var bridge = DVBridge.instance!;
        var ads = DVAD.instance!;
        run.Tap(Find(run, "Settings Button"));
        run.Step(30);
        Assert.True(wallet.isPause);
        Assert.False(wallet.buttonHome!.ActiveSelf, "no way home from home");
        run.Tap(Find(run, "Pause Panel/Box/Buttons/Resume Button"));
        run.Step(30);
        Assert.False(wallet.isPause);

        run.Tap(Find(run, "Home/Play Group/Play Button"));
        // The play button does not switch scenes at once, so the run waits up to 30 frames for the
        // level to become active.
        Assert.True(run.StepUntil(() => run.World.Scenes.ActiveScene.Name == "GamePlay", 30));
        run.StepPastArrival();

        Assert.Same(wallet, CoinController.Instance);
        Assert.Same(bridge, DVBridge.instance);
        Assert.Same(ads, DVAD.instance);
        // Inactive objects are counted too, so a level's own copy that was only switched off would
        // fail this.
        Assert.Single(run.World.FindAll<CoinController>(includeInactive: true));
        Assert.Single(run.World.FindAll<DVFA>(includeInactive: true));
        Assert.All(wallet.homeOnly, o => Assert.False(o.ActiveSelf));
        Assert.All(wallet.awayOnly, o => Assert.True(o.ActiveSelf));

        run.Tap(Find(run, "HUD Canvas/Pause Button"));
        run.Step(30);
        Assert.True(wallet.isPause);
        // The home button was hidden when pausing at home and must show for the same wallet in a
        // level.
        Assert.True(wallet.buttonHome.ActiveSelf);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void A_house_video_watched_in_the_shop_pays_its_coins_and_uses_one_of_todays_videos()
    {
        using var run = Home();
        run.Tap(Find(run, "Settings Button"));
        run.Step(30);
        run.Tap(Find(run, "Pause Panel/Box/Buttons/Shop Button"));
        run.Step(30);
        run.Tap(Find(run, "Shop Panel/Box/Video Entry/Watch Button"));
        var card = Find(run, "Services/Advert Canvas/Card");
        Assert.True(card.ActiveSelf);

        // Steps 310 frames, which is five seconds at 60 frames a second plus ten frames of margin,
        // before the card's close button is tapped.
        run.Step(5 * 60 + 10);
        run.Tap(Find(run, "Services/Advert Canvas/Card/Box/Close Button"));
        run.Step(60);

        Assert.False(card.ActiveSelf);
        // The wallet starts empty, so the 100 coins come from this video alone, and the day's
        // allowance drops from 5 to 4.
        Assert.Equal(100, CoinController.Instance!.Coin);
        Assert.Equal("100", CoinController.Instance.crystalCoinText!.Text);
        Assert.Equal("Today's left: 4", Find(run, "Shop Panel/Box/Video Entry/Left").GetComponent<UiLabel>()!.Text);
    }

    [Fact]
    public void Escape_under_the_shop_opened_from_the_pause_panel_leaves_the_level_paused()
    {
        using var run = LevelRun.Start(1);
        run.StepPastArrival();
        run.Tap(Find(run, "HUD Canvas/Pause Button"));
        run.Step(30);
        run.Tap(Find(run, "Pause Panel/Box/Buttons/Shop Button"));
        run.Step(30);

        // Press and release are queued on separate frames so that the game sees one distinct key
        // press.
        run.World.Input.Enqueue(InputEvent.KeyPress(KeyCode.Escape));
        run.Step();
        run.World.Input.Enqueue(InputEvent.KeyRelease(KeyCode.Escape));
        run.Step(10);

        // Escape must not resume the level beneath the shop. Time stays at zero here and also
        // after the shop is closed, because the pause panel is still open.
        Assert.True(CoinController.Instance!.isPause);
        Assert.Equal(0f, run.World.Time.TimeScale);
        run.Tap(Find(run, "Shop Panel/Box/Close Button"));
        run.Step(30);
        Assert.True(Transition.canClickButton);
        Assert.Equal(0f, run.World.Time.TimeScale);
    }

    [Fact]
    public void The_home_scene_with_its_skins_screen_open_runs_without_allocating()
    {
        using var run = Home();
        run.Tap(Find(run, "Home/Skins Group/Skins Button"));
        // The screen opens and settles for 120 frames first, so only steady frames are measured.
        run.Step(120);
        Assert.Equal(0, Dentro.Engine.Tests.SteadyAllocation.Of(() => run.Step(60)));
    }
}
