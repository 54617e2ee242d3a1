using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>
/// Finishing order: shorter time first; on equal times the player's own record first. The player's record is
/// known by identity (the record its own racer made), never by name: a ghost may carry any name, the player's too.
/// </summary>
public sealed class ResultComparer(PlayerDataWrapper? mine = null) : IComparer<PlayerDataWrapper?>
{
    public int Compare(PlayerDataWrapper? x, PlayerDataWrapper? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return 1;
        if (y == null) return -1;
        int byTime = x.TimeEnd.CompareTo(y.TimeEnd);
        if (byTime != 0) return byTime;
        bool xMine = ReferenceEquals(x, mine), yMine = ReferenceEquals(y, mine);
        return xMine == yMine ? 0 : xMine ? -1 : 1;
    }

    /// <summary>A sorted copy (stable: records that compare equal keep their order).</summary>
    public static List<PlayerDataWrapper> Sorted(IEnumerable<PlayerDataWrapper?>? records, PlayerDataWrapper? mine = null) =>
        [.. (records ?? []).Where(r => r != null).Select(r => r!).OrderBy(r => r, new ResultComparer(mine))];

    /// <summary>The player's own record of a match: the match system keeps it first, before the ghosts.</summary>
    public static PlayerDataWrapper? MineOf(PlayerDataWrapper?[]? records) => records is { Length: > 0 } ? records[0] : null;
}

public sealed class ResultModel : Behaviour
{
    public GameObject? ModelRoot;
    public GameObject? TrailParent;
    public Animator? AnimationController;
    public AnimationClip[] LoseAnimations = [];

    private GameObject? currentHead, currentBody;
    public string? AppliedOverride { get; private set; }

    private static Equipment? Pick(Equipment[] list, int i) => list.Length == 0 ? null : list[i >= 0 && i < list.Length ? i : 0];

    public void LoadHead(int h) => currentHead = Show(currentHead, CharacterSystem.Instance?.EquipmentList.Head ?? [], h);
    public void LoadBody(int b) => currentBody = Show(currentBody, CharacterSystem.Instance?.EquipmentList.Body ?? [], b);

    public void LoadSkin(int h, int b)
    {
        LoadHead(h);
        LoadBody(b);
    }

    /// <summary>Switches on the part named after the slot's item (index past the list: item 0), and off the one shown before.</summary>
    private GameObject? Show(GameObject? shown, Equipment[] list, int index)
    {
        if (Pick(list, index) is not { } item || ModelRoot == null) return shown;
        var root = ModelRoot.Transform;
        if (shown == null)
            // the model is built with every part and the first of each slot worn
            foreach (var other in list)
                if (root.FindDeep(other.MeshName) is { } part) part.GameObject.SetActive(false);
        shown?.SetActive(false);
        var wanted = root.FindDeep(item.MeshName)?.GameObject;
        if (wanted == null) return shown;
        wanted.SetActive(true);
        return wanted;
    }

    public void PlayVictory(int v) => PlayWith("victory", v);
    public void PlayRun(int r) => PlayWith("run", r);

    public void PlayLose()
    {
        if (LoseAnimations.Length > 0 && AnimationController != null)
            AnimationController.OverrideClip("lose", LoseAnimations[Random.Shared.Next(LoseAnimations.Length)]);
        AppliedOverride = "lose";
        AnimationController?.Play("lose");
    }

    public void PlayIdle() => AnimationController?.Play("idle");

    private void PlayWith(string state, int index)
    {
        var list = state == "victory" ? CharacterSystem.Instance?.EquipmentList.Victory : CharacterSystem.Instance?.EquipmentList.Run;
        if (Pick(list ?? [], index) is { } item && AnimationController != null)
            AnimationController.OverrideClip(state, OutfitLooks.ClipOf(item, state));
        AppliedOverride = state + ":" + Math.Max(0, index).ToString(CultureInfo.InvariantCulture);
        AnimationController?.Play(state);
    }

