namespace Orvanta.Engine.Core;

/// <summary>
/// The number sequence of <see cref="Random"/> made with a seed, in a generator that can start over
/// from a new seed without being made anew: effects that replay the same way each time they play
/// reseed it instead of allocating a generator per play.
/// </summary>
public sealed class SeededSequence
{
    private const int Seed = 161803398;
    private readonly int[] state = new int[56];
    private int next, nextP;

    public SeededSequence(int seed) => Reseed(seed);

    /// <summary>Starts the sequence of <c>new Random(seed)</c> from its beginning.</summary>
    public void Reseed(int seed)
    {
        int subtraction = seed == int.MinValue ? int.MaxValue : Math.Abs(seed);
        int mj = Seed - subtraction;
        state[55] = mj;
        int mk = 1, ii = 0;
        for (int i = 1; i < 55; i++)
        {
            if ((ii += 21) >= 55) ii -= 55;
            state[ii] = mk;
            mk = mj - mk;
            if (mk < 0) mk += int.MaxValue;
            mj = state[ii];
        }
        for (int k = 1; k < 5; k++)
        {
            for (int i = 1; i < 56; i++)
            {
                int n = i + 30;
                if (n >= 55) n -= 55;
                state[i] -= state[1 + n];
                if (state[i] < 0) state[i] += int.MaxValue;
            }
        }
        next = 0;
        nextP = 21;
    }

    /// <summary>The next number in [0, 1), as <see cref="Random.NextDouble"/> of a seeded generator gives it.</summary>
    public double NextDouble() => Sample() * (1.0 / int.MaxValue);

    private int Sample()
    {
        if (++next >= 56) next = 1;
        if (++nextP >= 56) nextP = 1;
        int value = state[next] - state[nextP];
        if (value == int.MaxValue) value--;
        if (value < 0) value += int.MaxValue;
        state[next] = value;
        return value;
    }
}
