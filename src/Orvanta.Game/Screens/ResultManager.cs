using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>"ResultScene": the ranked match's places, rating change and gold, and the placement's quests and achievements.</summary>
public sealed class ResultManager : ResultRows
{
    public static readonly Vector4 GainColor = new(0.66f, 0.95f, 0.19f, 1f);
    public static readonly Vector4 LossColor = new(1f, 0.61f, 0.61f, 1f);

    public Text? mmrEarned, energyEarned, goldEarned, coinEarned, totalEarned;
    /// <summary>Shown, with the server's reason, in place of <see cref="earnings"/> when the run was refused.</summary>
    public Text? refusedText;
    public GameObject? earnings;
    public GameObject? StarIcon, CoinsIcon;
    /// <summary>The top bar: the rating and gold count up on it.</summary>
    public MainOverlayUI? MainOverlay;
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
        // a run the server refused earned nothing: no placement credit, and the reason instead of the figures
        var refused = match.MatchResultInfo == null ? match.RefusedMsg : null;
        if (refused != null && refusedText != null)
        {
            MatchScenes.ShowRefusal(refusedText, refused);
            earnings?.SetActive(false);
        }
        if (playerIndex >= 0 && refused == null)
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
            if (MainOverlay == null)
            {
                UserSystem.MMR = result.NewMMR;
                UserSystem.RankProgress = result.NewRankProgress;
            }
        }
        AchievementSystem.SetAchievementQty(AchievementType.ReachRank, UserSystem.Rank + 1);
        Progress.AddQuest(QuestType.Q_GainedMMR, delta);
        yield return new WaitForSeconds(1f);
        if (result != null && MainOverlay != null)
            yield return MainOverlay.UpdateRank(result.NewRank, result.NewMMR, result.NewRankProgress + (result.RankUp ? 1 : 0), ScreenPoint(StarIcon));
        if (result != null) UserSystem.Instance?.UpdateRank();
        AchievementSystem.Instance?.SendAchievementToServer();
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

    /// <summary>Where a reward's icons start: the centre of its figure on screen.</summary>
    private static Vector3 ScreenPoint(GameObject? at)
    {
        var c = at?.GetComponent<RectTransform>()?.ScreenCenter ?? Vector2.Zero;
        return new Vector3(c.X, c.Y, 0);
    }

    /// <summary>Back to the menu after the gold has counted up on the top bar; a second press while on the way is ignored.</summary>
    public void BackToMainScreen()
    {
        if (isTransiting) return;
        isTransiting = true;
        StartCoroutine(Back());
    }

    private IEnumerator Back()
    {
        var match = MatchSystem.Instance;
        var result = match?.MatchResultInfo;
        // the count-up ends on the server's balance, which also holds a promotion the race paid
        if (result != null && MainOverlay != null)
            yield return MainOverlay.UpdateGold(match!.GoldHeld is { } held ? held - GoldSystem.Gold : result.GoldEarned, ScreenPoint(CoinsIcon));
        SoundManager.instance?.StopSFXWithLoop();
        // the interstitial advert comes with the advert system
        SceneManager.LoadScene(MatchScenes.MainScene);
    }

    /// <summary>The bonus spin follows a rewarded advert watched to its end; a failed advert goes back to the menu.</summary>
    public void ProceedToBonus()
    {
        if (isTransiting) return;
        var ads = AdvertisementSystem.Instance;
        if (ads == null) { BackToMainScreen(); return; }
        // the result's looping sound would play on under the advert
        SoundManager.instance?.StopSFXWithLoopNow();
        ads.ShowRewardedAds(() =>
        {
            if (isTransiting) return;
            isTransiting = true;
            SceneManager.LoadScene(BonusSceneBuilder.Name);
        }, BackToMainScreen);
    }

    protected override void ToMenu() => LeaveToMenu();

    /// <summary>The menu button: back to the menu, with an interstitial advert every few races.</summary>
    public void LeaveToMenu()
    {
        if (isTransiting) return;
        AdvertisementSystem.Instance?.ShowInterstitialAds();
        BackToMainScreen();
    }
}
