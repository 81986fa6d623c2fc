using System.Numerics;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// The engine's shared random generator. A real draw between a and b is uniform and may return
/// either bound; a whole-number draw from a up to b returns a to b - 1 (a when b equals a).
/// </summary>
public static class Rng
{
    private static Random s_random = new();

    /// <summary>Restarts the generator from a seed (tests make draws repeatable with it).</summary>
    public static void Seed(int seed) => s_random = new Random(seed);

    /// <summary>Replaces the generator (tests script exact draws with a subclass of <see cref="Random"/>).</summary>
    public static void Use(Random random) => s_random = random;

    /// <summary>A real number from 0 to 1, both included.</summary>
    public static float Value => (float)(s_random.Next(0, 16777217) / 16777216.0);

    /// <summary>A real number from a to b, both bounds possible.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>A whole number from a to b - 1; a when b is not above a.</summary>
    public static int Range(int a, int b) => b <= a ? a : s_random.Next(a, b);

    /// <summary>A point inside the unit sphere (uniform).</summary>
    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
                return p;
        }
    }
}