    public void SpawnTrail(Prefab? trail)
    {
        DestroyTrail();
        if (trail == null || TrailParent == null) return;
        var t = trail.Instantiate(TrailParent.Transform);
        t.Transform.LocalScale = Vector3.One;
    }

    public void DestroyTrail()
    {
        if (TrailParent == null) return;
        foreach (var child in TrailParent.Transform.Children.ToList()) Destroy(child.GameObject);
    }
}

/// <summary>The rows of a result screen: one model, name and time per place, first place first.</summary>
public abstract class ResultRows : Behaviour
{
    public ResultModel?[] Models = [];
    public Text?[] Names = [];
    public Text?[] Times = [];
    public int playerIndex = -1;

    /// <summary>Fills the rows from the records in finishing order; returns the player's place, or −1.</summary>
    protected int ShowRows(List<PlayerDataWrapper> sorted, PlayerDataWrapper? mine, int winners)
    {
        int player = -1;
        for (int i = 0; i < sorted.Count && i < Names.Length; i++)
        {
            var r = sorted[i];
            if (i < Models.Length && Models[i] is { } model)
            {
                model.GameObject.SetActive(true);
                model.LoadSkin(r.HeadIndex, r.BodyIndex);
                if (i < winners) model.PlayVictory(r.VictoryIndex); else model.PlayLose();
            }
            if (Names[i] is { } name)
            {
                name.GameObject.SetActive(true);
                name.Value = r.PlayerName ?? "";
            }
            if (i < Times.Length && Times[i] is { } time)
            {
                time.GameObject.SetActive(true);
                time.Value += r.TimeEnd.ToString("F2", CultureInfo.InvariantCulture);
            }
            if (player < 0 && ReferenceEquals(r, mine)) player = i;
        }
        if (player >= 0)
        {
            if (Names[player] is { } n) { n.Value = sorted[player].PlayerName ?? ""; n.GradientEnabled = true; }
            if (player < Times.Length && Times[player] is { } t) t.GradientEnabled = true;
        }
        return player;
    }
}

/// <summary>"ResultScene": the ranked match's places, rating change and gold, and the placement's quests and achievements.</summary>
public sealed class ResultManager : ResultRows
{
    public static readonly Vector4 GainColor = new(0.66f, 0.95f, 0.19f, 1f);
    public static readonly Vector4 LossColor = new(1f, 0.61f, 0.61f, 1f);

    public Text? mmrEarned, energyEarned, goldEarned, coinEarned, totalEarned;
    public GameObject? StarIcon, CoinsIcon;
    public bool isTransiting;
    /// <summary>Seconds after which the unattended loop goes back by itself; off when 0.</summary>
    public float AutoBackAfter;

    protected override void Start() => StartCoroutine(Display());

    private IEnumerator Display()
    {
        var match = MatchSystem.Instance!;
        var mine = ResultComparer.MineOf(match.PlayerData);
        var sorted = ResultComparer.Sorted(match.PlayerData, mine);
        playerIndex = ShowRows(sorted, mine, winners: 3);
        if (playerIndex >= 0)
        {
            CreditPlacement(playerIndex);
            if (playerIndex == 0 && energyEarned != null)
            {
                energyEarned.Value = "1";
                energyEarned.Color = GainColor;
            }
        }
        var result = match.MatchResultInfo;
        int delta = result == null ? 0 : result.NewMMR - UserSystem.MMR;
        if (mmrEarned != null)
        {
            mmrEarned.Value = result == null ? "-" : (delta > 0 ? "+" : "") + delta.ToString("N0", CultureInfo.InvariantCulture);
            mmrEarned.Color = delta < 0 ? LossColor : GainColor;
        }
        if (goldEarned != null) goldEarned.Value = result == null ? "-" : (result.GoldEarned - result.CoinIncome).ToString("N0", CultureInfo.InvariantCulture);
        if (coinEarned != null) coinEarned.Value = result == null ? "-" : result.CoinIncome.ToString("N0", CultureInfo.InvariantCulture);
        if (totalEarned != null) totalEarned.Value = result == null ? "-" : result.GoldEarned.ToString("N0", CultureInfo.InvariantCulture);
        if (result != null)
        {
            UserSystem.Rank = result.NewRank;
            // the overlay's rank animation writes the rest of the rank data; without an overlay it is stored here
            UserSystem.MMR = result.NewMMR;
            UserSystem.RankProgress = result.NewRankProgress;
        }
        AchievementSystem.SetAchievementQty(AchievementType.ReachRank, UserSystem.Rank + 1);
        Progress.AddQuest(QuestType.Q_GainedMMR, delta);
        yield return new WaitForSeconds(1f);
        if (result != null) UserSystem.Instance?.UpdateRank();
        if (AutoBackAfter > 0)
        {
            yield return new WaitForSeconds(AutoBackAfter);
            BackToMainScreen();
        }
    }

