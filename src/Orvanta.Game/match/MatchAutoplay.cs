using System.Collections;
using System.Globalization;
using System.Text.Json;
using Orvanta.Engine;

namespace Orvanta;

/// <summary>
/// Taps for the player when the program runs unattended (<c>--autoplay</c>): the fastest shipped bot run
/// of the map, pressed on the fixed step it was recorded on.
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
            return best == null ? [] : [.. best.InputTimeFrame];
        }
        catch (Exception e) when (e is JsonException or RunRecordException or KeyNotFoundException or InvalidOperationException)
        {
            Debug.LogWarning("Autoplay has no taps for map " + map + ": " + e.Message);
            return [];
        }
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
            if (Taps.Contains(GameManager.TimeFrame) && GameManager.TryGetCurrent(out var gm) && gm.Player != null) gm.Player.IsMouseClicked = true;
        }
    }

    protected override void Update()
    {
        // the race's first step has nothing before it to press from
        if (GameManager.IsGameStarted && GameManager.TimeFrame == 0 && Taps.Contains(0) && GameManager.TryGetCurrent(out var gm) && gm.Player != null)
            gm.Player.IsMouseClicked = true;
    }
}
