/*
 * Reads 16-bit PCM WAV data into one float array per channel and passes those arrays to Meter for
 * loudness, peak and band figures. Load brings a sound in from disk, and Slice cuts a new Sound
 * from it that is measured the same way. Figures are computed anew on each call.
 */
namespace SpaceSpinner.Loudness;

/// <summary>A 16-bit PCM WAV file as float channels, and stretches of it.</summary>
public sealed class Sound(float[][] channels, int rate)
{
    public IReadOnlyList<float[]> Channels { get; } = channels;
    public int Rate { get; } = rate;
    /// <summary>
    /// Taken from the first channel, so there must be at least one, and all must be equally long.
    /// </summary>
    public int Length => Channels[0].Length;
    public double Seconds => (double)Length / Rate;

    public static Sound Load(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int at = 12, channels = 0, rate = 0, bits = 0;
        while (at + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            int size = BitConverter.ToInt32(bytes, at + 4);
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, at + 10);
                rate = BitConverter.ToInt32(bytes, at + 12);
                bits = BitConverter.ToInt16(bytes, at + 22);
            }
            else if (id == "data")
            {
                // A fmt chunk has to come before the data, since bits is still 0 without it.
                if (bits != 16 || channels < 1)
                    throw new InvalidDataException($"{path}: only 16-bit PCM is read here");
                // A size running past the end of the file is cut to the bytes present, and a
                // partial last frame is dropped: 10 stereo bytes give 2 frames.
                int frames = Math.Min(size, bytes.Length - at - 8) / (2 * channels);
                var data = new float[channels][];
                for (int c = 0; c < channels; c++)
                    data[c] = new float[frames];
                for (int f = 0; f < frames; f++)
                    for (int c = 0; c < channels; c++)
                        data[c][f] = BitConverter.ToInt16(bytes, at + 8 + (f * channels + c) * 2) / 32768f;
                return new Sound(data, rate);
            }
            // Chunks are padded to an even length, so a size of 5 moves on by 14 bytes.
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path}: no data chunk");
    }

    /// <summary>The stretch from <paramref name="from"/> to <paramref name="to"/> seconds, clipped to the sound.</summary>
    public Sound Slice(double from, double to)
    {
        // The end is clamped to no less than the start, so a reversed range gives an empty sound.
        int a = Math.Clamp((int)(from * Rate), 0, Length), b = Math.Clamp((int)(to * Rate), a, Length);
        return new Sound([.. Channels.Select(c => c[a..b])], Rate);
    }

    public double Integrated() => Meter.Integrated(Channels, Rate);

    public double MaxShortTerm()
    {
        var st = Meter.ShortTerm(Channels, Rate);
        // A sound shorter than one 3 s window has no values, and Max would throw on the empty
        // array.
        return st.Length == 0 ? double.NegativeInfinity : st.Max();
    }

    public double TruePeak() => Meter.TruePeak(Channels);

    public double BandLevel(double lowHz, double highHz) => Meter.BandLevel(Channels[0], Rate, lowHz, highHz);

    /// <summary>Band levels (dB) of frames of <paramref name="frame"/> samples every <paramref name="hop"/> samples, left channel.</summary>
    public double[] BandEnvelope(double lowHz, double highHz, int frame, int hop)
    {
        var x = Channels[0];
        var list = new List<double>();
        // A last partial frame is left out: 10000 samples with frame 4096 and hop 2048 give 3
        // levels. The hop must be positive for the loop to advance.
        for (int a = 0; a + frame <= x.Length; a += hop)
            list.Add(Meter.BandLevel(x.AsSpan(a, frame), Rate, lowHz, highHz));
        return [.. list];
    }
}
