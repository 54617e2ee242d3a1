using System.Collections;
using Orvanta.Engine.Async;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Match;

namespace Orvanta.Game.Screens;

/// <summary>
/// The leaderboards of "global": the best 100 and the player's friends, each with a fixed row for the
/// player. Friend rows carry the challenge buttons; the friends tab connects a social account, asks
/// people by name to be friends and accepts their requests, and offers the account switch when the
/// social identity already has a game account.
/// </summary>
public sealed class LeaderboardUI : UIController
{
    public const string Board = "global";
    public const string SplashScene = "SplashScene";
    /// <summary>Seconds between two refreshes of the friends and their challenges while the screen is open.</summary>
    public const float RefreshSeconds = 10f;

    public Prefab? BoardTemplate;
    public LeaderboardElement? GlobalPlayerBoard, FriendPlayerBoard;
    public Button? GlobalButton, FriendButton, ConnectFBButton, AddFriendButton;
    public RectTransform? GlobalBoard, FriendsBoard;
    /// <summary>Shown while the global board has nobody on it.</summary>
    public GameObject? NoScoresText;
    public GameObject? NoFriendsText, GlobalTab, FriendsTab, FriendRow;
    public InputField? FriendName;
    public GameObject? SwitchAccountPanel;
    public Text? PlayerName, PlayerMMR, PlayerGold, Status;
    public bool FromChallengeNotification;

    private bool open;
    private float nextRefresh;
    private readonly Dictionary<string, ChallengeStatus> seenStatus = [];

    public override void OnEnter()
    {
        base.OnEnter();
        open = true;
        Clear(GlobalBoard);
        Clear(FriendsBoard);
        // the tab's own click, run directly: the buttons take presses only once the screen has opened
        ShowTab(global: !FromChallengeNotification);
        loadPlayerBoard();
        loadGlobalLB();
        loadFriendsLB();
        nextRefresh = Time.Now + RefreshSeconds;
    }

    public override void OnExit()
    {
        base.OnExit();
        open = false;
        FromChallengeNotification = false;
    }

    /// <summary>The tab buttons: one list shown, the other hidden, the chosen tab lit.</summary>
    public void ShowGlobal() => ShowTab(global: true);
    public void ShowFriends() => ShowTab(global: false);

    private void ShowTab(bool global)
    {
        GlobalTab?.SetActive(global);
        FriendsTab?.SetActive(!global);
        GlobalPlayerBoard?.GameObject.SetActive(global);
        FriendPlayerBoard?.GameObject.SetActive(!global);
        Lit(GlobalButton, global);
        Lit(FriendButton, !global);
    }

    private static void Lit(Button? tab, bool on)
    {
        if (tab?.GetComponentInChildren<Text>() is { } t) t.GradientEnabled = on;
        if (tab?.GetComponent<PressFeedback>() is { } look) look.FaceColor = on ? UiKit.ButtonColor : UiKit.LockedColor;
    }

    private static void Clear(RectTransform? list)
    {
        if (list == null) return;
        foreach (var c in list.Transform.Children.ToList())
            if (c.GameObject.ActiveSelf) Destroy(c.GameObject);
    }

    protected override void Update()
    {
        // friends' names and challenges change while the menu is open: look again now and then
        if (!open || Time.Now < nextRefresh) return;
        nextRefresh = Time.Now + RefreshSeconds;
        if (XtraLifeSystem.Instance?.GamerCache == null) return;
        var challenges = MatchSystem.Instance?.GetChallenges();
        if (challenges == null) loadFriendsLB();
        else challenges.Done(_ => { TellChallenger(); loadFriendsLB(); }, _ => loadFriendsLB());
    }

    private static Gamer? Gamer => XtraLifeSystem.Instance?.GamerCache;

    public void loadPlayerBoard()
    {
        int head = CharacterSystem.Instance?.CurrentEquipment.HeadIndex ?? 0;
        GlobalPlayerBoard?.SetBoard(0, UserSystem.Rank, head, UserSystem.DisplayName, UserSystem.MMR);
        FriendPlayerBoard?.SetBoard(0, UserSystem.Rank, head, UserSystem.DisplayName, UserSystem.MMR);
    }

