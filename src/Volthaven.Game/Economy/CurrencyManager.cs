using Volthaven.Engine.Scene;
using Volthaven.Game.Core;
using Volthaven.Game.Data;

namespace Volthaven.Game.Economy;

// Minimal for now: changes the currency record at once and refreshes the counters; no ticking, no sound.
// The currency work replaces this file.
public sealed class CurrencyManager : Component
{
    public static CurrencyManager Instance => Singleton.Get<CurrencyManager>();

    protected override void Awake() => Singleton.Claim(this);

    protected override void OnDestroy() => Singleton.Release(this);

    public void AddCoins(int count, bool playSound)
    {
        DataCurrency.data.coins += count;
        Published<GameCurrencyUI>.Value?.Refresh();
    }

    /// <summary>Removes <paramref name="count"/> coins; no sound.</summary>
    public void DeductCoins(int count)
    {
        DataCurrency.data.coins -= count;
        Published<GameCurrencyUI>.Value?.Refresh();
    }

    public void AddGems(int count)
    {
        DataCurrency.data.gems += count;
        Published<GameCurrencyUI>.Value?.Refresh();
    }
}
