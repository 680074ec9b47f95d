using EngineWorld = Dentro.Engine.Core.World;

namespace Dentro.Game;

/// <summary>The persistent coin wallet; its total is the stored preference "CrystalCoin".</summary>
public class CoinController : Behaviour
{
    [ThreadStatic] private static CoinController? s_instance;

    /// <summary>The registered wallet, else the first one in the loaded scenes; null when there is none.</summary>
    public static CoinController? Instance
    {
        get
        {
            if (s_instance == null || !ReferenceEquals(s_instance.World, EngineWorld.Current))
                s_instance = EngineWorld.Current?.FindFirst<CoinController>();
            return s_instance == null ? null : s_instance;
        }
    }

    public int Coin
    {
        get => World.Preferences.GetInt(StringHelper.CrystalCoin, 0);
        set => World.Preferences.SetInt(StringHelper.CrystalCoin, value);
    }

    protected override void Initialize()
    {
        if (s_instance == null || !ReferenceEquals(s_instance.World, World))
            s_instance = this;
    }

    /// <summary>Stores target as the wallet total at once.</summary>
    public void CountGoldOnChange(int current, int target, bool muteSound) => Coin = target;
}
