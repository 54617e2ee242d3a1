using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>One entry of the standings column: a racer's portrait and position text.</summary>
public sealed class PlayerRankController : Behaviour
{
    public Image? PlayerPortrait;
    public Text? Rank;
    /// <summary>Where the pre-race shop puts the chosen power-up's icon (the player's entry).</summary>
    public GameObject? PowerupInventory;
    public ModelController? Model;
    /// <summary>The racer's index in the race (the player 0): the HUD's order among tied racers.</summary>
    public int RacerIndex;
    // the entry's slide and fade, made as the column is set up and restarted at each change of place:
    // places change many times a second among close racers, and a tween made each time is garbage each time
    internal FloatTween? slide, fade;
    /// <summary>Where the slide has got to; the column lays the rows out from it so that none overlaps another.</summary>
    internal float slideY;
}

/// <summary>
/// The standings order: racers short of the last race-position tile by their progress, racers past it
/// ahead of them by finishing time (the current race time for the player, who has no time yet).
/// </summary>
public sealed class PlayerPositionComparer : IComparer<PlayerRankController>
{
    public int Compare(PlayerRankController? x, PlayerRankController? y)
    {
        var a = x?.Model;
        var b = y?.Model;
        if (a == null || b == null) return a == null ? (b == null ? 0 : 1) : -1;
        if (!a.ReachGoal && !b.ReachGoal) return a.DistToGoal.CompareTo(b.DistToGoal);
        if (a.ReachGoal != b.ReachGoal) return a.ReachGoal ? -1 : 1;
        return FinishingTime(a).CompareTo(FinishingTime(b));
    }

    /// <summary>The record's time, or the current race time while the record has none.</summary>
    public static float FinishingTime(ModelController racer)
    {
        float t = racer.playerRecord?.TimeEnd ?? 0f;
        return t != 0f ? t : RaceClock.Seconds(GameManager.TimeFrame);
    }
}

/// <summary>
/// The race HUD: a column of portraits that slide to each racer's place, the player's position icon,
/// the race time and the coins of this race.
/// </summary>
public class RaceUIController : Behaviour, IRaceStandings
{
    /// <summary>Templates of the player's entry and of the ghosts' entries (each builds a <see cref="PlayerRankController"/>).</summary>
    public Prefab? playerRank, aiRank;
    /// <summary>The column the entries are placed in.</summary>
    public Transform? column;
    public List<string> rankString = [];
    public Text? gold;
    public float baseHeight, heightDifferential = 64f;
    public float posChangeDuration = 0.35f;
    public Ease posChangeType = Ease.OutBack;
    public Image? rankIcon;
    public List<Sprite> rankIconList = [];
    public Text? Timer;
    public List<PlayerRankController> RankController = [];
    public List<PlayerRankController> racersSort = [];
    public List<int> currentPos = [];
    /// <summary>Rows the column shows; with more racers it shows the places around the player's (0: every racer).</summary>
    public int VisibleRows;
    /// <summary>Draws the icon of a position past <see cref="rankIconList"/>.</summary>
    public Func<int, Sprite>? RankIconFor;
    /// <summary>The first position the column shows.</summary>
    public int FirstShown { get; private set; }

    private readonly PlayerPositionComparer comparer = new();
    // texts of the race time by clock frame and of coin counts, made as the race loads: the timer shows a
    // new time every step, and a string formatted each step would be garbage each step
    private string[] timeTexts = [];
    private string[] goldTexts = [];
    /// <summary>Race seconds whose timer texts are made before the race, at least; more when a ghost runs longer.</summary>
    public const float TimeTextSeconds = 90f;
    private const int GoldTextCount = 512;
    private Comparison<PlayerRankController>? byStanding, bySlide;
    private readonly List<PlayerRankController> laidOut = [];
    private uint shownFrame = uint.MaxValue;

