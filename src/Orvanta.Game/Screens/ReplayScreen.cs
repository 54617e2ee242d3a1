using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Analytics;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// Watching a run or a finished race again: play and pause, speeds from a quarter to four times, a timeline
/// with the taps marked that drags both ways, one step back or forward, the racer the camera follows, and the
/// race's own HUD and clock. The race moves only in whole headless frames of the world's lockstep, so what
/// shows at a frame is what straight play shows there. Keys: Space, Left/Right, [ ], Tab, Escape.
/// </summary>
public sealed class ReplayScreen : Behaviour, IBackHandler
{
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f];
    /// <summary>The most steps one window frame runs while playing (4× at a slow frame).</summary>
    public const int MostStepsPerFrame = 40;

    public ReplaySession? Session { get; private set; }
    public bool Playing { get; private set; }
    public int SpeedIndex { get; private set; } = 2;
    public float Speed => Speeds[SpeedIndex];

    /// <summary>Playing stops on this frame (a look at one moment of straight play).</summary>
    public uint? PauseAt { get; set; }

    // what the controls asked for in the last frame, done before the next one
    private uint? seek;
    private readonly Queue<uint> seeks = new();
    private int? followNext;
    private double carried;
    private Action? onBack;
    private IRaceHost? hostBefore;
    private readonly List<Behaviour> mutedTrackers = [];

    /// <summary>Buttons of this screen to press by name, one every 0.8 s of real time (the program's <c>--press</c>).</summary>
    public readonly Queue<string> Presses = new();
    private double pressClock;

    // widgets
    public Text? Clock, SpeedLabel, Following, Note, PlayLabel;
    public RectTransform? Bar, Fill, Handle;
    private string lengthText = "";

    /// <summary>Watches one run on its map, with nobody else on the track.</summary>
    public static void WatchRun(World world, PlayerDataWrapper record, Action? onBack = null) =>
        Watch(world, new ReplayRace(record.MapId, record, []), onBack);

    /// <summary>
    /// Opens the replay of <paramref name="race"/> (from the next frame on; any time, also inside a frame).
    /// Back (Escape) calls <paramref name="onBack"/>, or goes to the menu.
    /// </summary>
    public static void Watch(World world, ReplayRace race, Action? onBack = null, Action<ReplayScreen>? opened = null)
    {
        if (!world.Scenes.IsRegistered(RaceScenes.LevelPrefix + race.Map))
            throw new ArgumentException($"There is no map {race.Map} (the track index has {RaceScenes.MapCount(world)} maps).");
        world.Queue.Post(() =>
        {
            var screen = Open(world, race, onBack);
            opened?.Invoke(screen);
        });
    }

    private static ReplayScreen Open(World world, ReplayRace race, Action? onBack)
    {
        foreach (var old in FindObjectsOfType<ReplayScreen>()) old.Close();
        var screen = ReplayScreenBuilder.Build(race);
        screen.onBack = onBack;
        screen.hostBefore = RaceHost.Current;
        RaceHost.Current = new ReplayHost(screen.hostBefore, race.Run);
        // a replay is no race played: the trackers of races started and ended stay out of it
        foreach (var t in FindObjectsOfType<Behaviour>(includeInactive: false))
            if (t is ProgressionTracker or SkinsTracker or TrapTracker && t.Enabled)
            {
                t.Enabled = false;
                screen.mutedTrackers.Add(t);
            }
        screen.Session = new ReplaySession(world, race) { Prepared = screen.Prepare };
        screen.lengthText = Seconds(screen.Session.Length);
        screen.seek = 0;
        screen.Playing = true;
        world.Lockstep = screen.Advance;
        return screen;
    }

    /// <summary>Seconds of race time of a frame count, as the HUD's clock writes them.</summary>
    public static string Seconds(uint frames) => (frames * (double)Time.FixedDeltaTime).ToString("F2", CultureInfo.InvariantCulture);

    // ---- the lockstep: outside any frame, before each of the window's frames

    internal void Advance(float realSeconds)
    {
        var session = Session;
        if (session == null || !IsAlive(this)) return;
        // another scene took the race's place (the game left the replay by itself): the replay ends with it
        if (session.Reloads > 0 && !session.IsLoaded)
        {
            Close();
            return;
        }
        if (Presses.Count > 0 && (pressClock += realSeconds) >= 0.8)
        {
            pressClock = 0;
            var name = Presses.Dequeue();
            var button = GetComponentsInChildren<Button>().FirstOrDefault(b => b.GameObject.Name == name);
            if (button != null) button.Press();
            else Debug.LogWarning("No button named " + name + " to press.");
        }
        if (followNext is { } f)
        {
            followNext = null;
            session.FollowRacer(f);
        }
        if (seek == null && seeks.Count > 0) seek = seeks.Dequeue();
        if (seek is { } at)
        {
            seek = null;
            carried = 0;
            session.SeekTo(at);
        }
        else if (Playing)
        {
            carried += realSeconds * Speed;
            double step = Time.FixedDeltaTime;
            int n = 0;
            while (carried >= step - 1e-9 && n < MostStepsPerFrame && !session.AtEnd && !(session.Frame >= PauseAt))
            {
                carried -= step;
                session.StepOne();
                n++;
            }
            if (n == MostStepsPerFrame) carried = 0;
            if (session.AtEnd || session.Frame >= PauseAt) Playing = false;
        }
        session.KeepTapFlag();
        Show();
    }

    // ---- controls (inside a frame: they ask, the next lockstep does)

    public void TogglePlay()
    {
        if (Session == null) return;
        // at the end, play starts over
        if (!Playing && Session.AtEnd) seek = 0;
        Playing = !Playing;
        carried = 0;
    }

    public void StepBy(int frames)
    {
        if (Session == null) return;
        Playing = false;
        long to = (long)(seek ?? Session.Frame) + frames;
        seek = (uint)Math.Clamp(to, 0, Session.Length);
    }

    public void SeekTo(uint frame)
    {
        if (Session == null) return;
        seek = Math.Min(frame, Session.Length);
    }

    /// <summary>Moves the timeline through these frames, one a frame, and stays paused on the last.</summary>
    public void ScrubThrough(params uint[] frames)
    {
        Playing = false;
        foreach (var f in frames) seeks.Enqueue(f);
    }

    /// <summary>A point on the timeline, 0 at the start to 1 at the end.</summary>
    public void SeekToFraction(float at)
    {
        if (Session == null) return;
        SeekTo((uint)MathF.Round(Math.Clamp(at, 0, 1) * Session.Length));
    }

    public void Faster() => SpeedIndex = Math.Min(SpeedIndex + 1, Speeds.Length - 1);
    public void Slower() => SpeedIndex = Math.Max(SpeedIndex - 1, 0);

    public void SetSpeed(float speed)
    {
        int i = Array.IndexOf(Speeds, speed);
        if (i >= 0) SpeedIndex = i;
    }

    public void NextRacer()
    {
        if (Session == null) return;
        followNext = (followNext ?? Session.Follow) + 1;
    }

    /// <summary>Writes the watched run to a file in the player's runs folder; the note says where.</summary>
    public void Export()
    {
        if (Session == null) return;
        try
        {
            var path = RunFiles.Export(Session.Race.Run);
            Say("Saved " + Path.GetFileName(path) + " in your runs folder", GoodColor);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Could not save the run: " + e.Message);
            Say("Could not save the run: " + e.Message, ErrorColor);
        }
    }

    private void Say(string text, Vector4 colour)
    {
        if (Note == null) return;
        Note.Value = text;
        Note.Color = colour;
    }

    public bool OnBack()
    {
        Back();
        return true;
    }

    public void Back()
    {
        var then = onBack;
        Close();
        if (then != null) then();
        else SceneManager.LoadScene(MatchScenes.MainScene);
    }

    /// <summary>Stops watching: the world steps on its own again and the game's host and trackers come back.</summary>
    public void Close()
    {
        if (World.Lockstep == Advance) World.Lockstep = null;
        if (hostBefore != null && RaceHost.Current is ReplayHost) RaceHost.Current = hostBefore;
        hostBefore = null;
        foreach (var t in mutedTrackers) if (IsAlive(t)) t.Enabled = true;
        mutedTrackers.Clear();
        Session = null;
        Destroy(GameObject);
    }

    protected override void OnEnable()
    {
        UISystem.Of(World).AddBackHandler(this);
        UISystem.Of(World).ArrowKeysOwner = this;
    }

    protected override void OnDisable()
    {
        UISystem.Of(World).RemoveBackHandler(this);
        if (UISystem.Of(World).ArrowKeysOwner == this) UISystem.Of(World).ArrowKeysOwner = null;
    }

    protected override void OnDestroy()
    {
        if (World.Lockstep == Advance) World.Lockstep = null;
        if (hostBefore != null && RaceHost.Current is ReplayHost) RaceHost.Current = hostBefore;
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Space)) TogglePlay();
        if (Input.GetKeyDown(KeyCode.Left)) StepBy(-1);
        if (Input.GetKeyDown(KeyCode.Right)) StepBy(1);
        if (Input.GetKeyDown(KeyCode.LeftBracket)) Slower();
        if (Input.GetKeyDown(KeyCode.RightBracket)) Faster();
        if (Input.GetKeyDown(KeyCode.Tab)) NextRacer();
        Show();
    }

    // what the replay hides after every reload: its own counting screens and the player's prompts
    private void Prepare(ReplaySession session)
    {
        foreach (var pause in FindObjectsOfType<PauseUI>(includeInactive: true)) pause.GameObject.SetActive(false);
        foreach (var finish in FindObjectsOfType<RaceFinishUI>(includeInactive: true)) finish.GameObject.SetActive(false);
        foreach (var hint in FindObjectsOfType<TapHint>(includeInactive: true))
        {
            hint.Enabled = false;
            hint.Label?.GameObject.SetActive(false);
        }
        foreach (var c in FindObjectsOfType<CountdownController>(includeInactive: true))
            if (c.countdownImg != null) c.countdownImg.GameObject.SetActive(false);
        // the fever gauge stands above the replay's bar
        foreach (var fever in FindObjectsOfType<FeverUI>(includeInactive: true))
            if (fever.GetComponent<RectTransform>() is { } rect) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, -160);
        bool own = session.Race.Run.PlayerName == UserSystem.DisplayName;
        foreach (var you in FindObjectsOfType<YouMarker>(includeInactive: true))
            if (!own) you.GameObject.SetActive(false);
    }

    private void Show()
    {
        var session = Session;
        if (session == null) return;
        uint frame = seek ?? session.Frame;
        float at = session.Length > 0 ? Math.Clamp(frame / (float)session.Length, 0, 1) : 0;
        if (Clock != null) Clock.Value = Seconds(frame) + " / " + lengthText;
        if (SpeedLabel != null) SpeedLabel.Value = Speed.ToString("0.##", CultureInfo.InvariantCulture) + "\u00D7";
        if (PlayLabel != null) PlayLabel.Value = Playing ? "PAUSE" : session.AtEnd ? "AGAIN" : "PLAY";
        if (Following != null)
        {
            var names = session.Race.Names;
            int f = Math.Clamp(followNext ?? session.Follow, 0, names.Count - 1);
            Following.Value = RacerNameLabel.Fit(names[f % names.Count]);
        }
        if (Bar != null && Fill != null && Handle != null)
        {
            float w = Bar.SizeDelta.X;
            Fill.SizeDelta = new Vector2(w * at, Fill.SizeDelta.Y);
            Handle.AnchoredPosition = new Vector2(w * at, Handle.AnchoredPosition.Y);
        }
    }
}

/// <summary>The timeline's hit area: a press or a drag moves the replay to the point under the pointer.</summary>
public sealed class TimelineScrub : Behaviour, IPointerDownHandler, IDragHandler
{
    public ReplayScreen? Screen;
    public RectTransform? Bar;

    public void OnPointerDown(PointerEventData e) => MoveTo(e.Position);
    public void OnDrag(PointerEventData e) => MoveTo(e.Position);

    private void MoveTo(Vector2 pixel)
    {
        if (Screen == null || Bar == null) return;
        var r = Bar.ScreenRect;
        if (r.Width <= 0) return;
        Screen.SeekToFraction((pixel.X - r.X) / r.Width);
    }
}
