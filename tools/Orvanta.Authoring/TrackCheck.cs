using System.Diagnostics;
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Authoring;

/// <summary>One shipped track's line of the check.</summary>
public sealed record TrackCheckLine(string Track, string Role, bool Finishable, uint FinishFrame, float TimeEnd, int Taps, int Probes, string Elements, IReadOnlyList<string> Problems)
{
    /// <summary>States of mistaken runs searched for a way on (0 when not checked).</summary>
    public int RecoveryStates { get; init; }
}

public sealed class TrackCheckReport
{
    public List<TrackCheckLine> Tracks { get; } = [];
    public List<string> Problems { get; } = [];
    public int BotRuns { get; set; }
    public long Simulations { get; set; }
    public TimeSpan Wall { get; set; }
    public bool Passed => Problems.Count == 0 && Tracks.All(t => t.Problems.Count == 0);

    public IEnumerable<string> AllProblems() => Problems.Concat(Tracks.SelectMany(t => t.Problems.Select(p => $"{t.Track}: {p}")));
}

/// <summary>
/// Proves the shipped content raceable: the index names one ranked track per rank and three tutorial
/// tracks; each track reads, has a checkpoint and a race-position tile on its start line, the solver
/// finishes it (a ranked track in 45 to 90 seconds), and a mistake on the way costs time, never the race
/// (<see cref="TrackRecovery"/>; on a ranked track only reported, as it stays as shipped); every ranked map has at least 20 bot runs with
/// names and outfits in range, each finishing its map and replaying identically.
/// </summary>
public static class TrackCheck
{
    public const int RankedTracks = 20;
    public const int TutorialTracks = 3;
    public const float MinSeconds = 45, MaxSeconds = 90;
    public const int MinBotRuns = 20;