    /// <summary>Called by the race manager with every racer, the player's first.</summary>
    public virtual void Init(ModelController[] racers)
    {
        RankController.Clear();
        currentPos.Clear();
        FirstShown = 0;
        // a text and an icon for every place, however many racers there are
        for (int p = rankString.Count; p < racers.Length; p++) rankString.Add(RaceFinishUI.Ordinal(p + 1));
        if (RankIconFor != null)
            for (int p = rankIconList.Count; p < racers.Length; p++) rankIconList.Add(RankIconFor(p));
        var heads = CharacterSystem.Instance?.EquipmentList.Head ?? [];
        for (int i = 0; i < racers.Length; i++)
        {
            var template = i == 0 ? playerRank : aiRank;
            if (template == null) continue;
            var racer = racers[i];
            var entry = template.Instantiate(column).GetComponent<PlayerRankController>()
                ?? throw new InvalidOperationException($"The standings template {template.Name} has no PlayerRankController.");
            int head = racer is PlayerController ? CharacterSystem.Instance?.CurrentEquipment.HeadIndex ?? 0 : racer.playerRecord?.HeadIndex ?? 0;
            if (head >= heads.Length || head < 0) head = 0;
            if (head < heads.Length && heads[head].UnlockPic is { } pic && entry.PlayerPortrait != null) entry.PlayerPortrait.Sprite = pic;
            currentPos.Add(i);
            if (entry.Rank != null) entry.Rank.Value = RankText(i);
            entry.Model = racer;
            entry.RacerIndex = i;
            entry.Transform.SetAsFirstSibling();
            entry.GameObject.SetActive(true);
            RankController.Add(entry);
        }
        racersSort = [.. RankController];
        MakeTexts(racers);
        FirstShown = WindowStart(0);
        for (int i = 0; i < RankController.Count; i++) Slide(RankController[i], i);
    }

    /// <summary>The first place shown when the player is at <paramref name="playerPos"/>: the player's row as near the middle as the ends allow.</summary>
    private int WindowStart(int playerPos)
    {
        int n = RankController.Count;
        if (VisibleRows <= 0 || n <= VisibleRows) return 0;
        return Math.Clamp(playerPos - VisibleRows / 2, 0, n - VisibleRows);
    }

    public virtual void OnGoldReceived(int currentGold)
    {
        if (gold == null) return;
        gold.Value = (uint)currentGold < (uint)goldTexts.Length ? goldTexts[currentGold] : currentGold.ToString("N0", CultureInfo.InvariantCulture);
    }

    private void MakeTexts(ModelController[] racers)
    {
        float longest = TimeTextSeconds;
        foreach (var r in racers) longest = Math.Max(longest, (r.playerRecord?.TimeEnd ?? 0f) * 1.5f + 10f);
        int frames = (int)RaceClock.Frames(Math.Min(longest, 3600f)) + 1;
        if (timeTexts.Length < frames)
        {
            var texts = new string[frames];
            for (int f = 0; f < frames; f++) texts[f] = f < timeTexts.Length ? timeTexts[f] : TimeText((uint)f);
            timeTexts = texts;
        }
        if (goldTexts.Length == 0)
        {
            goldTexts = new string[GoldTextCount];
            for (int g = 0; g < goldTexts.Length; g++) goldTexts[g] = g.ToString("N0", CultureInfo.InvariantCulture);
        }
    }

    private static string TimeText(uint frame) => (Time.FixedDeltaTime * frame).ToString("F2", CultureInfo.InvariantCulture);

    protected override void FixedUpdate()
    {
        // ties keep the racer order, so tied entries stand still instead of trading places every step
        racersSort.Sort(byStanding ??= (a, b) =>
        {
            int c = comparer.Compare(a, b);
            return c != 0 ? c : a.RacerIndex.CompareTo(b.RacerIndex);
        });
        int playerPos = 0;
        for (int i = 0; i < RankController.Count; i++)
        {
            var entry = RankController[i];
            int p = racersSort.IndexOf(entry);
            if (entry.Model is PlayerController)
            {
                playerPos = p;
                if (rankIcon != null && p < rankIconList.Count) rankIcon.Sprite = rankIconList[p];
            }
        }
        int start = WindowStart(playerPos);
        bool windowMoved = start != FirstShown;
        FirstShown = start;
        for (int i = 0; i < RankController.Count; i++)
        {
            var entry = RankController[i];
            int p = racersSort.IndexOf(entry);
            if (p == currentPos[i] && !windowMoved) continue;
            bool up = p < currentPos[i];
            currentPos[i] = p;
            entry.GameObject.KillTweens();
            // the racer moving up passes over the one it overtakes
            if (up) entry.Transform.SetAsLastSibling();
            Slide(entry, p);
            if (entry.Rank != null) entry.Rank.Value = RankText(p);
        }
        uint now = GameManager.TimeFrame;
        if (Timer != null && now != shownFrame)
        {
            shownFrame = now;
            Timer.Value = now < (uint)timeTexts.Length ? timeTexts[now] : TimeText(now);
        }
    }