    public void loadGlobalLB()
    {
        var gamer = Gamer;
        if (gamer == null) { Say("You are offline: the boards need the game server."); return; }
        gamer.BestHighScores("private", Board, 100, 1).Done(scores =>
        {
            if (!open || GlobalBoard == null) return;
            Clear(GlobalBoard);
            NoScoresText?.SetActive(!scores.Any(x => x.Value > 0));
            foreach (var s in scores)
            {
                int value = (int)s.Value;
                if (value <= 0 || s.GamerInfo["profile"].IsEmpty) continue;
                AddRow(GlobalBoard, (int)s.Position, s, value);
                if (s.GamerId == UserSystem.PlayerID) GlobalPlayerBoard?.SetBoardNumber((int)s.Position);
            }
        }, _ => Debug.Log("Failed to load global leaderboard"));
    }

    private LeaderboardElement? AddRow(RectTransform list, int number, Score s, int value)
    {
        if (BoardTemplate == null) return null;
        var go = BoardTemplate.Instantiate(list.Transform);
        go.Transform.LocalScale = System.Numerics.Vector3.One;
        var row = go.GetComponent<LeaderboardElement>()!;
        var info = Bundle.FromJson(string.IsNullOrEmpty(s.Info) ? "{}" : s.Info);
        row.SetBoard(number, info["rankData"]["rank"], info["equipment"]["HeadIndex"], s.DisplayName, value);
        go.SetActive(true);
        row.BrownBG?.SetActive(number % 2 == 0);
        Stack(list);
        return row;
    }

    /// <summary>Lays the active rows of a list one under the other and sizes the list to them.</summary>
    private static void Stack(RectTransform list)
    {
        float y = 0;
        foreach (var c in list.Transform.Children)
        {
            if (!c.GameObject.ActiveSelf || c.GameObject.GetComponent<RectTransform>() is not { } r) continue;
            r.AnchoredPosition = new System.Numerics.Vector2(0, y);
            y += LeaderboardElement.RowHeight + 6;
        }
        list.SizeDelta = new System.Numerics.Vector2(list.SizeDelta.X, Math.Max(0, y));
    }

    public void loadFriendsLB()
    {
        ConnectFBButton?.GameObject.SetActive(false);
        NoFriendsText?.SetActive(false);
        bool linked = XtraLifeSystem.LinkedToFb;
        FriendRow?.SetActive(linked && Gamer != null);
        if (!linked)
        {
            Clear(FriendsBoard);
            // offline, there is nothing to connect to: the offline line says so instead
            ConnectFBButton?.GameObject.SetActive(Gamer != null);
            return;
        }
        var gamer = Gamer;
        if (gamer == null) return;
        var scores = gamer.ListFriendScores("private", Board);
        var friends = gamer.ListFriends("private");
        var requests = FriendRequests();
        var token = XtraLifeSystem.Instance?.FacebookClient?.AccessToken;
        var social = token == null ? null : gamer.FetchSocialFriends(token, autoMatch: false);
        StartCoroutine(FillFriends(scores, friends, requests, social));
    }

    /// <summary>Each friend's name on the social network by game account: the name the player added them by.</summary>
    private static Dictionary<string, string> SocialNames(Promise<Bundle>? social)
    {
        var names = new Dictionary<string, string>();
        if (social is not { IsResolved: true }) return names;
        foreach (var f in social.Value!["facebook"].AsArray())
        {
            string id = f["gamer_id"], name = f["name"];
            if (id.Length > 0 && name.Length > 0) names[id] = name;
        }
        return names;
    }

    /// <summary>A friend's game name, with the social name beside it when the two differ.</summary>
    public static string FriendLabel(string gameName, string? socialName) =>
        string.IsNullOrEmpty(socialName) || socialName == gameName ? gameName : gameName + " (" + socialName + ")";

