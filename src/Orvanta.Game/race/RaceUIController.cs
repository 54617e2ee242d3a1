using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;

namespace Orvanta;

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
    private Comparison<PlayerRankController>? byStanding;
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
        if (gold != null) gold.Value = currentGold.ToString("N0", CultureInfo.InvariantCulture);
    }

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
            Timer.Value = (Time.FixedDeltaTime * now).ToString("F2", CultureInfo.InvariantCulture);
        }
    }

    private string RankText(int p) => p < rankString.Count ? rankString[p] : (p + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>Whether the column shows the entry at position <paramref name="p"/>.</summary>
    public bool IsShown(int p) => VisibleRows <= 0 || (p >= FirstShown && p < FirstShown + VisibleRows);

    private void Slide(PlayerRankController entry, int p)
    {
        var rect = entry.GameObject.GetComponent<RectTransform>();
        if (rect == null) return;
        // places outside the window fade out where they stand, or come in sliding from the edge row
        var group = entry.GameObject.GetComponent<CanvasGroup>() ?? entry.GameObject.AddComponent<CanvasGroup>();
        float alpha = IsShown(p) ? 1f : 0f;
        if (group.Alpha != alpha) Tweens.To(() => group.Alpha, v => group.Alpha = v, alpha, posChangeDuration, entry.GameObject);
        int row = Math.Clamp(p - FirstShown, -1, VisibleRows <= 0 ? p : VisibleRows);
        float y = baseHeight + heightDifferential * row;
        Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, v), y, posChangeDuration, entry.GameObject)
            .SetEase(posChangeType);
    }
}
