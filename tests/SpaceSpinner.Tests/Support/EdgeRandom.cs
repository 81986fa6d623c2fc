namespace SpaceSpinner.Tests.Support;

/// <summary>
/// A generator that answers every draw at one end of its range: with <paramref name="high"/> the
/// highest value a draw allows (a whole draw from a up to b gives b - 1, a real draw gives b itself),
/// otherwise the lowest. A range drawn one short at either end then shows in the result.
/// A draw repeated until it meets a condition never ends under it (a comet drawn again while
/// the one it found is in flight, a point inside the unit sphere), so the tests that use it stop
/// the comet routine and push too softly to shake the camera.
/// </summary>
internal sealed class EdgeRandom(bool high) : Random(1)
{
    public override int Next(int minValue, int maxValue) =>
        maxValue <= minValue ? minValue : high ? maxValue - 1 : minValue;

    public override int Next(int maxValue) => Next(0, maxValue);

    public override double NextDouble() => high ? Math.BitDecrement(1.0) : 0.0;
}
