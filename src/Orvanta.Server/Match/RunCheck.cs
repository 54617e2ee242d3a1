using System.Globalization;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Server.Api;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Server.Match;

/// <summary>
/// A submitted run as its replay on the server found it. <see cref="Path"/> is the fingerprint of its racer's path
/// (<see cref="PathPrint"/>): two runs with the same one are the same race, whatever taps that did nothing they add.
/// </summary>
public sealed record CheckedRun(PlayerDataWrapper Record, int Coins, uint FinishFrame, long Path = 0)
{
    /// <summary>What the player's racer did in the replay, for the server's quest and achievement counts.</summary>
    public Progress.RunTally Tally { get; init; } = Progress.RunTally.None;
}

/// <summary>
/// A 64-bit fingerprint of the player's racer's position after every running fixed step. The race is deterministic,
/// so equal taps give an equal print; a tap that did nothing (in the air after the double jump, say) leaves the path
/// and so the print as it was, while any tap that acted moves the racer and changes it. Never 0, which stands for "none".
/// </summary>
public sealed class PathPrint
{
    private ulong h = 14695981039346656037UL;
    private uint last = uint.MaxValue;

    /// <summary>Folds in the racer's position once per running step (the world is current).</summary>
    public void Step(ModelController racer)
    {
        if (!GameManager.IsGameStarted) return;
        uint now = GameManager.TimeFrame;
        if (now == last) return;
        last = now;
        var p = racer.Transform.Position;
        Mix(last);
        Mix(BitConverter.SingleToUInt32Bits(p.X));
        Mix(BitConverter.SingleToUInt32Bits(p.Y));
        Mix(BitConverter.SingleToUInt32Bits(p.Z));
    }

    private void Mix(uint word) => h = (h ^ word) * 1099511628211UL;

    public long Value
    {
        get
        {
            // a final avalanche so that near paths land far apart
            ulong x = h;
            x ^= x >> 33; x *= 0xff51afd7ed558ccdUL; x ^= x >> 33; x *= 0xc4ceb9fe1a85ec53UL; x ^= x >> 33;
            return x == 0 ? 1 : (long)x;
        }
    }
}

/// <summary>
/// Every submitted run is raced again on its map from its taps before it counts: the replay must finish
/// at the claimed time, with the power-up it claims to carry. The record kept is the replay's own (its frames, time and the account's name),
/// and the coins credited are those the replay picked up, so nothing the client claims beyond its taps
/// and outfit reaches a board, a pool or a rating.
/// </summary>
public static class RunCheck
{
    public const uint MaxFrames = 30_000;

    public const string RejectedCode = "RunRejected";

    public static ApiError Rejected(string why, string reason = "refused") =>
        new(422, "The run was rejected: " + why, why, RejectedCode) { Reason = reason };

    /// <summary>Reads "mapData" (a run record object) or refuses it as malformed.</summary>
    public static PlayerDataWrapper Read(RunJson? mapData)
    {
        if (mapData == null) throw ApiError.BadArgument("Field 'mapData' must be a run record object.");
        try
        {
            // the text the player's game wrote, read once by the record's own reader
            return PlayerDataWrapper.ReadGhost(mapData.Text, BatchKeys.MapData, MaxFrames, World.DefaultFixedDeltaTime);
        }
        catch (RunRecordException e)
        {
            throw ApiError.BadArgument(e.Message);
        }
    }

    /// <summary>
    /// The cheap checks before a replay: the run's power-up must be one the server knows the player holds; a run
    /// raced since <paramref name="startedMs"/> (its session or challenge) cannot claim more time than has passed
    /// since; and the player must have replays left (<see cref="SubmissionRate"/>).
    /// </summary>
    public static async Task AdmitAsync(Batches.BatchContext c, PlayerDataWrapper claimed, long? startedMs)
    {
        if (!string.IsNullOrEmpty(claimed.PowerUp) && !await c.Server.PowerUps.HoldsAsync(c.Store, c.Player.Id, claimed.PowerUp).ConfigureAwait(false))
            throw Rejected($"it carries '{claimed.PowerUp}', which the server does not know this player to hold.", "power_up_not_held");
        if (startedMs is long started && claimed.TimeEnd * 1000.0 > c.NowMs - started)
            throw Rejected($"it claims a {Show(claimed.TimeEnd)} s race, but its race started {Show((c.NowMs - started) / 1000f)} s ago.", "faster_than_clock");
        if (!c.Server.Submissions.TryTake(c.Player.Id, c.NowMs))
            throw new ApiError(429, "TooManyRequests", "Too many runs submitted by this player; wait a few seconds.", "TooManyRequests");
    }

    /// <summary>Spends the checked run's power-up within its submission's change, or refuses the whole submission.</summary>
    public static async Task SpendPowerUpAsync(Storage.IStoreTransaction tx, GameServer server, string accountId, PlayerDataWrapper run)
    {
        if (!string.IsNullOrEmpty(run.PowerUp) && !await server.PowerUps.SpendAsync(tx, accountId, run.PowerUp).ConfigureAwait(false))
            throw Rejected($"it carries '{run.PowerUp}', which this player no longer holds.", "power_up_spent");
    }