    /// <summary>The quests and achievements of a finishing place (0-based; places 3 and 4 are the last two of five).</summary>
    public static void CreditPlacement(int place)
    {
        switch (place)
        {
            case 0:
                Progress.AddAchievement(AchievementType.GetFirstPlace, 1);
                Progress.AddAchievement(AchievementType.ConsecutiveTop3, 1);
                Progress.AddQuest(QuestType.Q_GetFirstPlace, 1);
                Progress.AddQuest(QuestType.Q_TopThree, 1);
                break;
            case 1 or 2:
                Progress.AddAchievement(AchievementType.ConsecutiveTop3, 1);
                Progress.AddQuest(QuestType.Q_TopThree, 1);
                break;
            case 3:
                AchievementSystem.SetAchievementQty(AchievementType.ConsecutiveTop3, 0);
                Progress.AddQuest(QuestType.Q_LastTwo, 1);
                break;
            case 4:
                Progress.AddAchievement(AchievementType.GetFifthPlace, 1);
                AchievementSystem.SetAchievementQty(AchievementType.ConsecutiveTop3, 0);
                Progress.AddQuest(QuestType.Q_LastTwo, 1);
                break;
        }
        Progress.AddQuest(QuestType.Q_PlayGames, 1);
    }

    /// <summary>Back to the menu; a second press while on the way is ignored.</summary>
    public void BackToMainScreen()
    {
        if (isTransiting) return;
        isTransiting = true;
        // the overlay's gold count-up and the interstitial advert come with the overlay and advert systems
        SceneManager.LoadScene(MatchScenes.MainScene);
    }

    /// <summary>The bonus spin needs a rewarded advert; with no advertising system that is an advert error: back to the menu.</summary>
    public void ProceedToBonus() => BackToMainScreen();
}

/// <summary>"ChallengeResult": the two runs of a challenge in finishing order; play again or go back.</summary>
public sealed class ChallengeResultManager : ResultRows
{
    public GameObject?[] ResultImages = [];
    public UIEnum? LoadScreen;
    public float AutoBackAfter;

    protected override void Start()
    {
        var mine = ResultComparer.MineOf(MatchSystem.Instance?.PlayerData);
        var sorted = ResultComparer.Sorted(MatchSystem.Instance?.PlayerData, mine);
        playerIndex = ShowRows(sorted, mine, winners: 1);
        if (playerIndex == 0) Progress.AddQuest(QuestType.Q_WonChallenge, 1);
        if (playerIndex >= 0 && playerIndex < ResultImages.Length) ResultImages[playerIndex]?.SetActive(true);
        if (AutoBackAfter > 0) StartCoroutine(AutoBack());
    }

    private IEnumerator AutoBack()
    {
        yield return new WaitForSeconds(AutoBackAfter);
        Back();
    }

    public void PlayAgain() => StartCoroutine(Again());

    private IEnumerator Again()
    {
        var match = MatchSystem.Instance!;
        match.PlayerData = null;
        match.MatchType = MatchSystem.MatchTypes.Challenge;
        yield return match.StartFindMatch();
        LoadScreen?.OpenUI();
    }

    public void Back() => SceneManager.LoadScene(MatchScenes.MainScene);
}
