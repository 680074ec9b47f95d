namespace Dentro.Game;

/// <summary>The persistent coin wallet; its total is the stored preference "CrystalCoin".</summary>
public class CoinController : Behaviour
{
    private static readonly WorldInstance<CoinController> s_instance = new();

    /// <summary>The registered wallet, else the first one in the loaded scenes; null when there is none.</summary>
    public static CoinController? Instance => s_instance.Find();

    public int Coin
    {
        get => World.Preferences.GetInt(StringHelper.CrystalCoin, 0);
        set => World.Preferences.SetInt(StringHelper.CrystalCoin, value);
    }

    protected override void Initialize() => s_instance.TryRegister(this);

    /// <summary>Stores target as the wallet total at once.</summary>
    public void CountGoldOnChange(int current, int target, bool muteSound) => Coin = target;
}
