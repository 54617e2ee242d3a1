using System.Collections;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Looks;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;

namespace Orvanta.Game.Match;

/// <summary>Where on the wheel a prize sits: the rotations that bring one of its segments under the pointer.</summary>
public sealed class RewardAngles
{
    public string RewardNameOnServer = "";
    /// <summary>The prize's quantity, which tells apart segments of one unit (100 gold, 500 gold).</summary>
    public int RewardQty;
    public float[] WheelAngles = [];
}

/// <summary>
/// The bonus wheel after a ranked race: shows the race's gold, spins once when asked, lands on the prize the
/// server drew, shows what it gave and returns to the menu.
/// </summary>
public sealed class BonusManager : Behaviour
{
    public RewardAngles[] rewardAngles = [];
    public int MinSpinRounds = 3, MaxSpinRounds = 6;
    public float DeltaOffSet = 8f;
    public float RotateTime = 1.6f;
    /// <summary>With reduce motion: the wheel turns straight to its prize in this long, no whole turns.</summary>
    public float RevealTime = 0.35f;
    public Transform? Wheel;
    public GameObject? CoinImg;
    public Text? GoldAmountText, PrizeText;
    public Animator? WheelAnimator;
    public Button? SpinButton;
    /// <summary>Seconds the prize stays on screen before the menu.</summary>
    public float ShowPrizeFor = 2f;

    public RewardsType? reward;
    public bool spinned;
    public bool Completed { get; private set; }

    private static MatchResult? Result => MatchSystem.Instance?.MatchResultInfo;

    protected override void Start()
    {
        if (GoldAmountText != null) GoldAmountText.Value = Result is { } r ? ShopKit.N0(r.GoldEarned) : "";
        spinned = false;
    }

    public void Spin()
    {
        if (spinned) return;
        spinned = true;
        if (SpinButton != null) SpinButton.Interactable = false;
        if (!LookPrefs.ReduceMotion) WheelAnimator?.Play("BonusSpin");
        // the server draws the prize: the wheel only shows where it landed
        var call = XtraLifeSystem.Instance?.RunBatch(BatchWire.Spin);
        if (call == null) { CompleteSpin(null); return; }
        call.Done(res =>
        {
            int index = res.Prize;
            var prizes = ServerSettingsSystem.Instance?.Rewards ?? [];
            reward = index >= 0 ? (index < prizes.Count ? prizes[index] : new RewardsType(res.Unit, res.Qty, 0)) : null;
            GoldSystem.Gold = (int)res.Gold;
            PremiumCurrencySystem.PremiumCurrency = (int)res.PremiumCurrency;
            if (Result is { }) serverGold = (int)res.GoldGain;
            if (reward == null) CompleteSpin(null);
            else SpinTo(reward);
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not spin: ", e);
            CompleteSpin(null);
        });
    }

    private int? serverGold;

    /// <summary>The whole rotation to a prize: whole turns, one of its segments' angles and a little extra; 0 when the wheel has no segment for it.</summary>
    public float TotalRotation(RewardsType prize, Random random)
    {
        var entry = rewardAngles.FirstOrDefault(a => a.RewardNameOnServer == prize.RewardName && a.RewardQty == prize.RewardQty)
            ?? rewardAngles.FirstOrDefault(a => a.RewardNameOnServer == prize.RewardName);
        if (entry == null || entry.WheelAngles.Length == 0) return 0;
        int turns = random.Next(MinSpinRounds, MaxSpinRounds);
        float angle = entry.WheelAngles[random.Next(entry.WheelAngles.Length)];
        return turns * 360f + angle + (float)random.NextDouble() * DeltaOffSet;
    }

    private void SpinTo(RewardsType prize)
    {
        float total = TotalRotation(prize, ShopRandom.Current);
        if (total == 0 || Wheel == null) { CompleteSpin(prize); return; }
        if (LookPrefs.ReduceMotion)
        {
            // the same resting angle, reached by a short turn instead of a spin
            Wheel.TweenRotationZ(total % 360f, RevealTime).SetEase(Ease.OutCubic).OnComplete(() => CompleteSpin(prize));
            return;
        }
        Wheel.TweenRotationZ(total * 0.5f, RotateTime).SetEase(Ease.InCubic).OnComplete(() =>
            Wheel.TweenRotationZ(total, RotateTime).SetEase(Ease.OutExpo).OnComplete(() => CompleteSpin(prize)));
    }

    private void CompleteSpin(RewardsType? prize)
    {
        if (prize != null)
        {
            if (prize.RewardName.Contains("goldMultiplier", StringComparison.Ordinal))
            {
                if (Result is { } r) r.GoldEarned = serverGold ?? r.GoldEarned * prize.RewardQty;
            }
            else if (prize.RewardName.Contains("gacha", StringComparison.Ordinal)) GiftSystem.AddFreeGacha(prize.RewardQty);
        }
        if (PrizeText != null) PrizeText.Value = prize == null ? "No prize this time" : "You won " + Describe(prize) + "!";
        StartCoroutine(Finish());
    }

    public static string Describe(RewardsType p) => p.RewardName switch
    {
        var n when n.Contains("goldMultiplier", StringComparison.Ordinal) => "x" + p.RewardQty + " gold",
        var n when n.Contains("gacha", StringComparison.Ordinal) => p.RewardQty + (p.RewardQty == 1 ? " gift box" : " gift boxes"),
        var n when n.Contains("diamond", StringComparison.Ordinal) => ShopKit.N0(p.RewardQty) + " diamonds",
        _ => ShopKit.N0(p.RewardQty) + " gold",
    };

    private IEnumerator Finish()
    {
        if (Result is { } r)
        {
            if (GoldAmountText != null) GoldAmountText.Value = ShopKit.N0(r.GoldEarned);
            // the gold flies from the wheel's coin to the total
            if (CoinImg != null && GoldAmountText != null)
            {
                var from = CoinImg.GetComponent<RectTransform>()!;
                var to = GoldAmountText.GetComponent<RectTransform>()!;
                var start = from.ScreenCenter;
                if (LookPrefs.ReduceMotion) from.SetScreenPosition(to.ScreenCenter);
                else yield return Tweens.Value(0, 1, 0.8f, t => from.SetScreenPosition(Vector2.Lerp(start, to.ScreenCenter, t)), from).SetEase(Ease.InOutCubic).WaitForCompletion();
            }
        }
        yield return new WaitForSeconds(ShowPrizeFor);
        Completed = true;
        SceneManager.LoadScene(MatchScenes.MainScene);
    }
}