    /// <summary>
    /// Races the record on <paramref name="map"/>; refuses it unless the replay finishes at its claimed time.
    /// The race runs in this thread's prepared world of the map, or in a world built for it alone with
    /// <paramref name="freshWorld"/> (the same verdict, at the cost of reading the content again). A check the server makes
    /// for itself (a bot's or a challenger's run, for its print) is not <paramref name="counted"/> in the node's figures.
    /// </summary>
    public static CheckedRun Check(PlayerDataWrapper claimed, int map, MatchContent content, string displayName, bool freshWorld = false, bool counted = true)
    {
        if (claimed.MapId != map)
            throw Rejected($"it is a run of map {claimed.MapId}, but this race is on map {map}.", "other_map");
        if (claimed.TimeEnd <= 0) throw Rejected("it has no finishing time.", "no_finish");
        float dt = World.DefaultFixedDeltaTime;
        long claimedFrames = (long)Math.Round(claimed.TimeEnd / (double)dt);
        if (claimedFrames > MaxFrames) throw Rejected("its finishing time is longer than a race may last.", "too_long");
        foreach (var f in claimed.InputTimeFrame)
            if (f > claimedFrames) throw Rejected($"it has a tap on frame {f}, after its finish.", "tap_after_finish");

        var powerUp = string.IsNullOrEmpty(claimed.PowerUp) ? null : claimed.PowerUp;
        long replayStart = System.Diagnostics.Stopwatch.GetTimestamp();
        HeadlessRaceResult result;
        int coins;
        HeadlessRace race;
        try
        {
            race = new HeadlessRace(new HeadlessRaceOptions
            {
                In = freshWorld ? null : content.PreparedWorld(map),
                Track = content.TrackOf(map),
                ContentRoot = content.Root,
                Taps = claimed.InputTimeFrame.Distinct().ToArray(),
                MaxFrames = (uint)claimedFrames + 2,
                PowerUp = powerUp,
            });
        }
        catch (ArgumentException) when (powerUp != null)
        {
            throw Rejected($"it carries '{powerUp}', which is not a power-up of the game.", "unknown_power_up");
        }
        catch (ContentException e)
        {
            // the server's own track is broken: not the player's fault, and nothing may count unchecked
            throw new ApiError(503, "This track cannot be raced on the server right now.", e.Message);
        }
        var tally = new Progress.RunTally();
        var print = new PathPrint();
        var racer = race.Manager.Player!;
        void Fold() => print.Step(racer);
        using (race)
        using (Progress.RunTally.Count(race, tally))
        {
            race.World.AfterFixedStep += Fold;
            try
            {
                result = race.Run();
            }
            finally
            {
                // a prepared world races the next check too
                race.World.AfterFixedStep -= Fold;
            }
            coins = result.Coins;
        }
        if (counted) content.Metrics?.Replayed(System.Diagnostics.Stopwatch.GetElapsedTime(replayStart).TotalSeconds);
        if (!result.Finished)
            throw Rejected($"its replay does not reach the goal by the claimed {Show(claimed.TimeEnd)} s.", "not_finished");
        if (Math.Abs(result.TimeEnd - claimed.TimeEnd) > 0.001f)
            throw Rejected($"its replay finishes in {Show(result.TimeEnd)} s, not the claimed {Show(claimed.TimeEnd)} s.", "wrong_time");

        var replayed = result.Player.Record!;
        var kept = new PlayerDataWrapper
        {
            MapId = map,
            PlayerName = displayName,
            TimeEnd = result.TimeEnd,
            InputTimeFrame = [.. replayed.InputTimeFrame],
            DeathTimeFrame = [.. replayed.DeathTimeFrame],
            HeadIndex = Math.Max(0, claimed.HeadIndex),
            BodyIndex = Math.Max(0, claimed.BodyIndex),
            TrailIndex = Math.Max(0, claimed.TrailIndex),
            VictoryIndex = Math.Max(0, claimed.VictoryIndex),
            RunIndex = Math.Max(0, claimed.RunIndex),
            // the power-up the replay raced with
            PowerUp = powerUp ?? "",
        };
        if (counted) content.Metrics?.RunChecked(null);
        return new CheckedRun(kept, Math.Max(0, coins), result.FinishFrame, print.Value) { Tally = tally };
    }

    /// <summary>
    /// Refuses a checked run that races the very path of a run the server handed out for this race
    /// (<paramref name="handedOut"/>: the session's ghosts, the challenger's run) or of a run it holds on the map from
    /// another account (bots included: their runs ship with the game), or of another account's best on the track's time board
    /// (anyone may fetch those). The pool and the board are searched through their indexes on the print.
    /// </summary>
    public static async Task RefuseCopyAsync(Batches.BatchContext c, int map, CheckedRun run, IEnumerable<long> handedOut)
    {
        if (run.Path == 0) return;
        if (handedOut.Contains(run.Path))
            throw Rejected("it copies a run this race handed out.", "copied_ghost");
        if (await c.Store.RunCopyOfAsync(map, run.Path, c.Player.Id).ConfigureAwait(false))
            throw Rejected("it copies another player's run.", "copied_run");
    }

    private static string Show(float t) => t.ToString("F2", CultureInfo.InvariantCulture);
}
