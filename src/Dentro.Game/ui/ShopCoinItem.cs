namespace Dentro.Game;

/// <summary>An entry of the coin shop: a rewarded video that gives <see cref="rewardGold"/> coins and uses one of today's free videos.</summary>
public class ShopCoinItem : Behaviour
{
    public int rewardGold = 100;

    /// <summary>The entry's button: a rewarded video; only a watched one pays (nothing happens otherwise).</summary>
    public void ButtonPurchase()
    {
        var bridge = DVBridge.instance;
        if (bridge != null)
            bridge.ShowRewarded(Reward, null);
    }

    private void Reward()
    {
        var wallet = CoinController.Instance;
        if (wallet == null)
            return;
        wallet.CountGoldOnChange(wallet.Coin, wallet.Coin + rewardGold, false);
        wallet.WatchVideoReward();
    }
}
