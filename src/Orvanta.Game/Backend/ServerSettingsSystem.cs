using System.Text.Json.Serialization;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Backend;

/// <summary>One prize of the bonus spin: its unit, amount and weight.</summary>
public sealed class RewardsType(string rewardName, int rewardQty, float rewardRate)
{
    public string RewardName = rewardName;
    public int RewardQty = rewardQty;
    public float RewardRate = rewardRate;
}

/// <summary>
/// Game-wide values the operators change in the game store without a new build: "GameSettings" (adverts,
/// bonus-spin prizes, promotion rewards, diamond value) and "PrivacyPolicy", loaded at each initialisation.
/// </summary>
public sealed class ServerSettingsSystem : SingletonAsset<ServerSettingsSystem>
{
    public const string GameSettingsKey = StoreKeys.GameSettings;
    public const string PrivacyPolicyKey = StoreKeys.PrivacyPolicy;

    /// <summary>Games between two interstitial adverts (0 after initialisation).</summary>
    [JsonIgnore] public int AdsInterstitialCount;
    /// <summary>The bonus spin's prizes in draw order.</summary>
    [JsonIgnore] public List<RewardsType> Rewards = [];
    /// <summary>Address of the privacy policy page; empty until loaded.</summary>
    [JsonIgnore] public string PrivacyPolicySite = "";

    public static float DivisionUpBase { get => PlayerPrefs.GetFloat("DivisionUpBase", 0); set => PlayerPrefs.SetFloat("DivisionUpBase", value); }
    public static float DivIncrement { get => PlayerPrefs.GetFloat("DivIncrement", 0); set => PlayerPrefs.SetFloat("DivIncrement", value); }
    public static float LeagueIncrement { get => PlayerPrefs.GetFloat("LeagueIncrement", 0); set => PlayerPrefs.SetFloat("LeagueIncrement", value); }
    /// <summary>Gold per diamond.</summary>
    public static float DiamondToGoldRatio { get => PlayerPrefs.GetFloat("DiamondToGoldRatio", 0); set => PlayerPrefs.SetFloat("DiamondToGoldRatio", value); }

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        AdsInterstitialCount = 0;
        Rewards.Clear();
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (gamer == null) return;
        gamer.GameKeyValueGet("private", GameSettingsKey).Done(res =>
        {
            var s = res["result"][GameSettingsKey];
            Debug.Log("Game data: " + s.ToJson());
            AdsInterstitialCount = s["AdsSettings"]["Interstitial"]["gamesCount"];
            // an answer replaces the prizes, so two initialisations close together never list them twice
            Rewards.Clear();
            foreach (var p in s["PrizeSettings"].AsArray())
                Rewards.Add(new RewardsType(p["unit"], p["qty"], p["rate"]));
            var promo = s["DivisionPromoRewardSettings"];
            DivisionUpBase = promo["Base"];
            DivIncrement = promo["DivIncrement"];
            LeagueIncrement = promo["LeagueIncrement"];
            DiamondToGoldRatio = s["DiamondToGoldRatio"];
        }, e => Debug.LogWarning("Could not get game data due to error: " + XtraLifeSystem.FailureText(e)));
        // a failure is left to the global handler
        gamer.GameKeyValueGet("private", PrivacyPolicyKey).Done(res => PrivacyPolicySite = res["result"][PrivacyPolicyKey]["Address"]);
    }

    /// <summary>Gold for reaching <paramref name="rank"/> by a promotion: base, plus per division and per league.</summary>
    public static int DivisionPromoGold(int rank) =>
        (int)(DivisionUpBase + DivIncrement * (rank % RankSystem.RanksPerLeague) + LeagueIncrement * (rank / RankSystem.RanksPerLeague));

    /// <summary>The diamond alternative of a gold reward: gold ÷ <see cref="DiamondToGoldRatio"/>, truncated (0 without a ratio).</summary>
    public static int DiamondsFor(int gold) => DiamondToGoldRatio > 0 ? (int)(gold / DiamondToGoldRatio) : 0;
}
