namespace SpaceSpinner.Platform;

/// <summary>A request for an advert. The network's plain request carries nothing.</summary>
public sealed class AdRequest
{
    private AdRequest()
    {
    }

    /// <summary>The plain request: no keywords, test devices, birthday, gender, child flag or extras.</summary>
    public static AdRequest Plain() => new();
}

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top = 0,
    Bottom = 1,
}

/// <summary>A banner size in logical pixels; the smart banner takes the full width and a height the network picks for the screen.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    public static readonly AdSize SmartBanner = new(-1, -1);

    public bool IsSmart => Width < 0;
}

/// <summary>What a failed load reports.</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a watched video: an amount and a type of the network's choosing.</summary>
public sealed class Reward(string type, double amount) : EventArgs
{
    public string Type { get; } = type;
    public double Amount { get; } = amount;
}
