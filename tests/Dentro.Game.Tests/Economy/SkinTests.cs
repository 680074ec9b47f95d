/*
 * Builds a small skin screen in code, with three cards, a header, page dots and a coin wallet, and
 * checks how skins are chosen, bought and used. Open writes the preferences, creates the wallet
 * and the screen, fills in the cards and only then activates the whole tree and steps one frame.
 * Tests press card buttons and read the results from the preferences, the wallet and which card
 * parts are active. Anything a test wants stored beforehand must be written before it calls Open.
 */
using Dentro.Engine;
using Dentro.Engine.Core;
using Dentro.Engine.Interface;
using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game.Tests.Economy;

/// <summary>The skin screen: which card chooses itself, buying (more coins than the price), using, the page dots, a damaged stored skin.</summary>
public sealed class SkinTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so the world and
    /// its preferences are not shared between them.
    /// </summary>
    private readonly EngineWorld _world = new();
    private SkinController _screen = null!;
    private CoinController _wallet = null!;

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The parent is set without keeping the world position, so the child's local placement is
    /// taken relative to the new parent.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name, bool active = true)
    {
        var c = _world.CreateObject(name);
        c.Transform.SetParent(parent.Transform, false);
        c.SetActive(active);
        return c;
    }

    /// <summary>
    /// Makes one card under the given parent. It copies the _screen field, so the SkinController
    /// has to exist before this is called.
    /// </summary>
    private SkinItemUI Card(SceneObject cards, int id, float price, bool forCoins)
    {
        var o = Child(cards, "Skin " + id);
        var card = o.AddComponent<SkinItemUI>();
        card.id = id;
        card.name = "SKIN " + id;
        card.price = price;
        card.isCrystalPrice = forCoins;
        card.isFree = price == 0f;
        // The use, buy and lock parts start hidden, so any that a test finds active were switched
        // on by the game's code.
        card.useButton = Child(o, "Use", false);
        card.buyCrystalButton = Child(o, "Buy", false);
        card.lockObj = Child(o, "Lock", false);
        card.crystalPrice = Child(o, "Price").AddComponent<UiLabel>();
        card.iconSkin = Child(o, "Picture").AddComponent<UiSprite>();
        card.iconSkin.SpriteName = $"skin-{id:00}";
        // The tint depends on the id, 0.3 red for skin 3 and 1.0 for skin 10, so the header's
        // colour shows which card it was copied from.
        card.iconSkin.Color = new Color(id / 10f, 0.5f, 0.5f, 1f);
        card._skinController = _screen;
        return card;
    }

    private Dictionary<int, SkinItemUI> Open(int coins, int? storedSkin = null)
    {
        _world.Preferences.SetInt(StringHelper.CrystalCoin, coins);
        // Without a stored skin the key is left as it is, which lets a test put a damaged value
        // there itself or leave it absent.
        if (storedSkin is int id)
            _world.Preferences.SetInt(StringHelper.CurrentSkinId, id);
        _wallet = _world.CreateObject("Wallet").AddComponent<CoinController>();
        _wallet.notEnoughtGoldEffect = _wallet.Owner.AddComponent<UiTweenColor>();
        // The effect starts disabled, so finding it enabled later means a purchase was refused.
        _wallet.notEnoughtGoldEffect.Enabled = false;

        var root = _world.CreateObject("Skins");
        // The tree stays inactive while it is assembled, so the screen and cards do not start with
        // half their references missing.
        root.SetActive(false);
        _screen = root.AddComponent<SkinController>();
        _screen.iconSkin = Child(root, "Header").AddComponent<UiSprite>();
        _screen.skinName = Child(root, "Name").AddComponent<UiLabel>();
        _screen.page1 = Child(root, "Page 1").AddComponent<UiSprite>();
        _screen.page2 = Child(root, "Page 2").AddComponent<UiSprite>();
        _screen.threatholdChangePage = -100f;
        var cards = Child(root, "Cards");
        _screen.scrollTarget = cards.Transform;
        // The cards cover three cases: 10 is free, 3 costs 500 coins, and 5 has a price but is not
        // sold for coins.
        var made = new Dictionary<int, SkinItemUI>
        {
            [10] = Card(cards, 10, 0f, false),
            [3] = Card(cards, 3, 500f, true),
            [5] = Card(cards, 5, 800f, false),
        };
        root.SetActive(true);
        _world.Step(1f / 60f);
        return made;
    }

    [Fact]
    public void Without_a_stored_skin_the_card_with_id_10_chooses_itself()
    {
        var cards = Open(coins: 0);

        Assert.Equal(10, _world.Preferences.GetInt(StringHelper.CurrentSkinId));
        Assert.Equal("SKIN 10", _screen.skinName!.Text);
        Assert.Equal("skin-10", _screen.iconSkin!.SpriteName);
        // The header takes both the picture and the tint of the chosen card.
        Assert.Equal(cards[10].iconSkin!.Color, _screen.iconSkin.Color);
        // The skin in use offers no use button, while card 5, owned but not chosen, does.
        Assert.False(cards[10].useButton!.ActiveSelf);
        Assert.True(cards[5].useButton!.ActiveSelf, "a skin not sold for coins is owned");
        Assert.True(cards[3].lockObj!.ActiveSelf);
        Assert.True(cards[3].buyCrystalButton!.ActiveSelf);
        Assert.Equal("500", cards[3].crystalPrice!.Text);
    }

    /// <summary>
    /// Exactly 500 coins against a price of 500 is refused and nothing is charged. With 501 the
    /// purchase goes through and leaves 1.
    /// </summary>
    [Theory]
    [InlineData(500, false, 500)]
    [InlineData(501, true, 1)]
    public void Buying_needs_more_coins_than_the_price(int coins, bool bought, int left)
    {
        var cards = Open(coins);
        cards[3].ButtonBuyCrystal();

        Assert.Equal(left, _wallet.Coin);
        Assert.Equal(bought ? 1 : 0, _world.Preferences.GetInt(StringHelper.CheckSkin + "3"));
        // Buying also puts the skin on at once; a refused purchase leaves the default skin 10
        // chosen.
        Assert.Equal(bought ? 3 : 10, _world.Preferences.GetInt(StringHelper.CurrentSkinId));
        Assert.Equal(!bought, _wallet.notEnoughtGoldEffect!.Enabled);
        Assert.Equal(!bought, cards[3].lockObj!.ActiveSelf);
        // Card 10 can be used again only once another skin has taken its place.
        Assert.Equal(bought, cards[10].useButton!.ActiveSelf);
    }

    [Fact]
    public void A_bought_skin_stays_owned_and_use_switches_between_owned_skins()
    {
        // The ownership flag is written before Open so that card 3 starts up as already bought.
        _world.Preferences.SetInt(StringHelper.CheckSkin + "3", 1);
        var cards = Open(coins: 0, storedSkin: 3);
        Assert.False(cards[3].lockObj!.ActiveSelf);
        Assert.False(cards[3].useButton!.ActiveSelf);

        cards[10].ButtonUse();

        Assert.Equal(10, _world.Preferences.GetInt(StringHelper.CurrentSkinId));
        Assert.True(cards[3].useButton!.ActiveSelf);
        Assert.False(cards[10].useButton!.ActiveSelf);
        // Switching between owned skins costs nothing, and works here with an empty wallet.
        Assert.Equal(0, _wallet.Coin);
    }

    /// <summary>
    /// The values lie below the first skin, one past id 10, and at the integer limit.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    [InlineData(int.MaxValue)]
    public void A_stored_skin_that_is_no_skin_reads_as_the_default_one(int stored)
    {
        _world.Preferences.SetInt(StringHelper.CurrentSkinId, stored);
        // The blob and its trail read a missing or damaged choice as skin 0, the cards as skin 10.
        Assert.Equal(0, SkinController.CurrentSkin(_world.Preferences, 0));

        var cards = Open(coins: 0);
        Assert.Equal("SKIN 10", _screen.skinName!.Text);
        Assert.False(cards[10].useButton!.ActiveSelf);
        // The damaged value is replaced in the preferences, not just ignored on screen.
        Assert.Equal(10, _world.Preferences.GetInt(StringHelper.CurrentSkinId));
    }

    [Fact]
    public void The_page_dots_follow_the_scrolled_cards()
    {
        Open(coins: 0);
        Assert.Equal(_screen.choosenPageCol, _screen.page1!.Color);
        Assert.Equal(_screen.unChooseCol, _screen.page2!.Color);

        // -150 is beyond the change threshold of -100 that Open sets. The dots swap only after the
        // following step, when the screen reads the new scroll position.
        _screen.scrollTarget!.Position = new Vector3(-150f, 0f, 0f);
        _world.Step(1f / 60f);
        Assert.Equal(_screen.choosenPageCol, _screen.page2.Color);
        Assert.Equal(_screen.unChooseCol, _screen.page1.Color);
    }
}