    public static TrackCheckReport Run(string? contentRoot = null, bool bots = true, bool recovery = true)
    {
        var sw = Stopwatch.StartNew();
        var root = contentRoot ?? ContentFile.Root();
        var report = new TrackCheckReport();
        var index = TrackIndex.Read(root);
        int ranks = RankCount(root);
        if (index.Maps.Length != ranks)
            report.Problems.Add($"the index lists {index.Maps.Length} ranked tracks, the rank table has {ranks} ranks (one track per rank)");
        if (index.Tutorials.Length != TutorialTracks)
            report.Problems.Add($"the index lists {index.Tutorials.Length} tutorial tracks, not {TutorialTracks}");
        var jobs = index.Maps.Select((m, i) => (Name: m, Role: "LEVEL" + i))
            .Concat(index.Tutorials.Select((t, i) => (Name: t, Role: "tutorial " + (i + 1))))
            .ToList();
        // a few tracks at once: each solver waits on its slowest probe now and then, the others fill the gap
        var lines = new TrackCheckLine[jobs.Count];
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => lines[i] = CheckTrack(root, jobs[i].Name, jobs[i].Role, recovery));
        report.Tracks.AddRange(lines);
        long probes = lines.Sum(l => (long)l.Probes);
        if (bots)
        {
            for (int map = 0; map < index.Maps.Length; map++)
            {
                var (count, sims, problems) = CheckBots(root, map, index.Maps[map]);
                report.BotRuns += count;
                probes += sims;
                report.Problems.AddRange(problems);
            }
        }
        report.Simulations = probes;
        report.Wall = sw.Elapsed;
        return report;
    }

    private static int RankCount(string root) => SystemTables.RankCount(root);

    public static TrackCheckLine CheckTrack(string root, string name, string role, bool recovery = true)
    {
        var problems = new List<string>();
        TrackFile track;
        try
        {
            track = TrackFile.Read(TrackBuilder.PathOf(root, name));
        }
        catch (ContentException e)
        {
            return new TrackCheckLine(name, role, false, 0, 0, 0, 0, "", [e.Message]);
        }
        foreach (var kind in StartLineKinds)
            if (TrackBuilder.IsKnownTile(kind) && !track.Tiles.Any(t => t.Kind == kind && Contains(t, track.Start.Position)))
                problems.Add($"no {kind} tile on the start line");
        var source = TrackSource.Named(name, root);
        var solved = TrackSolver.Solve(source, new SolveOptions());
        if (!solved.Solved) problems.Add("not finishable: " + solved.Failure);
        else if (role.StartsWith(RaceScenes.LevelPrefix, StringComparison.Ordinal) && (solved.TimeEnd < MinSeconds || solved.TimeEnd > MaxSeconds))
            problems.Add($"a good player finishes in {solved.TimeEnd:F2} s, outside {MinSeconds}–{MaxSeconds} s");
        int probes = solved.Simulations, states = 0;
        if (recovery && solved.Solved)
        {
            var r = TrackRecovery.Check(source, solved.Taps);
            (probes, states) = (probes + (int)r.Simulations, r.States);
            if (r.FirstBreak is { } b) problems.Add("a mistake can cost the race: " + b);
        }
        return new TrackCheckLine(name, role, solved.Solved, solved.FinishFrame, solved.TimeEnd, solved.Taps.Length, probes, Elements(track), problems)
        {
            RecoveryStates = states,
        };
    }

    /// <summary>Tile kinds a racer must stand in at the start: its first respawn point and the first link of the standings chain.</summary>
    public static readonly string[] StartLineKinds = ["checkpoint", "racePosition"];

    private static bool Contains(TileEntry t, Vector3 p)
    {
        // the start point with a racer's height above it, in the tile's own (quarter-turned) frame
        var half = t.Size / 2;
        bool turned = ((int)MathF.Round(t.Yaw / 90) & 1) != 0;
        if (turned) half = new Vector3(half.Z, half.Y, half.X);
        var d = Vector3.Abs(p + new Vector3(0, 1, 0) - t.Position);
        return d.X <= half.X && d.Z <= half.Z && d.Y <= half.Y + 1;
    }

    /// <summary>The element kinds a track uses (tiles and obstacles) with their counts, e.g. "checkpoint 6, pit 4".</summary>
    public static string Elements(TrackFile track) =>
        string.Join(", ", track.Tiles.Select(t => t.Kind).Concat(track.Obstacles.Select(o => o.Kind))
            .GroupBy(k => k).OrderBy(g => g.Key, StringComparer.Ordinal).Select(g => $"{g.Key} {g.Count()}"));

    public static (int Count, long Simulations, List<string> Problems) CheckBots(string root, int map, string trackName)
    {
        var problems = new List<string>();
        var path = BotRunFile.PathOf(root, map);
        if (!File.Exists(path)) return (0, 0, [$"LEVEL{map}: no bot runs ({BotRunFile.Folder}/LEVEL{map}.json missing)"]);
        BotRunFile file;
        try { file = BotRunFile.Read(path); }
        catch (ContentException e) { return (0, 0, [e.Message]); }
        return CheckBotRuns(root, map, trackName, file);
    }

    /// <summary>Checks bot runs of one map: enough of them, each sound and replaying to its recorded finish.</summary>
    public static (int Count, long Simulations, List<string> Problems) CheckBotRuns(string root, int map, string trackName, BotRunFile file)
    {
        var problems = new List<string>();
        if (file.Map != map) problems.Add($"LEVEL{map}: the bot file says map {file.Map}");
        if (file.Runs.Count < MinBotRuns) problems.Add($"LEVEL{map}: {file.Runs.Count} bot runs, fewer than {MinBotRuns}");
        var results = new string?[file.Runs.Count];
        Parallel.For(0, file.Runs.Count, i => results[i] = CheckBot(root, map, trackName, file.Runs[i]));
        for (int i = 0; i < results.Length; i++)
            if (results[i] is { } p) problems.Add($"LEVEL{map}: run {i} ({file.Runs[i].PlayerName}): {p}");
        return (file.Runs.Count, file.Runs.Count * 3L, problems);
    }

    private static string? CheckBot(string root, int map, string trackName, PlayerDataWrapper run)
    {
        if (run.MapId != map) return $"MapId {run.MapId}";
        if (string.IsNullOrWhiteSpace(run.PlayerName)) return "no name";
        if (!InRange(run.HeadIndex, BotRunMaker.HeadBodyCount) || !InRange(run.BodyIndex, BotRunMaker.HeadBodyCount)
            || !InRange(run.TrailIndex, BotRunMaker.OtherOutfitCount) || !InRange(run.RunIndex, BotRunMaker.OtherOutfitCount)
            || !InRange(run.VictoryIndex, BotRunMaker.OtherOutfitCount))
            return "an outfit index out of range";
        for (int i = 1; i < run.InputTimeFrame.Count; i++)
            if (run.InputTimeFrame[i] <= run.InputTimeFrame[i - 1]) return "input frames not strictly ascending";
        var outcome = ReplayComparison.Check(trackName, run, 9000, root);
        if (!outcome.Identical) return "replay differs: " + outcome.Message;
        // the ghost alone (the player idle), just past the record's finish
        uint frames = (uint)MathF.Round(run.TimeEnd / World.DefaultFixedDeltaTime) + 5;
        var raced = HeadlessRace.Run(new HeadlessRaceOptions { Track = trackName, Ghosts = [run], MaxFrames = frames, ContentRoot = root });
        var ghost = raced.Ghosts[0];
        if (!ghost.Finished) return "the ghost does not reach the goal";
        if (Math.Abs(ghost.TimeEnd - run.TimeEnd) > 0.001f) return $"the ghost finishes in {ghost.TimeEnd:F2} s, the record says {run.TimeEnd:F2} s";
        return null;
    }

    private static bool InRange(int v, int count) => v >= 0 && v < count;
}