    private string RankText(int p) => p < rankString.Count ? rankString[p] : (p + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the column shows the entry at position <paramref name="p"/>.</summary>
    public bool IsShown(int p) => VisibleRows <= 0 || (p >= FirstShown && p < FirstShown + VisibleRows);

    private void Slide(PlayerRankController entry, int p)
    {
        var rect = entry.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        // places outside the window go at once (fading out they would lie over the rows that stay), places
        // coming in fade in on their own row
        var group = entry.GameObject.GetComponent<CanvasGroup>() ?? entry.GameObject.AddComponent<CanvasGroup>();
        if (entry.slide == null || entry.fade == null || entry.slide.Duration != posChangeDuration) MakeTweens(entry, rect, group);
        int row = Math.Clamp(p - FirstShown, 0, VisibleRows <= 0 ? p : VisibleRows - 1);
        float to = baseHeight + heightDifferential * row;
        if (!IsShown(p))
        {
            entry.GameObject.KillTweens();
            group.Alpha = 0f;
            entry.slideY = to;
            return;
        }
        if (group.Alpha < 1f)
        {
            if (group.Alpha == 0f) entry.slideY = to;
            Restart(entry.fade!, 1f);
        }
        Restart(entry.slide!, to);
        entry.slide!.SetEase(posChangeType);
    }

    protected override void LateUpdate() => LayOut();

    /// <summary>
    /// Places the shown rows where their slides have got to, pushed apart where two would overlap and kept
    /// inside the column's rows: two racers trading places trade rows midway instead of passing through each other.
    /// </summary>
    private void LayOut()
    {
        if (heightDifferential <= 0 || RankController.Count == 0) return;
        laidOut.Clear();
        float height = 0;
        for (int i = 0; i < RankController.Count; i++)
        {
            var entry = RankController[i];
            if (!IsShown(currentPos[i])) continue;
            laidOut.Add(entry);
            if (entry.GameObject.GetComponent<RectTransform>() is { } r) height = Math.Max(height, r.SizeDelta.Y);
        }
        if (laidOut.Count == 0) return;
        float gap = height <= 0 || height > heightDifferential ? heightDifferential : height;
        int rows = VisibleRows > 0 ? Math.Min(VisibleRows, RankController.Count) : RankController.Count;
        float top = baseHeight, bottom = baseHeight + heightDifferential * (rows - 1);
        laidOut.Sort(bySlide ??= (a, b) =>
        {
            int c = a.slideY.CompareTo(b.slideY);
            return c != 0 ? c : a.RacerIndex.CompareTo(b.RacerIndex);
        });
        float last = float.NegativeInfinity;
        for (int k = 0; k < laidOut.Count; k++)
        {
            float y = Math.Max(Math.Max(laidOut[k].slideY, top), last + gap);
            last = y;
            Place(laidOut[k], y);
        }
        float next = bottom + gap;
        for (int k = laidOut.Count - 1; k >= 0; k--)
        {
            var rect = laidOut[k].GameObject.GetComponent<RectTransform>()!;
            float y = Math.Min(rect.AnchoredPosition.Y, next - gap);
            next = y;
            Place(laidOut[k], y);
        }
    }

    private static void Place(PlayerRankController entry, float y)
    {
        var rect = entry.GameObject.GetComponent<RectTransform>();
        if (rect != null && rect.AnchoredPosition.Y != y) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, y);
    }

    // apart from Slide, so that its lambdas' captured variables are made only here, not on every slide
    private void MakeTweens(PlayerRankController entry, RectTransform rect, CanvasGroup group)
    {
        var go = entry.GameObject;
        entry.fade = (FloatTween)new FloatTween(() => group.Alpha, v => group.Alpha = v, 1f, posChangeDuration).SetTarget(go);
        entry.slide = (FloatTween)new FloatTween(() => entry.slideY, v => entry.slideY = v, 0f, posChangeDuration).SetTarget(go);
    }

    private static void Restart(FloatTween tween, float end)
    {
        tween.End = end;
        Tweens.Restart(tween);
    }
}
