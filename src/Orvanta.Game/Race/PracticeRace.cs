using System.Text.Json;
using System.Text;
using Orvanta.Engine.Core;
using Orvanta.Engine.Scenes;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>
/// A practice race on one map against given ghost runs: the track scene "LEVEL" + map, then the race
/// scene added to it. Tapping after the finish races again with the same ghosts.
/// </summary>
public static class PracticeRace
{
    /// <summary>Reads ghost runs from a file: one run record, or a bot file holding <c>{ "map": n, "runs": [ ... ] }</c>.</summary>
    public static List<PlayerDataWrapper> ReadGhosts(string path, uint maxFrames = 30_000)
    {
        string json;
        try { json = File.ReadAllText(path, Encoding.UTF8); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RunRecordException($"ghost file {path}: cannot be read: {e.Message}", e);
        }
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new RunRecordException($"ghost file {path}: not JSON: {e.Message}", e); }
        using (doc)
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("runs", out var runs))
            {
                if (runs.ValueKind != JsonValueKind.Array) throw new RunRecordException($"ghost file {path}: field runs: expected a list of run records");
                var list = new List<PlayerDataWrapper>();
                int i = 0;
                foreach (var run in runs.EnumerateArray())
                    list.Add(PlayerDataWrapper.ReadGhost(run.GetRawText(), $"{path} runs[{i++}]", maxFrames, Time.FixedDeltaTime));
                return list;
            }
        }
        return [PlayerDataWrapper.ReadGhost(json, path, maxFrames, Time.FixedDeltaTime)];
    }

    /// <summary>The most runs a player can choose to race: the HUD's rows, less the player's own.</summary>
    public const int MostChosen = RaceHud.ShownRows - 1;

    /// <summary>
    /// A practice race on <paramref name="map"/> against runs the player chose (the first <see cref="MostChosen"/>), with
    /// the split against the first at each checkpoint and at the finish. Race again races the same runs, or, when the
    /// player beat the first, the player's new run in its place. Starts with the next frame (any time, also in a frame).
    /// </summary>
    public static void RaceChosenGhosts(World world, int map, IReadOnlyList<PlayerDataWrapper> records)
    {
        if (records.Count == 0) throw new ArgumentException("Choose at least one run to race.");
        if (!world.Scenes.IsRegistered(RaceScenes.LevelPrefix + map))
            throw new ArgumentException($"There is no map {map} (the track index has {RaceScenes.MapCount(world)} maps).");
        List<PlayerDataWrapper> chosen = [.. records.Take(MostChosen).Select(r => r.Clone())];
        world.Queue.Post(() =>
        {
            Load(world, map, chosen);
            var splits = GhostSplits.Build(chosen[0], map);
            if (EngineObject.FindObjectOfType<RaceFinishUI>() is not { } finish) return;
            splits.Finish = finish;
            finish.OnTapAfterFinish = () =>
            {
                var next = chosen;
                if (splits.Beaten && GameManager.TryGetCurrent(out var gm) && gm.Player?.playerRecord is { } best)
                    next = [best.Clone(), .. chosen.Skip(1)];
                RaceChosenGhosts(world, map, next);
            };
        });
    }

    /// <summary>Loads the practice race on map <paramref name="map"/>; ghosts are copied, so a restart replays them whole.</summary>
    public static void Load(World world, int map, IReadOnlyList<PlayerDataWrapper> ghosts, IReadOnlyList<uint>? taps = null)
    {
        string track = RaceScenes.LevelPrefix + map;
        if (!world.Scenes.IsRegistered(track))
            throw new ArgumentException($"There is no map {map} (the track index has {RaceScenes.MapCount(world)} maps).");
        var match = MatchSystem.Instance ?? throw new InvalidOperationException("The match system is not loaded.");
        match.MatchType = MatchSystem.MatchTypes.Practice;
        match.MapIndex = map;
        match.PlayerData = [.. ghosts.Select(g => (PlayerDataWrapper?)g.Clone())];
        world.Scenes.LoadNow(track);
        world.Scenes.LoadNow(RaceScenes.GameScene, LoadSceneMode.Additive);
        if (EngineObject.FindObjectOfType<RaceFinishUI>() is { } finish)
            finish.OnTapAfterFinish = () => world.Queue.Post(() => Load(world, map, ghosts, taps));
        if (taps is { Count: > 0 }) new GameObject("ScriptedTaps").AddComponent<ScriptedTaps>().Frames = [.. taps.Order()];
        // unattended, the map's fastest bot run taps for the player, as in a ranked race
        else if (MatchAutoplay.On) new GameObject("Autoplay").AddComponent<MatchAutoplay>().Taps = MatchAutoplay.TapsFor(map);
    }
}

/// <summary>
/// Taps for the player on given race-clock frames (demonstrations and window tests). Taps are given
/// from the frame loop like a player's, so with a window's frame rate they land within a step of the frame.
/// </summary>
public sealed class ScriptedTaps : Behaviour
{
    public uint[] Frames = [];
    private int next;

    protected override void Update()
    {
        if (!GameManager.IsGameStarted || GameManager.IsGameEnded || next >= Frames.Length) return;
        if (GameManager.TimeFrame + 1 < Frames[next]) return;
        next++;
        if (GameManager.TryGetCurrent(out var gm) && gm.Player != null) gm.Player.Tap.Press();
    }
}
