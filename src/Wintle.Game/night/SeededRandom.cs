namespace Wintle.Game.Night;

/// <summary>
/// The reproducible generator for everything that shapes play: Knuth's subtractive generator, the same sequence as a
/// seeded <see cref="System.Random"/>. Integer draws in 0..n−1, real draws in [0, 1). Allocates only at construction.
/// </summary>
public sealed class SeededRandom
{
    private const int Big = int.MaxValue;
    private const int SeedBase = 161803398;

    private readonly int[] table = new int[56];
    private int next;
    private int nextPrime;

    public SeededRandom(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <paramref name="seed"/> again.</summary>
    public void Reseed(int seed)
    {
        Array.Clear(table);
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = SeedBase - subtraction;
        table[55] = mj;
        int mk = 1;
        for (int i = 1; i < 55; i++)
        {
            int ii = 21 * i % 55;
            table[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += Big;
            mj = table[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                table[i] -= table[1 + (i + 30) % 55];
                if (table[i] < 0) table[i] += Big;
            }
        }
        next = 0;
        nextPrime = 21;
    }

    private int Sample()
    {
        if (++next >= 56) next = 1;
        if (++nextPrime >= 56) nextPrime = 1;
        int value = table[next] - table[nextPrime];
        if (value == Big) value--;
        if (value < 0) value += Big;
        table[next] = value;
        return value;
    }

    /// <summary>A real number in [0, 1).</summary>
    public double NextDouble() => Sample() * (1.0 / Big);

    /// <summary>A whole number in 0..n−1 (0 when n ≤ 1).</summary>
    public int Next(int n) => n <= 1 ? 0 : (int)(NextDouble() * n);

    /// <summary>A whole number in min..max−1 (min when the range is empty).</summary>
    public int Next(int min, int max) => max <= min ? min : min + (int)(NextDouble() * ((long)max - min));
}
