using System.Globalization;

namespace SpaceSpinner.Engine.UI;

/// <summary>
/// The texts of whole numbers, each made once and kept: a readout whose number changes every
/// frame shows these instead of making a new string each time. The numbers up to
/// <c>prepared</c> are made at once; higher ones the first time they are asked for. Negative
/// numbers and numbers from <see cref="Kept"/> on are made as they come.
/// </summary>
public sealed class NumberTexts
{
    /// <summary>Numbers below this are kept once made.</summary>
    public const int Kept = 1 << 17;

    private readonly string _prefix;
    private string?[] _texts;

    /// <param name="prefix">Written before the digits ("+" for a gain).</param>
    /// <param name="prepared">The texts of 0 up to, not including, this number are made now.</param>
    public NumberTexts(string prefix = "", int prepared = 0)
    {
        _prefix = prefix;
        _texts = new string?[Math.Clamp(prepared, 16, Kept)];
        for (int n = 0; n < Math.Min(prepared, _texts.Length); n++)
            _texts[n] = Make(n);
    }

    /// <summary>The prefix followed by <paramref name="n"/> in invariant digits.</summary>
    public string Of(int n)
    {
        if ((uint)n >= Kept)
            return Make(n);
        if (n >= _texts.Length)
            Array.Resize(ref _texts, Math.Min(Kept, Math.Max(n + 1, _texts.Length * 2)));
        return _texts[n] ??= Make(n);
    }

    private string Make(int n) => _prefix + n.ToString(CultureInfo.InvariantCulture);
}
