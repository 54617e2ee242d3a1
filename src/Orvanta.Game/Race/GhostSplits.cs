using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;
using Orvanta.Simulation.Track;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Race;

/// <summary>
/// A practice race against runs the player chose: at each checkpoint and at the finish the HUD shows the time
/// against the first chosen run (+0.42 behind, -0.10 ahead). Where that run reached each checkpoint comes from
/// racing its taps alone, without looks, before the start.
/// </summary>
public sealed class GhostSplits : Behaviour
{
    /// <summary>Seconds a checkpoint's split stays up.</summary>
    public const float ShowFor = 2.5f;

    public PlayerDataWrapper? Chosen;
    public Text? Value, Caption;
    public GameObject? Panel;
    public RaceFinishUI? Finish;
    /// <summary>The chosen run's checkpoints: the spawn point each one gives, and the race frame it was reached on.</summary>
    public List<(Vector3 Spawn, uint Frame)> Marks = [];
    /// <summary>The splits shown so far, in seconds (the finish's last).</summary>
    public List<float> Shown { get; } = [];
    public float? FinishSplit { get; private set; }

    private PlayerController? player;
    private Vector3 lastSpawn;
    private float hideAt = -1;
    private bool finished;

    /// <summary>Where the run reached each checkpoint: its taps raced alone in a world of the race only.</summary>
    public static List<(Vector3 Spawn, uint Frame)> MarksOf(PlayerDataWrapper run, int map)
    {
        var marks = new List<(Vector3, uint)>();
        var index = TrackIndex.Read(ContentFile.Root());
        if (map < 0 || map >= index.Maps.Length) return marks;
        // the race's own world leaves none current when it goes: this one comes back
        var here = World.Current;
        try { Race(run, index.Maps[map], marks); }
        finally { here.MakeCurrent(); }
        return marks;
    }

    private static void Race(PlayerDataWrapper run, string track, List<(Vector3, uint)> marks)
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Track = track, Taps = run.InputTimeFrame, PowerUp = string.IsNullOrEmpty(run.PowerUp) ? null : run.PowerUp,
            MaxFrames = RaceClock.FramesAt(run.TimeEnd, RaceClock.DefaultStep) + 50,
        });
        race.Start();
        Vector3 last;
        using (race.World.Enter()) last = race.Racers[0].spawnPoint;
        while (!race.IsOver)
        {
            race.Frame();
            using var s = race.World.Enter();
            var at = race.Racers[0].spawnPoint;
            if (at != last && !marks.Any(m => m.Item1 == at)) marks.Add((at, GameManager.TimeFrame));
            last = at;
        }
    }

    protected override void Start()
    {
        if (GameManager.TryGetCurrent(out var gm)) player = gm.Player;
        if (player != null) lastSpawn = player.spawnPoint;
        Panel?.SetActive(false);
    }

    protected override void Update()
    {
        if (player == null || Chosen == null) return;
        if (hideAt >= 0 && Time.Now >= hideAt && !finished)
        {
            hideAt = -1;
            Panel?.SetActive(false);
        }
        if (!GameManager.IsGameStarted) return;
        if (GameManager.IsGameEnded)
        {
            if (!finished) AtFinish();
            return;
        }
        var at = player.spawnPoint;
        if (at == lastSpawn) return;
        lastSpawn = at;
        int i = Marks.FindIndex(m => m.Spawn == at);
        if (i < 0) return;
        var mark = Marks[i];
        Marks.RemoveAt(i);
        Show((GameManager.TimeFrame - (float)mark.Frame) * Time.FixedDeltaTime, "CHECKPOINT");
    }

    private void AtFinish()
    {
        finished = true;
        float mine = player?.playerRecord?.TimeEnd ?? RaceClock.Seconds(GameManager.TimeFrame);
        float split = Utilities.Round(mine - Chosen!.TimeEnd, 2);
        FinishSplit = split;
        Show(split, "FINISH");
        if (Finish?.Hint != null && Finish.OnTapAfterFinish != null)
        {
            var beaten = "You beat " + ChosenName + ": RACE AGAIN races your new best";
            // a name is the player's own text: it never stands for a button glyph
            var name = ChosenName.Replace("{", "(").Replace("}", ")");
            if (Beaten) DeviceHint.On(Finish.Hint, beaten, beaten, beaten.Replace("{", "(").Replace("}", ")"));
            else DeviceHint.On(Finish.Hint, "or tap to race " + ChosenName + " again", "or press Space to race " + ChosenName + " again",
                "or press " + DeviceHint.PadA + " to race " + name + " again");
        }
    }

    /// <summary>The player finished ahead of the chosen run.</summary>
    public bool Beaten => finished && player?.playerRecord is { TimeEnd: > 0 } r && r.TimeEnd < Chosen!.TimeEnd;

    private string ChosenName => RacerNameLabel.Fit(Chosen?.PlayerName ?? "");

    /// <summary>"+0.42" behind, "-0.10" ahead, "+0.00" level.</summary>
    public static string Format(float seconds)
    {
        float r = Utilities.Round(seconds, 2);
        return (r < 0 ? "-" : "+") + MathF.Abs(r).ToString("F2", CultureInfo.InvariantCulture);
    }

    private void Show(float seconds, string what)
    {
        Shown.Add(seconds);
        if (Value != null)
        {
            Value.Value = Format(seconds);
            float r = Utilities.Round(seconds, 2);
            Value.Color = r > 0 ? BadColor : r < 0 ? GoodColor : Vector4.One;
        }
        if (Caption != null) Caption.Value = what + "  vs " + ChosenName;
        Panel?.SetActive(true);
        hideAt = Time.Now + ShowFor;
    }

    /// <summary>The split panel under the race timer.</summary>
    public static GhostSplits Build(PlayerDataWrapper chosen, int map)
    {
        var canvas = Canvas("SplitCanvas", sortOrder: 11, floor: ScreenFit.Reference);
        var splits = canvas.AddComponent<GhostSplits>();
        splits.Chosen = chosen;
        splits.Marks = MarksOf(chosen, map);
        var panel = UiKit.Panel("Split", canvas.Transform, PanelColor, 16);
        panel.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 106), new Vector2(300, 78), new Vector2(0.5f, 0));
        panel.RaycastTarget = false;
        var caption = Label("Caption", panel.Transform, "", 16);
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(290, 20), new Vector2(0.5f, 0));
        caption.Color = HintColor;
        var value = Label("Value", panel.Transform, "", HeadingSize + 6);
        value.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(290, 46), new Vector2(0.5f, 0));
        value.Shadow = true;
        (splits.Panel, splits.Caption, splits.Value) = (panel.GameObject, caption, value);
        foreach (var g in canvas.GetComponentsInChildren<Graphic>(true)) g.RaycastTarget = false;
        return splits;
    }
}
