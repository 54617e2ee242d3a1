using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.UI;
using Orvanta.Services;
using static Orvanta.UiKit;

namespace Orvanta;

/// <summary>
/// The plain main menu until the hub is built: the player's rank and energy, the play button, practice
/// tracks by rank, and the friends with their challenges. It signs in first when nobody is signed in.
/// </summary>
public sealed class MainMenu : Behaviour
{
    /// <summary>The shop screen the menu's shop button opens.</summary>
    public ShopUI? Shop;
    public Text? Status, Player, Energy, TrackNumberText;
    /// <summary>The line where what went wrong is told, in the player's words (the details go to the log).</summary>
    public Text? ErrorLine;
    /// <summary>Seconds an error stays on screen.</summary>
    public const float ErrorSeconds = 8f;
    private float errorUntil;
    public Button? PlayButton;
    public RectTransform? PracticeList, FriendsList;
    public Button? ConnectButton, AddFriendButton;
    public InputField? FriendName;
    public UIEnum? LoadGameScreenUI, PracticeLoader;
    public GameObject? MainScreenModel, MainScreenGround;
    private bool started;

    private sealed class NoticeSlot { public string? Text; }

    /// <summary>A line the menu shows once when it opens next (a race given up, for one).</summary>
    public static string? Notice
    {
        get => World.Current.Static<NoticeSlot>().Text;
        set => World.Current.Static<NoticeSlot>().Text = value;
    }

    protected override void OnEnable()
    {
        UserSystem.OnRankChanged += RankChanged;
        MatchSystem.OnGetNextMap += ChangeTrackName;
        EnergySystem.OnEnergyChange += Refresh;
        GoldSystem.OnGoldChanged += Refresh;
    }

    protected override void OnDisable()
    {
        UserSystem.OnRankChanged -= RankChanged;
        MatchSystem.OnGetNextMap -= ChangeTrackName;
        EnergySystem.OnEnergyChange -= Refresh;
        GoldSystem.OnGoldChanged -= Refresh;
    }

    protected override void Start()
    {
        var session = XtraLifeSystem.Instance;
        if (session?.GamerCache != null)
        {
            Loaded();
            return;
        }
        if (Status != null) Status.Value = "Signing in...";
        session?.InitSystem(() =>
        {
            SystemManager.instance?.InitSystems();
            Loaded();
        }, () => { if (Status != null) Status.Value = "Could not sign in. Restart to try again."; });
    }

    private void Loaded()
    {
        started = true;
        if (Status != null) Status.Value = Notice ?? "";
        Notice = null;
        ChangeTrackName(MatchSystem.NextMapIndex);
        Refresh();
        FillPractice();
        ShowSocialRow();
        StartCoroutine(LoadFriends());
        // friends made on the social network since the last start become game friends
        XtraLifeSystem.Instance?.FetchFBFriends(ReloadFriends);
        if (MatchAutoplay.On) StartCoroutine(AutoPlay());
    }

    private IEnumerator AutoPlay()
    {
        yield return new WaitForSeconds(2.5f);
        // the energy comes with the systems' load from the backend, which a busy machine may still be waiting for
        for (float waited = 0; !EnergySystem.CanStartRace && waited < 10f; waited += Time.DeltaTime) yield return null;
        StartGame();
    }

    private void RankChanged(int rank, int mmr, float progress)
    {
        Refresh();
        FillPractice();
    }

    private void Refresh()
    {
        var ranks = RankSystem.Instance?.AllRankAssets ?? [];
        int rank = Math.Clamp(UserSystem.Rank, 0, Math.Max(0, ranks.Length - 1));
        string rankName = ranks.Length > 0 ? ranks[rank].Name : "Rank " + (rank + 1);
        if (Player != null)
            Player.Value = $"{UserSystem.DisplayName}   {rankName}   rating {UserSystem.MMR.ToString("N0", CultureInfo.InvariantCulture)}   ({(int)(UserSystem.RankProgress * 100)}%)";
        if (Energy != null)
            Energy.Value = "Gold " + GoldSystem.Gold.ToString("N0", CultureInfo.InvariantCulture) + "   Energy " + EnergySystem.Energy + "/" + EnergySystem.MaxEnergy;
        if (PlayButton != null) PlayButton.Interactable = EnergySystem.Energy > 0;
    }

