using Orvanta.Engine.Core;

namespace Orvanta.Engine.Tests.Core;

public sealed class SeededSequenceTests
{
    // effects replay as they did with a seeded Random: the same numbers, from every seed, after any reseed
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-7)]
    [InlineData(161803398)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void It_gives_the_numbers_of_a_seeded_random_again_after_each_reseed(int seed)
    {
        var sequence = new SeededSequence(12345);
        for (int i = 0; i < 17; i++) sequence.NextDouble();
        for (int round = 0; round < 2; round++)
        {
            sequence.Reseed(seed);
            var random = new Random(seed);
            for (int i = 0; i < 2000; i++) Assert.Equal(random.NextDouble(), sequence.NextDouble());
        }
    }
}
