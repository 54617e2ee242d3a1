using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Routines;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;

namespace Orvanta.Game.Match;

/// <summary>
/// Taps for the player when the program runs unattended (<c>--autoplay</c>): the fastest shipped bot run
/// of the map with a tap moved so the run is its own, pressed on the fixed step it was recorded on.
/// </summary>
public sealed class MatchAutoplay : Behaviour
{
    private sealed class Flag { public bool On; }

    public static bool On
    {
        get => World.Current.Static<Flag>().On;
        set => World.Current.Static<Flag>().On = value;
    }

    public HashSet<uint> Taps = [];

    /// <summary>The taps of the fastest finishing bot run of a map, or none.</summary>
    public static HashSet<uint> TapsFor(int map, string? contentRoot = null)
    {
        var path = Path.Combine(contentRoot ?? ContentFile.Root(), "bots", RaceScenes.LevelPrefix + map.ToString(CultureInfo.InvariantCulture) + ".json");
        if (!File.Exists(path)) return [];
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            PlayerDataWrapper? best = null;
            foreach (var run in doc.RootElement.GetProperty("runs").EnumerateArray())
            {
                var r = PlayerDataWrapper.FromJson(run.GetRawText(), path);
                if (r.TimeEnd > 0 && (best == null || r.TimeEnd < best.TimeEnd)) best = r;
            }
            return best == null ? [] : [.. OwnTaps(best, map, contentRoot ?? ContentFile.Root())];
        }
        catch (Exception e) when (e is JsonException or RunRecordException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning("Autoplay has no taps for map " + map + ": " + e.Message);
            return [];
        }
    }

    /// <summary>
    /// The bot run with one tap moved a step or two, raced here first: the server refuses a run that copies a run it holds,
    /// so the player's racer races one of its own, the fastest such that finishes at another time (a faster one is taken at once).
    /// </summary>
    private static uint[] OwnTaps(PlayerDataWrapper bot, int map, string contentRoot)
    {
        var taps = bot.InputTimeFrame.ToArray();
        var maps = TrackIndex.Read(contentRoot).Maps;
        if (taps.Length == 0 || map < 0 || map >= maps.Length) return taps;
        var current = World.CurrentOrNull;
        uint[]? pick = null;
        float pickTime = float.MaxValue;
        try
        {
            for (int k = 0; k < taps.Length; k++)
                foreach (int d in (int[])[-1, 1, -2, 2])
                {
                    long at = taps[k] + (long)d;
                    if (at < 0 || (k > 0 && at <= taps[k - 1]) || (k + 1 < taps.Length && at >= taps[k + 1])) continue;
                    var moved = (uint[])taps.Clone();
                    moved[k] = (uint)at;
                    var r = HeadlessRace.Run(new HeadlessRaceOptions { Track = maps[map], ContentRoot = contentRoot, Taps = moved, MaxFrames = (uint)(bot.TimeEnd / World.DefaultFixedDeltaTime) + 200 });
                    if (!r.Finished || r.TimeEnd == bot.TimeEnd || r.TimeEnd >= pickTime) continue;
                    (pick, pickTime) = (moved, r.TimeEnd);
                    if (pickTime < bot.TimeEnd) return pick;
                }
        }
        finally
        {
            current?.MakeCurrent();
        }
        return pick ?? taps;
    }

    protected override void Start() => StartCoroutine(PressAtStepEnds());

    // presses at the end of each fixed step, when the clock already names the next step: after the racer
    // has dropped a tap its airborne step did not use, so a double jump's second tap is kept for the next step
    private IEnumerator PressAtStepEnds()
    {
        while (true)
        {
            yield return WaitForFixedUpdate.Instance;
            if (!GameManager.IsGameStarted || GameManager.IsGameEnded) continue;
            if (Taps.Contains(GameManager.TimeFrame) && GameManager.TryGetCurrent(out var gm) && gm.Player != null) gm.Player.Tap.Press();
        }
    }

    protected override void Update()
    {
        // the race's first step has nothing before it to press from
        if (GameManager.IsGameStarted && GameManager.TimeFrame == 0 && Taps.Contains(0) && GameManager.TryGetCurrent(out var gm) && gm.Player != null)
            gm.Player.Tap.Press();
    }
}
