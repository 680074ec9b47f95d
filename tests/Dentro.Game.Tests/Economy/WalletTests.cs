/*
 * Exercises the wallet's coin counter, its refused-spend flash and its music and vibration
 * switches against a small engine world built in the constructor. The test class is created anew
 * for each case, so a balance, a stored setting or a play log from one case does not reach the
 * next. Count drives a coin count frame by frame and returns the numbers the label showed, which
 * the step and sound tests then check. Dispose tears the world down afterwards.
 */
using Dentro.Engine.Audio;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Economy;

/// <summary>The wallet's counter (steps, the one coin sound, a count cut short), the refused-spend flash and the switches.</summary>
public sealed class WalletTests : IDisposable
{
    private readonly EngineWorld _world = new();
    private readonly CoinController _wallet;
    private readonly UiLabel _label;

    public WalletTests()
    {
        var managers = _world.CreateObject("Managers");
        var music = managers.AddComponent<MusicManager>();
        music.sound = managers.AddComponent<AudioSource>();
        music.music = managers.AddComponent<AudioSource>();

        var o = _world.CreateObject("Wallet");
        // The object stays inactive until every reference is filled in, so the controller is not
        // activated with a half-built wallet.
        o.SetActive(false);
        _wallet = o.AddComponent<CoinController>();
        _label = Child(o, "Count").AddComponent<UiLabel>();
        _wallet.crystalCoinText = _label;
        // The clip name is the key by which the sound test finds plays in the audio log.
        _wallet.coinSound = AudioClip.Silent("coin", 0.1f);
        _wallet.notEnoughtGoldEffect = Child(o, "Flash").AddComponent<UiTweenColor>();
        _wallet.notEnoughtGoldEffect.Enabled = false;
        _wallet.musicOn = Child(o, "Music On");
        _wallet.musicOff = Child(o, "Music Off");
        _wallet.vibrateOn = Child(o, "Vibrate On");
        _wallet.vibrateOff = Child(o, "Vibrate Off");
        o.SetActive(true);
        _world.Step(1f / 60f);
    }

    public void Dispose() => _world.Dispose();

    private SceneObject Child(SceneObject parent, string name)
    {
        var c = _world.CreateObject(name);
        c.Transform.SetParent(parent.Transform, false);
        return c;
    }

    /// <summary>
    /// Returns the label's number right after the call, then after each frame until Counting
    /// becomes null. The first entry is therefore the step made inside CountGoldOnChange itself,
    /// before any frame has run. The 200-frame limit keeps a count that does not end from hanging
    /// the test; the longest case here needs 50 steps.
    /// </summary>
    private List<int> Count(int from, int to, bool mute = true)
    {
        var shown = new List<int>();
        _wallet.CountGoldOnChange(from, to, mute);
        shown.Add(int.Parse(_label.Text, System.Globalization.CultureInfo.InvariantCulture));
        for (int i = 0; i < 200 && _wallet.Counting is not null; i++)
        {
            _world.Step(1f / 60f);
            shown.Add(int.Parse(_label.Text, System.Globalization.CultureInfo.InvariantCulture));
        }
        return shown;
    }

    [Theory]
    [InlineData(50, 150, 2, 50)]
    [InlineData(100, 0, -2, 50)]
    [InlineData(10, 0, -1, 10)]
    [InlineData(0, 15, 1, 15)]
    [InlineData(0, 95, 2, 48)]
    [InlineData(0, 39, 1, 39)]
    [InlineData(0, 41, 1, 41)]
    public void A_count_steps_by_a_fortieth_or_by_one_and_ends_exactly_on_the_target(int from, int to, int step, int steps)
    {
        var shown = Count(from, to);

        Assert.Equal(to, _wallet.Coin);
        // Distinct values are counted because a frame may repeat a number. For 0 to 95 the step is
        // 95 / 40 cut down to 2, so 47 steps reach 94 and a 48th, shorter one lands on 95.
        Assert.Equal(steps, shown.Distinct().Count());
        Assert.Equal(from + step, shown[0]);
        Assert.Equal(to, shown[^1]);
        // The last entry is left out because the closing step may be shorter than the others, such
        // as 94 to 95.
        for (int i = 1; i < shown.Count - 1; i++)
            Assert.Equal(step, shown[i] - shown[i - 1]);
    }

    [Fact]
    public void The_balance_is_stored_at_once_and_a_second_count_takes_over_from_its_own_start()
    {
        // The step is 400 / 40 = 10, so the call shows 10 and the frame after it shows 20.
        _wallet.CountGoldOnChange(0, 400, true);
        Assert.Equal(400, _wallet.Coin);
        _world.Step(1f / 60f);
        Assert.Equal("20", _label.Text);

        var shown = Count(1000, 1040);
        Assert.Equal(1001, shown[0]);
        Assert.Equal(1040, _wallet.Coin);
        Assert.Equal("1040", _label.Text);
    }

    [Theory]
    [InlineData(0, 50, false, 1)]
    [InlineData(0, 50, true, 0)]
    [InlineData(50, 0, false, 0)]
    public void Only_a_count_up_plays_the_coin_sound_once_unless_muted(int from, int to, bool mute, int sounds)
    {
        Count(from, to, mute);
        Assert.Equal(sounds, _world.Audio.PlayLog.Count(p => p.Clip == "coin"));
    }

    [Fact]
    public void A_refused_spend_restarts_the_flash_from_its_beginning()
    {
        var flash = _wallet.notEnoughtGoldEffect!;
        flash.Duration = 1f;
        _wallet.NotEnoughtGold();
        for (int i = 0; i < 30; i++)
            _world.Step(1f / 60f);
        // Thirty frames are half of the one-second duration, so the factor is well away from zero
        // and the restart below can be told apart.
        Assert.True(flash.Factor > 0.4f);

        _wallet.NotEnoughtGold();
        Assert.True(flash.Enabled);
        Assert.Equal(0f, flash.Factor);
    }

    [Fact]
    public void The_switches_flip_the_stored_settings_and_their_looks()
    {
        _wallet.ButtonMusic();
        // The fallback passed is 1, so reading 0 proves that the switch stored a value.
        Assert.Equal(0, _world.Preferences.GetInt(StringHelper.Music, 1));
        Assert.False(_wallet.musicOn!.ActiveSelf);
        Assert.True(_wallet.musicOff!.ActiveSelf);
        _wallet.ButtonMusic();
        Assert.Equal(1, _world.Preferences.GetInt(StringHelper.Music, 1));
        Assert.True(_wallet.musicOn.ActiveSelf);

        _wallet.ButtonVibrate();
        Assert.Equal(0, _world.Preferences.GetInt(StringHelper.Vibrate, 1));
        Assert.True(_wallet.vibrateOff!.ActiveSelf);
    }
}
