using System.Numerics;

namespace SpaceSpinner.FlashMeter;

/// <summary>
/// Counts flashes in a stream of frames, pixel by pixel, and finds the share of the worst field
/// that flashes too often.
/// </summary>
/// <remarks>
/// Each pixel's relative luminance (sRGB to linear, 0.2126 R + 0.7152 G + 0.0722 B) is followed
/// from one turning point to the next: a change counts once the value has moved at least 0.1 from
/// the last extreme against the way it moved before, and the darker of the two states is below
/// 0.8. A flash is a pair of opposing changes; a pixel flashes more than three times in a second
/// when more than six changes fall within the last 60 frames (one second at 60 Hz): three and a half
/// flashes count as more than three. <see cref="Feed"/> also gives the share by whole pairs, where a
/// pixel counts from eight changes (four flashes) on. Red flashes
/// are counted the same way on (R - G - B) × 320 of pixels whose red is at least 0.8 of R + G + B
/// (linear values; others count as 0), with changes of more than 20. At each frame the flashing
/// pixels are summed over every field of the given size, in both orientations, at every
/// <see cref="Stride"/> pixels, and the largest share is kept.
/// </remarks>
public sealed class FlashCounter
{
    private const int Window = 60;
    private const ulong WindowMask = (1UL << Window) - 1;
    private static readonly float[] s_linear = MakeLinear();

    private readonly int _width;
    private readonly int _height;
    private readonly int _fieldW;
    private readonly int _fieldH;
    private readonly Track _general;
    private readonly Track _red;
    private readonly int[] _sums;
    private readonly byte[] _flagged;

    public FlashCounter(int width, int height, int fieldWidth, int fieldHeight)
    {
        _width = width;
        _height = height;
        _fieldW = Math.Min(fieldWidth, width);
        _fieldH = Math.Min(fieldHeight, height);
        _general = new Track(width * height);
        _red = new Track(width * height);
        _sums = new int[(width + 1) * (height + 1)];
        _flagged = new byte[width * height];
    }

    public int Stride { get; init; } = 2;

    /// <summary>Which pixels flash too often at the last frame: bit 1 general, bit 2 red.</summary>
    public ReadOnlySpan<byte> Flagged => _flagged;

    /// <summary>Frames fed so far.</summary>
    public int Frames { get; private set; }

    private static float[] MakeLinear()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>Takes one frame (32-bit pixels, blue first, rows <paramref name="stride"/> bytes apart) and returns the worst share of a field flashing now: (general, red).</summary>
    public (float General, float Red, float GeneralPairs) Feed(byte[] bgra, int stride)
    {
        Frames++;
        int n = 0;
        int redFlagged = 0, generalFlagged = 0, pairsFlagged = 0;
        for (int y = 0; y < _height; y++)
        {
            int row = y * stride;
            for (int x = 0; x < _width; x++, n++)
            {
                int s = row + x * 4;
                float b = s_linear[bgra[s]], g = s_linear[bgra[s + 1]], r = s_linear[bgra[s + 2]];
                float lum = 0.2126f * r + 0.7152f * g + 0.0722f * b;
                int gc = _general.Step(n, lum, 0.1f, darkBelow: 0.8f);
                bool gf = gc > 6;
                float sum = r + g + b;
                float red = sum > 0 && r / sum >= 0.8f ? MathF.Max(0, (r - g - b) * 320f) : 0f;
                bool rf = _red.Step(n, red, 20f, darkBelow: float.PositiveInfinity) > 6;
                _flagged[n] = (byte)((gf ? 1 : 0) | (rf ? 2 : 0) | (gc > 7 ? 4 : 0));
                generalFlagged += gf ? 1 : 0;
                pairsFlagged += gc > 7 ? 1 : 0;
                redFlagged += rf ? 1 : 0;
            }
        }
        float general = generalFlagged == 0 ? 0 : WorstShare(1);
        float redShare = redFlagged == 0 ? 0 : WorstShare(2);
        float pairs = pairsFlagged == 0 ? 0 : WorstShare(4);
        return (general, redShare, pairs);
    }

    private float WorstShare(int bit)
    {
        int w1 = _width + 1;
        for (int y = 0; y < _height; y++)
        {
            int run = 0;
            for (int x = 0; x < _width; x++)
            {
                run += (_flagged[y * _width + x] & bit) != 0 ? 1 : 0;
                _sums[(y + 1) * w1 + x + 1] = _sums[y * w1 + x + 1] + run;
            }
        }
        float worst = Worst(_fieldW, _fieldH);
        if (_fieldH != _fieldW && _fieldH <= _width && _fieldW <= _height)
            worst = MathF.Max(worst, Worst(_fieldH, _fieldW));
        return worst;
    }

    private float Worst(int fw, int fh)
    {
        int w1 = _width + 1;
        int best = 0;
        for (int y = 0; y + fh <= _height; y += Stride)
            for (int x = 0; x + fw <= _width; x += Stride)
            {
                int c = _sums[(y + fh) * w1 + x + fw] - _sums[y * w1 + x + fw] - _sums[(y + fh) * w1 + x] + _sums[y * w1 + x];
                if (c > best)
                    best = c;
            }
        return best / (float)(fw * fh);
    }

    /// <summary>One measure of every pixel followed from turning point to turning point.</summary>
    private sealed class Track(int count)
    {
        private readonly float[] _extreme = new float[count];
        private readonly float[] _low = new float[count];
        private readonly float[] _high = new float[count];
        private readonly sbyte[] _way = new sbyte[count];
        private readonly ulong[] _changes = new ulong[count];
        private readonly bool[] _started = new bool[count];

        /// <summary>Follows pixel <paramref name="i"/> to <paramref name="v"/>; returns how many times it has changed in the last 60 frames.</summary>
        public int Step(int i, float v, float threshold, float darkBelow)
        {
            bool changed = false;
            if (!_started[i])
            {
                _started[i] = true;
                _low[i] = _high[i] = _extreme[i] = v;
            }
            else if (_way[i] == 0)
            {
                _low[i] = MathF.Min(_low[i], v);
                _high[i] = MathF.Max(_high[i], v);
                if (v - _low[i] >= threshold && _low[i] < darkBelow)
                {
                    _way[i] = 1;
                    changed = true;
                }
                else if (_high[i] - v >= threshold && v < darkBelow)
                {
                    _way[i] = -1;
                    changed = true;
                }
                if (changed)
                    _extreme[i] = v;
            }
            else if (_way[i] > 0)
            {
                if (v > _extreme[i])
                    _extreme[i] = v;
                else if (_extreme[i] - v >= threshold && v < darkBelow)
                {
                    _way[i] = -1;
                    _extreme[i] = v;
                    changed = true;
                }
            }
            else
            {
                if (v < _extreme[i])
                    _extreme[i] = v;
                else if (v - _extreme[i] >= threshold && _extreme[i] < darkBelow)
                {
                    _way[i] = 1;
                    _extreme[i] = v;
                    changed = true;
                }
            }
            ulong h = ((_changes[i] << 1) | (changed ? 1UL : 0)) & WindowMask;
            _changes[i] = h;
            return BitOperations.PopCount(h);
        }
    }
}
