using System.Globalization;
using Dentro.Engine.Interface;
using Dentro.Engine.Tweening;

namespace Dentro.Game;

/// <summary>
/// One card of the skin screen: its picture, the lock and price of a skin not owned yet, and the buy and use
/// buttons. A skin is owned when it is free, not sold for coins, or bought ("CheckSkin" + id = 1, for good). A
/// purchase needs more coins than the price: an equal balance is refused, as is a smaller one.
/// </summary>
public class SkinItemUI : Behaviour
{
    public int id;
    public string name = string.Empty;
    public float price;
    public bool isCrystalPrice;
    public bool isFree;
    public SceneObject? useButton;
    public SceneObject? buyCrystalButton;
    public SceneObject? lockObj;
    public SkinController? _skinController;
    public UiSprite? iconSkin;
    public UiLabel? crystalPrice;

    /// <summary>The colour the card's price flashes to when a purchase is refused, beside the wallet's own flash.</summary>
    public static readonly Color RefusedPriceColor = new(1f, 0.35f, 0.35f, 1f);

    private Tween _refusal;
    private Color _priceColor;

    private string OwnedKey => StringHelper.CheckSkin + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>Free, not sold for coins, or bought.</summary>
    public bool IsOwned => isFree || !isCrystalPrice || World.Preferences.GetInt(OwnedKey, 0) == 1;

    private int ChosenSkin => SkinController.CurrentSkin(World.Preferences, SkinController.DefaultSkinId);

    protected override void Initialize()
    {
        if (_skinController != null)
            _skinController.ActionOnChangeSkin += CheckShowButton;
    }

    protected override void OnDestroy()
    {
        if (_skinController != null)
            _skinController.ActionOnChangeSkin -= CheckShowButton;
    }

    protected override void Start()
    {
        if (ChosenSkin == id)
            ChooseSkin();
    }

    /// <summary>This skin becomes the chosen one; the header and every card follow.</summary>
    public void ChooseSkin()
    {
        World.Preferences.SetInt(StringHelper.CurrentSkinId, id);
        if (_skinController != null)
            _skinController.ShowSkin(name, iconSkin == null ? string.Empty : iconSkin.SpriteName);
    }

    public void ButtonUse() => ChooseSkin();

    /// <summary>Owned: the use button unless it is the chosen skin. Not owned: the lock, the price and the buy button.</summary>
    public void CheckShowButton()
    {
        if (IsOwned)
        {
            SetActive(lockObj, false);
            SetActive(buyCrystalButton, false);
            SetActive(useButton, ChosenSkin != id);
            return;
        }
        SetActive(lockObj, true);
        SetActive(useButton, false);
        if (crystalPrice != null)
            crystalPrice.Text = price.ToString(CultureInfo.InvariantCulture);
        SetActive(buyCrystalButton, true);
    }

    /// <summary>Buys the skin when the balance is above its price (else the wallet flashes), and chooses it.</summary>
    public void ButtonBuyCrystal()
    {
        var wallet = CoinController.Instance;
        if (wallet == null)
            return;
        int balance = wallet.Coin;
        if (price >= balance)
        {
            wallet.NotEnoughtGold();
            FlashRefusal();
            return;
        }
        World.Preferences.SetInt(OwnedKey, 1);
        wallet.CountGoldOnChange(balance, balance - (int)price, false);
        SetActive(buyCrystalButton, false);
        SetActive(lockObj, false);
        SetActive(useButton, false);
        ChooseSkin();
    }

    // The wallet's flash is at the top of the screen, far from the card that was tapped: the price the balance
    // falls short of flashes too, and a tap while it flashes starts it again from the price's own colour.
    private void FlashRefusal()
    {
        var label = crystalPrice;
        if (label == null)
            return;
        if (_refusal.IsActive)
            _refusal.Kill();
        else
            _priceColor = label.Color;
        label.Color = _priceColor;
        _refusal = World.Tweens.To(() => label.Color, c => label.Color = c, RefusedPriceColor, 0.15f)
            .SetLoops(4, LoopKind.Yoyo).SetUnscaled().SetTarget(this);
    }

    private static void SetActive(SceneObject? o, bool active)
    {
        if (o != null)
            o.SetActive(active);
    }
}
