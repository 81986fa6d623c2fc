/*
 * Keeps two records per design, indexed by design number. Add raises each separately, in memory
 * only, so speed and coins may come from different rounds. Save copies them to the store; Load
 * overwrites them from it.
 */
using SpaceSpinner.Engine.Storage;
using SpaceSpinner.Preferences;

namespace SpaceSpinner.Goals;

/// <summary>Each design's best top speed (whole deg/s) and most coins in a round.</summary>
public sealed class DesignBests
{
    private readonly int[] _speed = new int[StoredKeys.FirstRunPrices.Count];
    private readonly int[] _coins = new int[StoredKeys.FirstRunPrices.Count];

    public int Count => _speed.Length;

    public int BestSpeed(int design) => design >= 0 && design < _speed.Length ? _speed[design] : 0;

    public int BestCoins(int design) => design >= 0 && design < _coins.Length ? _coins[design] : 0;

    public void Add(RoundFacts round)
    {
        // One check serves both arrays, as they share a length; a round with an unknown design is
        // dropped.
        if (round.Design < 0 || round.Design >= _speed.Length)
            return;
        float top = round.TopSpeed;
        // The fraction is cut, so 359.9 gives 359; NaN gives 0, and huge speeds are capped before
        // a cast that could not hold them.
        int speed = float.IsNaN(top) || top <= 0 ? 0 : top >= int.MaxValue ? int.MaxValue : (int)top;
        _speed[round.Design] = Math.Max(_speed[round.Design], speed);
        _coins[round.Design] = Math.Max(_coins[round.Design], Math.Max(0, round.Coins));
    }

    internal void Load(PrefStore store, List<string> bad)
    {
        // Both key lists need an entry for every design counted here.
        for (int i = 0; i < _speed.Length; i++)
        {
            _speed[i] = GoalStore.Read(store, StoredKeys.DesignBestSpeed[i], bad);
            _coins[i] = GoalStore.Read(store, StoredKeys.DesignBestCoins[i], bad);
        }
    }

    internal void Save(PrefStore store)
    {
        for (int i = 0; i < _speed.Length; i++)
        {
            store.SetInt(StoredKeys.DesignBestSpeed[i].Name, _speed[i]);
            store.SetInt(StoredKeys.DesignBestCoins[i].Name, _coins[i]);
        }
    }
}
