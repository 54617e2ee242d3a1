using System.Collections;
using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>One row of a board: position, portrait, rank badge, name and rating; a friend's row also its challenge buttons.</summary>
public sealed class LeaderboardElement : Behaviour
{
    public const float RowHeight = 64;

    public GameObject? BrownBG;
    public Text? LbNumber, DisplayName, MMR;
    public Image? ProfilePic, RankBadge;
    public UIEnum? leaderboardScreen, loadingScreen;
    public GameObject? Wait, InMatch;
    public Button? Send, Accept, Again, Revenge;
    public string friendID = "";
    public PlayerDataWrapper? friendData;
    /// <summary>Where the row says what went wrong with a challenge (the board's status line).</summary>
    public Action<string>? Tell;

    public void SetBoard(int lbNumber, int rank, int headIndex, string name, int mmr)
    {
        var character = CharacterSystem.Instance;
        int head = name == UserSystem.DisplayName && character != null ? character.CurrentEquipment.HeadIndex : headIndex;
        if (ProfilePic != null && character != null && EquipmentAssets.Pick(character.EquipmentList.Head, head) is { } item)
            ProfilePic.Sprite = item.UnlockPic;
        SetBoardNumber(lbNumber);
        if (DisplayName != null) DisplayName.Value = name;
        if (MMR != null) MMR.Value = mmr.ToString("N0", CultureInfo.InvariantCulture);
        if (RankBadge != null) RankBadge.Sprite = UiKitIcons.BadgeOfRank(rank);
    }

    public void SetBoardNumber(int i)
    {
        if (LbNumber != null) LbNumber.Value = i == 0 ? "-" : i.ToString(CultureInfo.InvariantCulture);
    }

    private void HideStates()
    {
        Wait?.SetActive(false);
        InMatch?.SetActive(false);
        Send?.GameObject.SetActive(false);
        Accept?.GameObject.SetActive(false);
        Again?.GameObject.SetActive(false);
        Revenge?.GameObject.SetActive(false);
    }

    /// <summary>A friend request's row: only Accept, bound to <paramref name="accept"/>.</summary>
    public void ShowRequest(Action accept)
    {
        HideStates();
        if (Accept == null) return;
        Accept.OnClick.RemoveAllListeners();
        Accept.OnClick.AddListener(accept);
        Accept.GameObject.SetActive(true);
    }

    /// <summary>Shows the challenge state between the player and <paramref name="friend"/>; Send when there is none.</summary>
    public void SetChallengeButton(string friend)
    {
        friendID = friend;
        friendData = null;
        HideStates();
        GameObject? shown = null;
        foreach (var ch in MatchSystem.Instance?.ChallengeData ?? [])
        {
            if (ch.ChallengerID == friend)
            {
                friendData = ch.MapData;
                shown = ch.Status switch
                {
                    ChallengeStatus.Active => InMatch,
                    ChallengeStatus.ActiveNMapReady => Accept?.GameObject,
                    ChallengeStatus.ChallengerWon => Revenge?.GameObject,
                    ChallengeStatus.OpponentWon => Again?.GameObject,
                    _ => Send?.GameObject,
                };
            }
            else if (ch.OpponentID == friend)
            {
                friendData = null;
                switch (ch.Status)
                {
                    case ChallengeStatus.ActiveNMapReady:
                        shown = Wait;
                        Wait?.GetComponent<TimerCountDown>()?.SetTimeEnd(ch.TimeStartTS, () =>
                        {
                            Wait?.SetActive(false);
                            Send?.GameObject.SetActive(true);
                        });
                        break;
                    case ChallengeStatus.ChallengerWon: shown = Again?.GameObject; break;
                    case ChallengeStatus.OpponentWon: shown = Revenge?.GameObject; break;
                    default: shown = Send?.GameObject; break;
                }
            }
        }
        (shown ?? Send?.GameObject)?.SetActive(true);
    }

    public void PlayChallenge() => StartCoroutine(Challenge(MatchSystem.MatchTypes.Challenge));

    public void PlayChallengeDefend()
    {
        if (friendData == null) return;
        StartCoroutine(Challenge(MatchSystem.MatchTypes.Defend));
    }

    private IEnumerator Challenge(MatchSystem.MatchTypes type)
    {
        var match = MatchSystem.Instance;
        if (match == null) yield break;
        match.MatchType = type;
        match.OpponentID = friendID;
        if (type == MatchSystem.MatchTypes.Defend) match.PlayerData = [friendData];
        else match.PlayerData = null;
        // the hub stays up after a failed request, so a message from an earlier one must not count for this one
        match.ErrorMsg = null;
        Tell?.Invoke(type == MatchSystem.MatchTypes.Defend ? "Accepting the challenge..." : "Starting the challenge...");
        yield return match.StartFindMatch();
        if (!string.IsNullOrEmpty(match.ErrorMsg))
        {
            Tell?.Invoke(match.ErrorMsg);
            yield break;
        }
        Tell?.Invoke("");
        if (type == MatchSystem.MatchTypes.Challenge) ChallengeNotice.SentTo = DisplayName?.Value;
        leaderboardScreen?.CloseUI();
        loadingScreen?.OpenUI();
    }
}

/// <summary>The friend a challenge run is being raced for; the hub tells the player once the run was sent.</summary>
public static class ChallengeNotice
{
    private sealed class Slot { public string? Name; }
    public static string? SentTo { get => World.Current.Static<Slot>().Name; set => World.Current.Static<Slot>().Name = value; }
}

/// <summary>Counts down to 24 hours after a moment, as "05h 12m", then calls its finish once.</summary>
public sealed class TimerCountDown : Behaviour
{
    public Text? TimerText;
    public DateTime TimeEnd;
    public Action? onCountDownFinish;

    /// <summary>Ends 24 hours after <paramref name="timeStamp"/> (milliseconds since 1970, UTC), in local time.</summary>
    public void SetTimeEnd(long timeStamp, Action onFinishCount)
    {
        TimeEnd = DateTimeOffset.FromUnixTimeMilliseconds(timeStamp).AddHours(24).LocalDateTime;
        onCountDownFinish = onFinishCount;
        Show();
    }

    /// <summary>The text for a time left: whole hours and the minutes, two digits each.</summary>
    public static string Format(TimeSpan left) =>
        string.Format(CultureInfo.InvariantCulture, "{0:00}h {1:00}m", (int)left.TotalHours, left.Minutes);

    protected override void Update() => Show();

    private void Show()
    {
        var now = DeviceClock.Now;
        if (TimeEnd < now)
        {
            if (TimerText != null) TimerText.Value = "00:00:00";
            var done = onCountDownFinish;
            onCountDownFinish = null;
            done?.Invoke();
            return;
        }
        if (TimerText != null) TimerText.Value = Format(TimeEnd - now);
    }
}

/// <summary>Shows the player's stored rank as a badge on its image.</summary>
public sealed class LoadRankImage : Behaviour
{
    public void LoadImage()
    {
        if (GetComponent<Image>() is { } img) img.Sprite = UiKitIcons.BadgeOfRank(UserSystem.Rank);
    }

    protected override void OnEnable() => LoadImage();
}
