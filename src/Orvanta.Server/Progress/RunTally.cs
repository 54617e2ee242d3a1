using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Server.Progress;

/// <summary>What the player's racer did in a run the server raced again: the moments quests and achievements count.</summary>
public sealed class RunTally
{
    public static readonly RunTally None = new();

    public int Jumps { get; private set; }
    public int Deaths { get; private set; }
    public int Stuns { get; private set; }
    public int Coins { get; private set; }
    public int Fevers { get; private set; }
    public int CannonHits { get; private set; }
    /// <summary>Direction-tile boosts by grade: Perfect, Great, Good.</summary>
    public int[] Boosts { get; } = new int[3];

    public void Add(RaceMoment moment, int amount)
    {
        switch (moment)
        {
            case RaceMoment.Jumped: Jumps++; break;
            case RaceMoment.Died: Deaths++; break;
            case RaceMoment.Stunned: Stuns++; break;
            case RaceMoment.FeverStarted: Fevers++; break;
            case RaceMoment.ShotByCannon: CannonHits++; break;
            case RaceMoment.CoinCollected: Coins += amount; break;
            case RaceMoment.Boosted when amount is >= 0 and < 3: Boosts[amount]++; break;
        }
    }

    /// <summary>
    /// Counts the moments of the race in <paramref name="race"/>'s world while it runs; the world's own host
    /// still hears them, and gets its place back when the returned scope ends.
    /// </summary>
    public static IDisposable Count(HeadlessRace race, RunTally into)
    {
        using (race.World.Enter())
        {
            var host = new Host(RaceHost.Current, into);
            RaceHost.Current = host;
            return new Restore(race.World, host.Inner);
        }
    }

    private sealed class Restore(Orvanta.Engine.Core.World world, IRaceHost inner) : IDisposable
    {
        public void Dispose()
        {
            using (world.Enter()) RaceHost.Current = inner;
        }
    }

    private sealed class Host(IRaceHost inner, RunTally tally) : IRaceHost
    {
        public IRaceHost Inner => inner;
        public int MapIndex { get => inner.MapIndex; set => inner.MapIndex = value; }
        public PlayerDataWrapper?[]? PlayerData { get => inner.PlayerData; set => inner.PlayerData = value; }
        public string PlayerName => inner.PlayerName;
        public IReadOnlyList<PowerUpItem> PowerUps => inner.PowerUps;
        public void WriteOutfit(PlayerDataWrapper record) => inner.WriteOutfit(record);
        public void PowerUpsBuilt(PowerUpItem[] items) => inner.PowerUpsBuilt(items);

        public void OnMoment(RaceMoment moment, int amount)
        {
            tally.Add(moment, amount);
            inner.OnMoment(moment, amount);
        }
    }
}
