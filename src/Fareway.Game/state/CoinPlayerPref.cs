using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The coin wallet: one balance for the whole app, kept equal to the stored "Coins".</summary>
public sealed class CoinPlayerPref : Component
{
    public const string Coins = StoredKeys.Coins;
    public static int coins;

    protected override void OnStart() => coins = Settings.GetInt(Coins);

    /// <summary>Stores the balance, reads it back and flushes the store; call after every change of <see cref="coins"/>.</summary>
    public static void UpdateCoins()
    {
        Settings.SetInt(Coins, coins);
        coins = Settings.GetInt(Coins);
        Settings.Flush();
    }
}
