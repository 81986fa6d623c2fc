using SpaceSpinner.Engine.Animation;
using SpaceSpinner.Engine.Audio;

namespace SpaceSpinner.Session;

/// <summary>
/// The coin balance of one game and the one place it changes: a payment, a purchase, the load
/// of the stored count. The balance is always the true one; <see cref="Shown"/> is the number
/// the in-game screen displays, which counts towards the balance over two seconds after each
/// change.
/// </summary>
public sealed class CoinLedger
{
    /// <summary>Seconds the shown number takes to count to a new balance.</summary>
    public const float CountSeconds = 2f;

    private Anim? _count;

    /// <summary>The coins the player has (<see cref="UserPrefs.CoinCount"/>).</summary>
    public int Balance { get; set; }

    /// <summary>The number on the screen at this moment.</summary>
    public int Shown { get; private set; }

    /// <summary>The shown number changed (the screen writes its label).</summary>
    public event Action<int>? ShownChanged;

    /// <summary>Pays coins: the balance rises at once, stopping at the largest 32-bit number.</summary>
    public void Pay(int amount) => Change(amount);

    /// <summary>Takes coins: the balance falls at once (never below 0).</summary>
    public void Spend(int amount) => Change(-amount);

    /// <summary>Shows the balance as it is, without a count.</summary>
    public void ShowNow()
    {
        _count?.Kill();
        _count = null;
        SetShown(Balance);
    }

    private void Change(int delta)
    {
        long target = (long)Balance + delta;
        if (target < 0)
        {
            Log.Warn($"balance change of {delta} would leave {target} coins; the balance stays at 0");
            target = 0;
        }
        Balance = (int)Math.Min(int.MaxValue, target);
        _count?.Kill();
        _count = Animate.Whole(Shown, Balance, CountSeconds, SetShown);
    }

    private void SetShown(int coins)
    {
        Shown = coins;
        ShownChanged?.Invoke(coins);
    }
}
