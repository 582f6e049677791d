
namespace Vexmoor;

/// <summary>The coin wallet, kept in the preferences under "TAMRO_COINS". Coins never go below zero.</summary>
[ExecutionOrder(-100)]
public sealed class CoinManager : GameService<CoinManager>
{
    public const string CoinsKey = "TAMRO_COINS";

    /// <summary>Coins of a player who has none stored yet.</summary>
    public int initialCoins;

    /// <summary>Raised with the new count after every change.</summary>
    public event Action<int>? CoinsUpdated;

    public int Coins => Math.Max(0, Prefs.GetInt(CoinsKey, initialCoins));

    /// <summary>Adds coins (a negative amount takes them away, down to zero at most); stored at once.</summary>
    public void AddCoins(int amount)
    {
        long next = Math.Clamp((long)Coins + amount, 0L, int.MaxValue);
        Store((int)next);
    }

    /// <summary>Takes coins away when there are enough; otherwise changes nothing and answers false.</summary>
    public bool RemoveCoins(int amount)
    {
        if (amount < 0 || Coins < amount)
            return false;
        Store(Coins - amount);
        return true;
    }

    private void Store(int coins)
    {
        Prefs.SetInt(CoinsKey, coins);
        CoinsUpdated?.Invoke(coins);
    }
}