    private IEnumerator FillFriends(Promise<List<Score>> scores, Promise<List<Bundle>> friends, Promise<Bundle>? requests, Promise<Bundle>? social)
    {
        while (!scores.IsCompleted || !friends.IsCompleted || requests is { IsCompleted: false } || social is { IsCompleted: false }) yield return null;
        var socialNames = SocialNames(social);
        if (!open || FriendsBoard == null) yield break;
        if (!scores.IsResolved)
        {
            Debug.Log("Failed to load friends leaderboard");
            yield break;
        }
        Clear(FriendsBoard);
        // who asked to be friends comes first, each with its Accept
        if (requests is { IsResolved: true })
            foreach (var q in requests.Value!["requests"].AsArray())
                AddRequest(q["name"]);
        var list = scores.Value!;
        var shown = new HashSet<string>();
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            var s = list[i];
            int n = i + 1;
            if (s.Value < 0 || s.GamerInfo["profile"].IsEmpty) continue;
            any = true;
            shown.Add(s.GamerId);
            var row = AddRow(FriendsBoard, n, s, (int)s.Value);
            if (s.GamerId == UserSystem.PlayerID) FriendPlayerBoard?.SetBoardNumber(n);
            else
            {
                row?.SetChallengeButton(s.GamerId);
                if (row?.DisplayName != null) row.DisplayName.Value = FriendLabel(s.DisplayName, socialNames.GetValueOrDefault(s.GamerId));
            }
        }
        // friends who have not raced yet have no score: they are listed with their current names all the same
        if (friends.IsResolved)
            foreach (var f in friends.Value!)
            {
                string id = f["gamer_id"];
                if (shown.Contains(id) || id == UserSystem.PlayerID || BoardTemplate == null) continue;
                any = true;
                var go = BoardTemplate.Instantiate(FriendsBoard.Transform);
                var row = go.GetComponent<LeaderboardElement>()!;
                // their rating from the server's friends list: the same a score would show once they race
                var standing = f["rankData"];
                row.SetBoard(0, standing["rank"], 0, FriendLabel(f["profile"]["displayName"], socialNames.GetValueOrDefault(id)), standing["mmr"]);
                go.SetActive(true);
                row.SetChallengeButton(id);
                Stack(FriendsBoard);
            }
        NoFriendsText?.SetActive(!any && requests?.Value?["requests"].Count is null or 0);
    }

    private void AddRequest(string asker)
    {
        if (BoardTemplate == null || FriendsBoard == null) return;
        var go = BoardTemplate.Instantiate(FriendsBoard.Transform);
        go.Name = "Request";
        var row = go.GetComponent<LeaderboardElement>()!;
        row.SetBoard(0, 0, 0, asker + " asks to be friends", 0);
        row.MMR?.GameObject.SetActive(false);
        row.ShowRequest(() => AcceptFriend(asker));
        go.SetActive(true);
        Stack(FriendsBoard);
    }

    /// <summary>The friend requests waiting for this player on the social network; null when it is not connected.</summary>
    private static Promise<Bundle>? FriendRequests()
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        if (!XtraLifeSystem.LinkedToFb || session?.CloudCache == null || token == null) return null;
        return session.CloudCache.Social.FriendRequests(token);
    }

    /// <summary>Accepts a friend request; the two then find each other as game friends.</summary>
    public void AcceptFriend(string name)
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        if (session?.CloudCache == null || token == null) return;
        session.CloudCache.Social.Accept(token, name).Done(_ =>
        {
            Say(name + " is your friend now.");
            session.FetchFBFriends(loadFriendsLB);
            loadFriendsLB();
        }, e => Say("Could not accept " + name + ". Try again later."));
    }

    /// <summary>Asks someone on the social network, by user name, to be friends; once both agree they become game friends.</summary>
    public void AddFriend()
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        var name = FriendName?.Text.Trim() ?? "";
        if (session?.CloudCache == null || token == null || name.Length == 0) return;
        Say("Asking " + name + "...");
        session.CloudCache.Social.Befriend(token, name).Done(res =>
        {
            // a friendship needs both sides: the other one accepts the request, unless it had asked first
            Say(res["friends"].AsBool() ? name + " is your friend now." : "Asked " + name + " to be your friend.");
            if (FriendName != null) FriendName.Text = "";
            session.FetchFBFriends(loadFriendsLB);
            loadFriendsLB();
        }, e =>
        {
            XtraLifeSystem.LogFailure("Could not add " + name + ": ", e);
            Say(AddFriendError(name, e));
        });
    }

    public const string ServerUnreachable = "The game server cannot be reached. Try again in a moment.";

    /// <summary>What the player reads when befriending <paramref name="name"/> failed.</summary>
    public static string AddFriendError(string name, Exception e) => e is BackendError b
        ? b.ErrorCode == ErrorCode.NetworkError ? ServerUnreachable
        : b.HttpStatus == 404 ? "No player is called " + name + "."
        : b.HttpStatus == 400 ? "You cannot add yourself."
        : "Could not add " + name + ". Try again later."
        : "Could not add " + name + ". Try again later.";

    public void Say(string line)
    {
        if (Status != null) Status.Value = line;
    }

    /// <summary>Tells the player how the challenges they sent ended, once each.</summary>
    private void TellChallenger()
    {
        var me = UserSystem.PlayerID;
        foreach (var ch in MatchSystem.Instance?.ChallengeData ?? [])
        {
            if (ch.ChallengerID != me) continue;
            bool known = seenStatus.TryGetValue(ch.OpponentID, out var before);
            seenStatus[ch.OpponentID] = ch.Status;
            if (!known || before == ch.Status) continue;
            string who = FriendNameOf(ch.OpponentID);
            if (ch.Status == ChallengeStatus.ChallengerWon) Say(who + " raced your challenge: you won!");
            else if (ch.Status == ChallengeStatus.OpponentWon) Say(who + " beat your challenge.");
        }
    }

    private string FriendNameOf(string id)
    {
        foreach (var row in FriendsBoard?.GetComponentsInChildren<LeaderboardElement>() ?? [])
            if (row.friendID == id && row.DisplayName != null) return row.DisplayName.Value;
        return "Your friend";
    }

    // ---- the social connection and the account switch

    public void BindToFacebook()
    {
        var session = XtraLifeSystem.Instance;
        if (session == null) return;
        Say("Connecting...");
        session.BindToFacebook(OnLoginFacebookSuccess, OnLoginFacebookFailed);
    }

    public void OnLoginFacebookSuccess()
    {
        Say("Connected.");
        XtraLifeSystem.Instance?.FetchFBFriends(loadFriendsLB);
        loadFriendsLB();
    }

    public void OnLoginFacebookFailed(BackendError failure)
    {
        Say("");
        if (failure.ServerMessage != "UserExists")
        {
            if (failure.ErrorCode == ErrorCode.NetworkError) Say(ServerUnreachable);
            return;
        }
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        session?.RunBatch(BatchWire.CheckConvertedAccts, new SocialIdArgs(token?.UserId ?? ""))?.Done(res =>
        {
            if (res.Converted)
            {
                SwitchAccountPanel?.GetComponent<KitDialog>()?.Open();
                if (PlayerName != null) PlayerName.Value = res.DisplayName ?? "";
                if (PlayerMMR != null) PlayerMMR.Value = (res.RankData?.Mmr ?? 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
                if (PlayerGold != null) PlayerGold.Value = (res.Gold ?? 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
            }
            else
            {
                XtraLifeSystem.ClearAllLocalPreferences();
                StartCoroutine(SwitchTo(UserSystem.PlayerID, index: true));
            }
        }, e => Say("Could not check the account. Try again later."));
    }

    /// <summary>The switch panel's answers: true takes the social account's progress, false keeps this account unlinked.</summary>
    public void SwitchAccount(bool switchAcc)
    {
        if (switchAcc)
        {
            XtraLifeSystem.ClearAllLocalPreferences();
            StartCoroutine(SwitchTo("", index: false));
            return;
        }
        XtraLifeSystem.LinkedToFb = false;
        XtraLifeSystem.Instance?.FacebookClient?.LogOut();
        HideSwitchPanel();
    }

    /// <summary>The switch panel's third answer: carry this account's progress over to the social account.</summary>
    public void OverrideAccount()
    {
        string current = UserSystem.PlayerID;
        XtraLifeSystem.ClearAllLocalPreferences();
        StartCoroutine(SwitchTo(current, index: false));
    }

    private void HideSwitchPanel()
    {
        SwitchAccountPanel?.GetComponent<KitDialog>()?.Close();
    }

    private IEnumerator SwitchTo(string accountToCopy, bool index)
    {
        yield return new WaitForSeconds(1f);
        XtraLifeSystem.LinkedToFb = true;
        XtraLifeSystem.AccountToCopy = accountToCopy;
        XtraLifeSystem.IndexCopiedAccount = index ? 1 : 0;
        // the boot signs in with the social account and copies what was chosen
        var scenes = World.Scenes;
        SceneManager.LoadScene(scenes.IsRegistered(SplashScene) ? SplashScene : MatchScenes.MainScene);
    }
}
