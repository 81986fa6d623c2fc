using System.Numerics;

namespace SpaceSpinner.Engine.Core;

/// <summary>
/// The running engine's shared random generator (each engine has its own, so two games in one
/// process draw independently). A real draw between a and b is uniform and may return
/// either bound; a whole-number draw from a up to b returns a to b - 1 (a when b equals a).
/// </summary>
public static class Rng
{
    private static Random Generator => Runtime.Current.Random;

    /// <summary>Restarts the running engine's generator from a seed (tests make draws repeatable with it).</summary>
    public static void Seed(int seed) => Runtime.Current.Random = new Random(seed);

    /// <summary>Replaces the running engine's generator (tests script exact draws with a subclass of <see cref="Random"/>).</summary>
    public static void Use(Random random) => Runtime.Current.Random = random;

    /// <summary>A real number from 0 to 1, both included.</summary>
    public static float Value => (float)(Generator.Next(0, 16777217) / 16777216.0);

    /// <summary>A real number from a to b, both bounds possible.</summary>
    public static float Range(float a, float b) => a + (b - a) * Value;

    /// <summary>A whole number from a to b - 1; a when b is not above a.</summary>
    public static int Range(int a, int b) => b <= a ? a : Generator.Next(a, b);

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