    private void ChangeTrackName(int i)
    {
        if (TrackNumberText != null) TrackNumberText.Value = "TRACK " + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The play button: one energy, then the matchmaking screen.</summary>
    public void StartGame()
    {
        // nothing starts while the version screen holds the game
        if (!started || VersionSystem.Instance?.IsBlocking == true || !EnergySystem.SpendForRace()) return;
        MainScreenModel?.SetActive(false);
        LoadGameScreenUI?.OpenUI();
        Refresh();
    }

    private void FillPractice()
    {
        if (PracticeList == null) return;
        foreach (var c in PracticeList.Transform.Children.ToList()) Destroy(c.GameObject);
        int maps = Math.Min(RankSystem.Instance?.AllRankAssets.Length ?? 0, TrackIndex.Read(ContentFile.Root()).Maps.Length);
        for (int m = 0; m < maps; m++)
        {
            int map = m;
            bool open = UserSystem.Rank >= map;
            // tracks the rank has not reached stay grey and cannot be pressed
            var b = Button("Track" + m, PracticeList.Transform, "Track " + (m + 1), open ? ButtonColor : CancelColor, () => StartPractice(map), 20);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2((m % 2 == 0 ? -1 : 1) * 68, (m / 2) * 36), new Vector2(130, 32), new Vector2(0.5f, 0));
            b.Interactable = open;
        }
    }

    private void StartPractice(int map)
    {
        var match = MatchSystem.Instance!;
        match.MapIndex = map;
        match.MatchType = MatchSystem.MatchTypes.Practice;
        match.PlayerData = null;
        PracticeLoader?.OpenUI();
    }

