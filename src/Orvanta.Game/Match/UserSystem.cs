/*
 * Holds the player's name and identifier in state tied to the current world, and the rank figures
 * in PlayerPrefs. InitSystem hooks the session's name callbacks, copies the signed-in gamer's
 * profile, then starts two backend calls, for rank data and for friends, whose callbacks store the
 * answers. Setting a property raises no event; listeners are told by LoadRankData, UpdateRank and
 * UpdateName.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Match;

/// <summary>Called with the rank data: rank, rating and progress within the rank.</summary>
public delegate void OnRankDataChanged(int rank, int mmr, float rankProgress);

/// <summary>
/// Who the player is (account identifier, display name) and where the player stands (rank, rating,
/// progress), loaded from the backend at each initialisation and kept in the local preferences.
/// </summary>
public sealed class UserSystem : SingletonAsset<UserSystem>
{
    private sealed class State
    {
        public string DisplayName = "";
        public string PlayerID = "";
        public OnRankDataChanged? OnRankChanged;
        public Action<string>? OnNameChanged;
    }

    /// <summary>
    /// Looked up through World.Current at each access, so a handler must be removed while the same
    /// world is current as when it was added.
    /// </summary>
    private static State S => World.Current.Static<State>();

    public static string DisplayName
    {
        get => S.DisplayName;
        set => S.DisplayName = value ?? "";
    }

    public static string PlayerID
    {
        get => S.PlayerID;
        set => S.PlayerID = value ?? "";
    }

    public static int Rank { get => PlayerPrefs.GetInt("Rank", 0); set => PlayerPrefs.SetInt("Rank", value); }
    public static int MMR { get => PlayerPrefs.GetInt("MMR", 0); set => PlayerPrefs.SetInt("MMR", value); }
    public static float RankProgress { get => PlayerPrefs.GetFloat("RankProgress", 0); set => PlayerPrefs.SetFloat("RankProgress", value); }

    public static event OnRankDataChanged? OnRankChanged { add => S.OnRankChanged += value; remove => S.OnRankChanged -= value; }
    public static event Action<string>? OnNameChanged { add => S.OnNameChanged += value; remove => S.OnNameChanged -= value; }

    /// <summary>Lets the session read and set the name through this system.</summary>
    public static void HookSession()
    {
        var hooks = XtraLifeSystem.Identity;
        hooks.GetDisplayName = () => DisplayName;
        hooks.SetDisplayName = n => DisplayName = n;
        // Stores the name before announcing it, so a handler that reads DisplayName already sees
        // the new one; SetDisplayName above stores without announcing.
        hooks.UpdateName = n => { DisplayName = n; Instance?.UpdateName(n); };
    }

    public override void InitSystem(SystemManager m)
    {
        base.InitSystem(m);
        HookSession();
        var session = XtraLifeSystem.Instance;
        var gamer = session?.GamerCache;
        if (gamer != null)
        {
            DisplayName = gamer.Properties["profile"]["displayName"];
            // The identifier falls back to the gamer object's own GamerId when the property is
            // empty.
            PlayerID = gamer.Properties["gamer_id"].IsEmpty ? gamer.GamerId : gamer.Properties["gamer_id"];
        }
        Debug.Log("Player: " + PlayerID + " Name: " + DisplayName);
        LoadRankData();
        ListFriends();
    }

    private static void LoadRankData()
    {
        var call = XtraLifeSystem.Instance?.RunBatch(BatchWire.GetRankData);
        // The three values are stored before the event, so handlers may read either the arguments
        // or the properties. On failure the figures from the last successful load stay and no
        // event is raised.
        call?.Done(res =>
        {
            var d = res.RankData;
            Rank = d.Rank;
            MMR = d.Mmr;
            RankProgress = d.RankProgress;
            S.OnRankChanged?.Invoke(Rank, MMR, RankProgress);
        }, e => Debug.Log("Error loading RankData: " + XtraLifeSystem.FailureText(e)));
    }

    private static void ListFriends()
    {
        XtraLifeSystem.Instance?.GamerCache?.ListFriends("private").Done(friends =>
        {
            // The count only grows: with 5 stored, 3 friends change nothing, while 7 are written
            // and the achievement is updated.
            if (friends.Count > AchievementSystem.GetAchievementQty(AchievementType.HaveFriends))
            {
                AchievementSystem.SetAchievementQty(AchievementType.HaveFriends, friends.Count);
                AchievementSystem.Instance?.UpdateAchievement();
            }
        }, e => XtraLifeSystem.LogFailure("Could not list friends: ", e));
    }

    /// <summary>Announces the stored rank data, the rank clamped to the rank table.</summary>
    public void UpdateRank()
    {
        int count = RankSystem.Instance?.AllRankAssets.Length ?? 0;
        int rank = Rank;
        // With 10 rank assets a stored rank of 12 is announced as 9, the last valid index. The
        // stored value is left alone, and with no table loaded the rank goes out unchanged.
        if (count > 0 && rank >= count) rank = count - 1;
        S.OnRankChanged?.Invoke(rank, MMR, RankProgress);
    }

    public void UpdateName(string name) => S.OnNameChanged?.Invoke(name);
}
