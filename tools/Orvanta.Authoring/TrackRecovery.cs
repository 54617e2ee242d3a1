using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Authoring;

/// <summary>A state a run can reach: the taps that led there and the frame it is looked at from.</summary>
public sealed record RecoveryState(uint[] Taps, uint Frame, string How);

/// <summary>A state from which no taps get the racer on: where it stands and what the search found.</summary>
public sealed record RecoveryBreak(RecoveryState State, Vector3 Position, string Failure)
{
    public override string ToString() =>
        $"from frame {State.Frame} ({Utilities.Round(State.Frame * World.DefaultFixedDeltaTime, 2):F2} s) after {State.How}, "
        + $"the racer at ({Position.X:F2}, {Position.Y:F2}, {Position.Z:F2}) with taps [{string.Join(",", State.Taps)}]: "
        + "no taps get it on or let it die and respawn (" + Failure + ")";
}

public sealed record RecoveryReport(int States, long Simulations, RecoveryBreak? FirstBreak);

/// <summary>
/// Proves a mistake costs time, never the race: states are sampled from a finishing run with its taps
/// missed, late, early or replaced by a steady rhythm, and from each the solver must find taps that get the
/// racer <see cref="WayOn"/> units further, or let it die (it respawns at its checkpoint), within
/// <see cref="Horizon"/> frames. A racer held on a tap tile against a wall, where every tap toggles the tile
/// instead of jumping, has no way on.
/// </summary>
public static class TrackRecovery
{
    /// <summary>Units further along the track that count as got on (a little under a second of running).</summary>
    public const float WayOn = 6f;
    /// <summary>Frames the search has to get on from a state (20 s).</summary>
    public const uint Horizon = 1000;
    /// <summary>Frames after a missed tap at which the state is looked at: where the racer meets the obstacle, and a while later.</summary>
    public static readonly int[] MissWaits = [25, 75];
    /// <summary>How late or early a mistimed tap comes (frames).</summary>
    public const int Mistimed = 10;
    /// <summary>Steady tapping (every so many frames) for a second after a tap was due, taken in turn.</summary>
    public static readonly int[] Rhythms = [3, 7, 13, 29];
    /// <summary>Probe races the search may run from one state.</summary>
    public const int Budget = 1500;

    /// <summary>The states sampled from a finishing run's taps, in the order of their frames.</summary>
    public static List<RecoveryState> States(uint[] solution)
    {
        var states = new List<RecoveryState>();
        for (int i = 0; i < solution.Length; i++)
        {
            uint due = solution[i];
            var before = solution[..i];
            string which = $"tap {i + 1} (frame {due})";
            foreach (int wait in MissWaits)
                states.Add(new RecoveryState(before, due + (uint)wait, which + " missed"));
            states.Add(new RecoveryState([.. before, due + Mistimed], due + Mistimed + 30, which + $" {Mistimed} frames late"));
            if (due >= Mistimed && (i == 0 || due - Mistimed > solution[i - 1]))
                states.Add(new RecoveryState([.. before, due - Mistimed], due + 30, which + $" {Mistimed} frames early"));
            int every = Rhythms[i % Rhythms.Length];
            var rhythm = new List<uint>(before);
            for (uint f = due; f <= due + 50; f += (uint)every) rhythm.Add(f);
            states.Add(new RecoveryState([.. rhythm], due + 51, which + $" replaced by a tap every {every} frames"));
        }
        states.Sort((a, b) => a.Frame.CompareTo(b.Frame));
        return states;
    }

    /// <summary>Searches a way on from every sampled state; the first state (by frame) without one is the break.</summary>
    public static RecoveryReport Check(TrackSource track, uint[] solution)
    {
        var states = States(solution);
        var results = new SolveResult[states.Count];
        Parallel.For(0, states.Count, i =>
        {
            var s = states[i];
            results[i] = TrackSolver.Solve(track, new SolveOptions
            {
                Prefix = s.Taps,
                Goal = new ProbeGoal(s.Frame, WayOn, s.Frame + Horizon),
                Budget = Budget,
                Parallelism = 1,
            });
        });
        long sims = results.Sum(r => (long)r.Simulations);
        for (int i = 0; i < states.Count; i++)
        {
            if (results[i].Solved) continue;
            return new RecoveryReport(states.Count, sims, new RecoveryBreak(states[i], PositionAt(track, states[i]), results[i].Failure));
        }
        return new RecoveryReport(states.Count, sims, null);
    }

    /// <summary>Where the state's taps have put the player's racer at its frame.</summary>
    public static Vector3 PositionAt(TrackSource track, RecoveryState state)
    {
        using var race = new HeadlessRace(track.Options(state.Taps, state.Frame));
        race.Start();
        while (!race.IsOver) race.Frame();
        using var scope = race.World.Enter();
        return race.Racers[0].Transform.Position;
    }
}