    private IEnumerator LoadFriends()
    {
        var match = MatchSystem.Instance;
        var gamer = XtraLifeSystem.Instance?.GamerCache;
        if (match == null || gamer == null || FriendsList == null) yield break;
        var friends = gamer.ListFriends("private");
        var challenges = match.GetChallenges();
        var requests = FriendRequests();
        while (!friends.IsCompleted) yield return null;
        float waited = 0;
        while ((!challenges.IsCompleted || requests is { IsCompleted: false }) && waited < 5) { waited += Time.DeltaTime; yield return null; }
        if (!friends.IsResolved) yield break;
        foreach (var c in FriendsList.Transform.Children.ToList()) Destroy(c.GameObject);
        int row = 0;
        // who asked to be friends comes first, each with its Accept
        if (requests is { IsResolved: true })
            foreach (var q in requests.Value!["requests"].AsArray())
            {
                string asker = q["name"];
                var line = Widget("Request" + row, FriendsList.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, row * 48), new Vector2(280, 44), new Vector2(0.5f, 0));
                var label = Label("Name", line.Transform, asker + " asks", 20, TextAnchor.MiddleLeft);
                label.Rect.Stretch(4, 0, 120, 0);
                label.Color = HintColor;
                var b = Button("Accept", line.Transform, "Accept", ButtonColor, () => AcceptFriend(asker), 18);
                b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(112, 38), new Vector2(1, 0.5f));
                row++;
            }
        foreach (var f in friends.Value!)
        {
            string id = f["gamer_id"];
            string name = f["profile"]["displayName"];
            var line = Widget("Friend" + row, FriendsList.Transform).Place(new Vector2(0.5f, 0), new Vector2(0, row * 48), new Vector2(280, 44), new Vector2(0.5f, 0));
            var label = Label("Name", line.Transform, name, 20, TextAnchor.MiddleLeft);
            label.Rect.Stretch(4, 0, 120, 0);
            var (text, action) = ChallengeButton(id, match.ChallengeData ?? []);
            var b = Button("Challenge", line.Transform, text, action == null ? CancelColor : ButtonColor, () => action?.Invoke(), 18);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(112, 38), new Vector2(1, 0.5f));
            b.Interactable = action != null;
            row++;
        }
        if (row == 0)
        {
            var none = Label("NoFriends", FriendsList.Transform, "No friends yet: connect a social account to find them.", 18);
            none.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(270, 90), new Vector2(0.5f, 0));
            none.Color = HintColor;
        }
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
            if (Status != null) Status.Value = name + " is your friend now.";
            session.FetchFBFriends(ReloadFriends);
        }, e =>
        {
            if (Status != null) Status.Value = "Could not accept " + name + ": " + XtraLifeSystem.FailureText(e);
        });
    }

    private void ReloadFriends()
    {
        if (IsActiveAndEnabled) StartCoroutine(LoadFriends());
    }

    private void ShowSocialRow()
    {
        bool linked = XtraLifeSystem.LinkedToFb;
        ConnectButton?.GameObject.SetActive(!linked);
        FriendName?.GameObject.SetActive(linked);
        AddFriendButton?.GameObject.SetActive(linked);
    }

    /// <summary>Links this account to a social account (the sign-in dialog asks which), then finds the friends there.</summary>
    public void ConnectSocial()
    {
        var session = XtraLifeSystem.Instance;
        if (!started || session == null) return;
        if (Status != null) Status.Value = "Connecting...";
        session.BindToFacebook(() =>
        {
            if (Status != null) Status.Value = "Connected.";
            ShowSocialRow();
            session.FetchFBFriends(ReloadFriends);
        }, e =>
        {
            if (Status != null) Status.Value = "";
            if (e.ErrorCode == ErrorCode.Cancelled) return;
            XtraLifeSystem.LogFailure("Could not connect the social account: ", e);
            ShowError(e.ErrorCode == ErrorCode.NetworkError ? ServerUnreachable : "Could not connect the account. Try again.");
        });
    }

    /// <summary>Asks someone on the social network, by user name, to be friends; once both agree they become game friends.</summary>
    public void AddFriend()
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        var name = FriendName?.Text.Trim() ?? "";
        if (session?.CloudCache == null || token == null || name.Length == 0) return;
        if (Status != null) Status.Value = "Adding " + name + "...";
        session.CloudCache.Social.Befriend(token, name).Done(res =>
        {
            // a friendship needs both sides: the other one accepts the request, unless it had asked first
            if (Status != null) Status.Value = res["friends"].AsBool() ? name + " is your friend now." : "Asked " + name + " to be your friend.";
            FriendName!.Text = "";
            session.FetchFBFriends(ReloadFriends);
        }, e =>
        {
            if (Status != null) Status.Value = "";
            XtraLifeSystem.LogFailure("Could not add " + name + ": ", e);
            ShowError(AddFriendError(name, e));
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

    /// <summary>Tells the player what went wrong, on its own line, for a few seconds.</summary>
    public void ShowError(string? sentence)
    {
        if (ErrorLine == null) return;
        ErrorLine.Value = sentence ?? "";
        var box = ErrorLine.Transform.Parent?.GameObject;
        box?.SetActive(!string.IsNullOrEmpty(sentence));
        errorUntil = Time.Now + ErrorSeconds;
    }

    protected override void Update()
    {
        if (ErrorLine != null && ErrorLine.Value.Length > 0 && Time.Now >= errorUntil) ShowError(null);
    }

    /// <summary>The button a friend's row shows, from the challenges between the two.</summary>
    private (string Text, Action? Action) ChallengeButton(string friend, ChallengeDataWrapper[] challenges)
    {
        foreach (var ch in challenges)
        {
            if (ch.ChallengerID == friend)
                switch (ch.Status)
                {
                    case ChallengeStatus.Active: return ("In match", null);
                    case ChallengeStatus.ActiveNMapReady: return ("Accept", () => Defend(friend, ch.MapData));
                }
            else if (ch.OpponentID == friend && ch.Status == ChallengeStatus.ActiveNMapReady)
            {
                var left = TimeSpan.FromMilliseconds(ch.TimeStartTS + 24L * 3600 * 1000 - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                if (left > TimeSpan.Zero) return ($"Wait {(int)left.TotalHours}h{left.Minutes:00}", null);
            }
        }
        return ("Challenge", () => Challenge(friend));
    }

    private void Challenge(string friend) => StartCoroutine(StartChallenge(friend, MatchSystem.MatchTypes.Challenge, null));
    private void Defend(string friend, PlayerDataWrapper run) => StartCoroutine(StartChallenge(friend, MatchSystem.MatchTypes.Defend, run));

    private IEnumerator StartChallenge(string friend, MatchSystem.MatchTypes type, PlayerDataWrapper? run)
    {
        if (!EnergySystem.SpendForRace()) yield break;
        var match = MatchSystem.Instance!;
        match.MatchType = type;
        match.OpponentID = friend;
        match.PlayerData = run == null ? null : [run];
        if (Status != null) Status.Value = type == MatchSystem.MatchTypes.Defend ? "Accepting the challenge..." : "Sending the challenge...";
        // the menu stays up after a failed request, so a message from an earlier one must not count for this one
        match.ErrorMsg = null;
        yield return match.StartFindMatch();
        if (type == MatchSystem.MatchTypes.Defend && !string.IsNullOrEmpty(match.ErrorMsg))
        {
            if (Status != null) Status.Value = "";
            ShowError(match.ErrorMsg);
            yield break;
        }
        PracticeLoader?.OpenUI();
    }
}
