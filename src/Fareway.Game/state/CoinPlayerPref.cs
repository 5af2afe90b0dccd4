using Fareway.Engine;

namespace Fareway.Game;

/// <summary>The coin wallet: one balance for the whole app, kept equal to the stored "Coins".</summary>
public sealed class CoinPlayerPref : Component
{
    public const string Coins = StoredKeys.Coins;
    public static int coins;

    protected override void OnStart()
    {
        coins = Settings.GetInt(Coins);
        // Only a hand-edit stores a negative balance; the player keeps playing from nothing rather than owing.
        if (coins < 0)
        {
            Log.Error($"The stored balance {coins} is negative; it reads as 0");
            coins = 0;
        }
    }

    /// <summary>Adds earned coins, holding at the largest balance instead of wrapping round to a debt; then stores it.</summary>
    public static void Earn(int amount)
    {
        long sum = (long)coins + amount;
        coins = (int)Math.Clamp(sum, 0, int.MaxValue);
        UpdateCoins();
    }

    /// <summary>Stores the balance, reads it back and flushes the store; call after every change of <see cref="coins"/>.</summary>
    public static void UpdateCoins()
    {
        Settings.SetInt(Coins, coins);
        coins = Settings.GetInt(Coins);
        Settings.Flush();
    }
}
