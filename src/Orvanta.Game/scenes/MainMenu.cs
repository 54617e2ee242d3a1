/*
 * Build lays out the menu scene in code, gives the new MainMenu its labels, lists and buttons, and
 * makes the matchmaking and race loader screens. From then on Start either finds a session or
 * signs in, and both ways end in Loaded, which fills the labels, the practice list and the friends
 * list. A race starts in one of three ways: StartGame opens matchmaking, while StartPractice and
 * StartChallenge write their choice into the shared MatchSystem and open the race loader directly.
 * The social actions end in ReloadFriends, which runs the LoadFriends coroutine again to rebuild
 * the friends rows.
 */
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
    public Text? Status, Player, Energy, TrackNumberText;
    public Button? PlayButton;
    public RectTransform? PracticeList, FriendsList;
    public Button? ConnectButton, AddFriendButton;
    public InputField? FriendName;
    /// <summary>
    /// StartGame opens the first; practice and challenges open the second, because they need no
    /// search for opponents.
    /// </summary>
    public UIEnum? LoadGameScreenUI, PracticeLoader;
    public GameObject? MainScreenModel, MainScreenGround;
    /// <summary>
    /// Set once in Loaded. Until then StartGame and ConnectSocial return at once, so a press during
    /// sign-in does nothing.
    /// </summary>
    private bool started;

    public static void Build()
    {
        MatchScenes.Stage(new Vector4(0.3f, 0.55f, 0.92f, 1f));
        var ground = MatchScenes.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(80, 1, 80), new Vector4(0.36f, 0.62f, 0.32f, 1f));
        var grounds = new GameObject("Grounds");
        // Without a RankSystem the array is empty, the loop below is skipped and
        // SetGroundInMainScene receives no looks.
        var looks = new GameObject[RankSystem.Instance?.AllRankAssets.Length ?? 0];
        for (int i = 0; i < looks.Length; i++)
        {
            // one ground look per league, lighter through its divisions
            var league = RankSystem.LeagueOf(i);
            // Leagues 0 to 2 have their own colour; any other value takes the last one.
            var tint = league switch { 0 => new Vector4(0.36f, 0.62f, 0.32f, 1f), 1 => new Vector4(0.78f, 0.7f, 0.45f, 1f), 2 => new Vector4(0.55f, 0.6f, 0.7f, 1f), _ => new Vector4(0.5f, 0.4f, 0.65f, 1f) };
            // The factor scales alpha along with the colour, so 0.2 is added to alpha to keep it
            // at 1 or more. For league 0, division 0, green is 0.62 * 0.85 = 0.527 and alpha is
            // 0.85 + 0.2 = 1.05.
            looks[i] = MatchScenes.Box("Ground" + i, Vector3.Zero, Vector3.One, tint * (0.85f + 0.04f * RankSystem.DivisionOf(i)) + new Vector4(0, 0, 0, 0.2f), grounds.Transform);
            looks[i].SetActive(false);
        }
        var setGround = ground.AddComponent<SetGroundInMainScene>();
        setGround.Grounds = looks;
        setGround.GetGroundFromServer = true;
        var model = MatchScenes.Racer("MainScreenModel", new Vector3(0, 0, 0), new Vector4(0.95f, 0.55f, 0.15f, 1f));

        // If the template resource is not found, the null-conditional leaves SystemManagerTemplate
        // null instead of throwing here.
        new GameObject("InitSystemManager").AddComponent<InitSystemManager>().SystemManagerTemplate =
            Resources.Load<SystemManagerTemplate>(SystemAssets.Path)?.Prefab;

        var canvas = Canvas("MainMenuUI");
        var menu = new GameObject("MainMenu").AddComponent<MainMenu>();
        menu.MainScreenModel = model.GameObject;
        menu.MainScreenGround = ground;

        var top = Panel("Top", canvas.Transform, PanelColor);
        top.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(1240, 70), new Vector2(0.5f, 0));
        menu.Player = Label("Player", top.Transform, "", 26, TextAnchor.MiddleLeft);
        menu.Player.Rect.Stretch(24, 0, 400, 0);
        menu.Energy = Label("Energy", top.Transform, "", 26, TextAnchor.MiddleRight);
        menu.Energy.Rect.Stretch(800, 0, 24, 0);

        menu.TrackNumberText = Label("TrackNumber", canvas.Transform, "", 34);
        menu.TrackNumberText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(400, 44), new Vector2(0.5f, 1));
        menu.TrackNumberText.Shadow = true;
        menu.PlayButton = Button("Play", canvas.Transform, "PLAY", new Vector4(1f, 0.55f, 0.12f, 1f), menu.StartGame, 40);
        menu.PlayButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(300, 84), new Vector2(0.5f, 1));
        menu.Status = Label("Status", canvas.Transform, "", 24);
        menu.Status.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -170), new Vector2(700, 36), new Vector2(0.5f, 1));
        menu.Status.Shadow = true;

        menu.PracticeList = SidePanel(canvas.Transform, "Practice", "PRACTICE", left: true);
        menu.FriendsList = SidePanel(canvas.Transform, "Friends", "FRIENDS", left: false);
        // Replaces the insets SidePanel gave the list. The bottom inset of 66 is the social row's
        // 12 offset plus its 44 height plus a gap of 10, so friend rows and social row stay apart.
        menu.FriendsList.Stretch(10, 50, 10, 66);
        // the social row under the friends: connect a social account, then befriend people by their name there
        var social = menu.FriendsList.Transform.Parent!;
        // Occupies the same strip as the name field and Add button below; ShowSocialRow shows
        // either this button or those two.
        menu.ConnectButton = Button("Connect", social, "Connect Facebook", new Vector4(0.23f, 0.35f, 0.6f, 1f), menu.ConnectSocial, 20);
        menu.ConnectButton.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(280, 44), new Vector2(0.5f, 1));
        menu.FriendName = Field("FriendName", social, "Friend's name", 32, 20);
        // In the 300 wide panel the field runs from 10 to 196 and the Add button from 206 to 290,
        // which leaves 10 between them.
        menu.FriendName.GetComponent<RectTransform>()!.Place(new Vector2(0, 1), new Vector2(10, -12), new Vector2(186, 44), new Vector2(0, 1));
        menu.AddFriendButton = Button("AddFriend", social, "Add", ButtonColor, menu.AddFriend, 20);
        menu.AddFriendButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-10, -12), new Vector2(84, 44), new Vector2(1, 1));

        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        // The loader comes before the matchmaking screen, which needs the loader's screenName to
        // know where to go next.
        var loader = RaceLoader(canvas.Transform);
        var matchmaking = Matchmaking(canvas.Transform, loader.screenName!);
        menu.LoadGameScreenUI = matchmaking.screenName;
        menu.PracticeLoader = loader.screenName;
        ui.allUIController = [matchmaking, loader, VersionUI.Build()];
    }

    /// <summary>
    /// Returns the inner list, not the panel, so callers can parent rows to it directly; the panel
    /// itself is the list's parent. The flag mirrors anchor, pivot and the 20 margin, so both sides
    /// keep the same distance from the edge.
    /// </summary>
    private static RectTransform SidePanel(Transform parent, string name, string title, bool left)
    {
        var p = Panel(name, parent, PanelColor);
        p.Rect.Place(new Vector2(left ? 0 : 1, 0), new Vector2(left ? 20 : -20, 100), new Vector2(300, 420), new Vector2(left ? 0 : 1, 0));
        var t = Label("Title", p.Transform, title, 26);
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(280, 36), new Vector2(0.5f, 0));
        t.Color = HintColor;
        var list = Widget("List", p.Transform);
        list.Stretch(10, 50, 10, 10);
        return list;
    }

    /// <summary>A screen of type <typeparamref name="T"/> with a hidden full-screen content panel carrying a caption.</summary>
    public static T Screen<T>(Transform canvas, string name, string caption) where T : ContentScreen, new()
    {
        // The screen component sits on the holder, which stays active, and only the Content child
        // is hidden. Deactivating the holder instead would also switch off the component that has
        // to show the content.
        var holder = Widget(name, canvas);
        holder.Stretch();
        var content = Panel("Content", holder.Transform, new Vector4(0.06f, 0.08f, 0.16f, 0.96f), 0);
        content.Rect.Stretch();
        var text = Label("Caption", content.Transform, caption, 34);
        // Positive y points down, so -40 puts the caption above the centre and leaves room below
        // it, where RaceLoader places its bar.
        text.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -40), new Vector2(900, 50));
        var screen = holder.GameObject.AddComponent<T>();
        screen.Content = content.GameObject;
        screen.screenName = new UIEnum { Name = name };
        content.GameObject.SetActive(false);
        return screen;
    }

    /// <summary>The race loader: "Loading..." and a bar that fills with the load.</summary>
    public static DefaultLoadUI RaceLoader(Transform canvas)
    {
        // its own canvas, so it can outlive the scene it was opened in
        var own = Canvas("RaceLoaderCanvas", 40);
        var loader = Screen<DefaultLoadUI>(own.Transform, "DefaultLoadUI", "Loading the track...");
        var back = Panel("BarBack", loader.Content!.Transform, new Vector4(0.2f, 0.22f, 0.3f, 1f), 8);
        back.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(600, 24));
        var bar = Panel("Bar", back.Transform, new Vector4(1f, 0.55f, 0.12f, 1f), 8);
        bar.Rect.Stretch();
        // The bar is stretched over its whole back panel, so progress shows through FillAmount
        // alone, starting from empty.
        bar.FillAmount = 0;
        loader.ProgressBar = bar;
        loader.GoToSceneName = RaceScenes.GameScene;
        return loader;
    }

    /// <summary>
    /// Builds the search screen with five player cards and an error box. The given loader name is
    /// stored as DefaultLoadUIScreen, and the error box's BACK button calls the screen's own
    /// BackToMainScene.
    /// </summary>
    public static LoadGameUI Matchmaking(Transform canvas, UIEnum raceLoader)
    {
        var screen = Screen<LoadGameUI>(canvas, "LoadGameUI", "");
        var content = screen.Content!.Transform;
        screen.DefaultLoadUIScreen = raceLoader;
        screen.TrackNumberText = Label("TrackNumber", content, "", 40);
        screen.TrackNumberText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(600, 56), new Vector2(0.5f, 0));
        var title = Label("Title", content, "FINDING OPPONENTS", 28);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(600, 40), new Vector2(0.5f, 0));
        title.Color = HintColor;
        var slots = new FindPlayerController[1 + 4];
        for (int i = 0; i < slots.Length; i++)
        {
            var card = Panel("Slot" + i, content, i == 0 ? new Vector4(0.35f, 0.25f, 0.1f, 1f) : new Vector4(0.14f, 0.17f, 0.3f, 1f));
            // Centres the five cards around slot 2: x runs -472, -236, 0, 236, 472. With a width
            // of 220 that leaves 16 between cards. Another number of slots needs another centre
            // than 2.
            card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 2) * 236, 40), new Vector2(220, 260));
            // PlaceColours has five entries, so the index is capped at 4. Multiplying by 0.9
            // darkens the colour and lowers alpha too; the added 0.1 brings alpha back to 1.
            var badge = Panel("Racer", card.Transform, MatchScenes.PlaceColours[Math.Min(i, 4)] * 0.9f + new Vector4(0, 0, 0, 0.1f), 40);
            badge.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(80, 140), new Vector2(0.5f, 0));
            var slot = card.GameObject.AddComponent<FindPlayerController>();
            // The searching text and the name share one rectangle, so the name starts hidden and
            // the two must not be shown together.
            slot.SearchingText = Label("Searching", card.Transform, "Finding Player", 22);
            slot.SearchingText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(210, 36), new Vector2(0.5f, 1));
            slot.NameText = Label("Name", card.Transform, "", 24);
            slot.NameText.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(210, 36), new Vector2(0.5f, 1));
            slot.NameText.GameObject.SetActive(false);
            slots[i] = slot;
        }
        screen.Controller = slots;
        // Created after the cards, so as a later sibling it lies over them when shown.
        var box = Panel("ErrorBox", content, new Vector4(0.3f, 0.08f, 0.1f, 0.98f));
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(640, 220));
        screen.ErrorText = Label("ErrorText", box.Transform, "", 28);
        screen.ErrorText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(600, 90), new Vector2(0.5f, 0));
        screen.ErrorText.Color = ErrorColor;
        var ok = Button("Back", box.Transform, "BACK", ButtonColor, screen.BackToMainScene);
        ok.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(200, 60), new Vector2(0.5f, 1));
        screen.ErrorBox = box.GameObject;
        box.GameObject.SetActive(false);
        return screen;
    }

    // ---- behaviour

    protected override void OnEnable()
    {
        // These events are static and outlive the menu, so OnDisable has to remove the same
        // handlers; otherwise a menu that is gone would still be called, and a re-enabled one
        // would be called twice.
        UserSystem.OnRankChanged += RankChanged;
        MatchSystem.OnGetNextMap += ChangeTrackName;
    }

    protected override void OnDisable()
    {
        UserSystem.OnRankChanged -= RankChanged;
        MatchSystem.OnGetNextMap -= ChangeTrackName;
    }

    protected override void Start()
    {
        var session = XtraLifeSystem.Instance;
        // A cached gamer means someone is already signed in, so both the sign-in and InitSystems
        // are skipped.
        if (session?.GamerCache != null)
        {
            Loaded();
            return;
        }
        if (Status != null) Status.Value = "Signing in...";
        session?.InitSystem(() =>
        {
            // The systems are started before Loaded, which reads rank, energy and the next map
            // from them.
            SystemManager.instance?.InitSystems();
            Loaded();
        }, () => { if (Status != null) Status.Value = "Could not sign in. Restart to try again."; });
    }

    private void Loaded()
    {
        started = true;
        if (Status != null) Status.Value = "";
        // The next map may have been known before this menu subscribed to OnGetNextMap, so the
        // current index is shown by hand once.
        ChangeTrackName(MatchSystem.NextMapIndex);
        Refresh();
        FillPractice();
        ShowSocialRow();
        // Shows the friends already known without waiting for the social fetch below, which
        // rebuilds the list when it reports back.
        StartCoroutine(LoadFriends());
        // friends made on the social network since the last start become game friends
        XtraLifeSystem.Instance?.FetchFBFriends(ReloadFriends);
        if (MatchAutoplay.On) StartCoroutine(AutoPlay());
    }

    /// <summary>
    /// Goes through StartGame after 2.5 seconds, so the energy and version checks hold for
    /// automatic play as well.
    /// </summary>
    private IEnumerator AutoPlay()
    {
        yield return new WaitForSeconds(2.5f);
        StartGame();
    }

    /// <summary>
    /// The arguments are not used: Refresh and FillPractice read UserSystem, which therefore must
    /// hold the new values before it raises the event. The practice list is rebuilt because rank
    /// decides which tracks are open.
    /// </summary>
    private void RankChanged(int rank, int mmr, float progress)
    {
        Refresh();
        FillPractice();
    }

    private void Refresh()
    {
        var ranks = RankSystem.Instance?.AllRankAssets ?? [];
        // Keeps the index inside the assets: rank 12 with 10 assets becomes 9. The inner Max
        // matters for an empty list, where the upper bound would be -1 and Math.Clamp throws if
        // the maximum is below the minimum.
        int rank = Math.Clamp(UserSystem.Rank, 0, Math.Max(0, ranks.Length - 1));
        string rankName = ranks.Length > 0 ? ranks[rank].Name : "Rank " + (rank + 1);
        // The rating gets thousands separators that don't depend on the system language, as in
        // 1,234. Progress is cut, not rounded: 0.379 shows as 37%.
        if (Player != null)
            Player.Value = $"{UserSystem.DisplayName}   {rankName}   rating {UserSystem.MMR.ToString("N0", CultureInfo.InvariantCulture)}   ({(int)(UserSystem.RankProgress * 100)}%)";
        if (Energy != null) Energy.Value = "Energy " + EnergySystem.Energy + " / " + EnergySystem.MaxEnergy;
        if (PlayButton != null) PlayButton.Interactable = EnergySystem.Energy > 0;
    }

    /// <summary>
    /// The index counts from zero and the label from one, so index 4 reads TRACK 5.
    /// </summary>
    private void ChangeTrackName(int i)
    {
        if (TrackNumberText != null) TrackNumberText.Value = "TRACK " + (i + 1).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The play button: one energy, then the matchmaking screen.</summary>
    public void StartGame()
    {
        // The button's greyed state is not relied on, since AutoPlay calls this too. A missing
        // VersionSystem counts as not blocking.
        if (!started || EnergySystem.Energy <= 0 || VersionSystem.Instance?.IsBlocking == true) return;
        EnergySystem.Energy -= 1;
        MainScreenModel?.SetActive(false);
        LoadGameScreenUI?.OpenUI();
        // Runs after the energy is taken, so the label shows the new amount and the button greys
        // out when it reaches zero.
        Refresh();
    }

    private void FillPractice()
    {
        if (PracticeList == null) return;
        // ToList copies the children first, so destroying them cannot disturb the enumeration.
        foreach (var c in PracticeList.Transform.Children.ToList()) Destroy(c.GameObject);
        // Each track is tied to the rank with the same index, so the shorter of the two lists sets
        // the count: 12 ranks and 9 maps give 9 buttons.
        int maps = Math.Min(RankSystem.Instance?.AllRankAssets.Length ?? 0, TrackIndex.Read(ContentFile.Root()).Maps.Length);
        for (int m = 0; m < maps; m++)
        {
            // A copy for the lambda below. The loop variable is shared by all its closures, so
            // without the copy each button would start with its final value.
            int map = m;
            // Rank 2 opens indices 0, 1 and 2, labelled Track 1 to Track 3.
            bool open = UserSystem.Rank >= map;
            // tracks the rank has not reached stay grey and cannot be pressed
            var b = Button("Track" + m, PracticeList.Transform, "Track " + (m + 1), open ? ButtonColor : CancelColor, () => StartPractice(map), 20);
            // Two columns filled row by row: m = 5 lands on the right at x 68, and 5 / 2 = 2 rows
            // down, at y 72.
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2((m % 2 == 0 ? -1 : 1) * 68, (m / 2) * 36), new Vector2(130, 32), new Vector2(0.5f, 0));
            b.Interactable = open;
        }
    }

    /// <summary>
    /// Practice costs no energy. PlayerData is cleared so that a run left from an earlier challenge
    /// is not carried into it, and the match is fully set before the loader opens.
    /// </summary>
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
        // All requests are started before the first wait, so they run side by side.
        var friends = gamer.ListFriends("private");
        var challenges = match.GetChallenges();
        var requests = FriendRequests();
        while (!friends.IsCompleted) yield return null;
        float waited = 0;
        // The friends are required and waited for without limit; challenges and requests get at
        // most 5 more seconds. A null requests promise does not match the pattern and so holds
        // nothing up.
        while ((!challenges.IsCompleted || requests is { IsCompleted: false }) && waited < 5) { waited += Time.DeltaTime; yield return null; }
        // On failure the rows already on screen stay, because clearing only happens after this
        // check.
        if (!friends.IsResolved) yield break;
        // From here to the end there is no yield, so two overlapping runs cannot mix their rows;
        // the later one simply replaces the list. Keep it that way when adding steps.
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
            // Read only after the wait above. With no challenge data, each friend gets the plain
            // Challenge button.
            var (text, action) = ChallengeButton(id, match.ChallengeData ?? []);
            var b = Button("Challenge", line.Transform, text, action == null ? CancelColor : ButtonColor, () => action?.Invoke(), 18);
            b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(112, 38), new Vector2(1, 0.5f));
            b.Interactable = action != null;
            // The counter runs on from the requests, so after two of them the first friend sits at
            // y 96.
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
        // LoadFriends takes null as nothing to wait for and no request rows to draw.
        if (!XtraLifeSystem.LinkedToFb || session?.CloudCache == null || token == null) return null;
        return session.CloudCache.Social.FriendRequests(token);
    }

    /// <summary>Accepts a friend request; the two then find each other as game friends.</summary>
    public void AcceptFriend(string name)
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        if (session?.CloudCache == null || token == null) return;
        // Success refetches the friends and then rebuilds the list; failure only writes the reason
        // and leaves the row, so Accept can be pressed again.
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
        // The network callback can arrive after the menu was switched off, when no coroutine
        // should be started on it.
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
            // Reads LinkedToFb again, so the link must already be recorded when this callback
            // runs.
            ShowSocialRow();
            session.FetchFBFriends(ReloadFriends);
        }, e =>
        {
            if (Status != null)
                Status.Value = e.ErrorCode == ErrorCode.Cancelled ? "" : "Could not connect: " + XtraLifeSystem.FailureText(e);
        });
    }

    /// <summary>Asks someone on the social network, by user name, to be friends; once both agree they become game friends.</summary>
    public void AddFriend()
    {
        var session = XtraLifeSystem.Instance;
        var token = session?.FacebookClient?.AccessToken;
        var name = FriendName?.Text.Trim() ?? "";
        // A name of only spaces is empty after Trim, and then nothing is sent.
        if (session?.CloudCache == null || token == null || name.Length == 0) return;
        if (Status != null) Status.Value = "Adding " + name + "...";
        session.CloudCache.Social.Befriend(token, name).Done(res =>
        {
            // a friendship needs both sides: the other one accepts the request, unless it had asked first
            if (Status != null) Status.Value = res["friends"].AsBool() ? name + " is your friend now." : "Asked " + name + " to be your friend.";
            // The name was not empty, so it came from FriendName and the field cannot be null
            // here. A failed request leaves the text in place for another try.
            FriendName!.Text = "";
            session.FetchFBFriends(ReloadFriends);
        }, e =>
        {
            if (Status != null) Status.Value = "Could not add " + name + ": " + XtraLifeSystem.FailureText(e);
        });
    }

    /// <summary>The button a friend's row shows, from the challenges between the two.</summary>
    private (string Text, Action? Action) ChallengeButton(string friend, ChallengeDataWrapper[] challenges)
    {
        // The first challenge that yields a button wins, in array order. One that matches the
        // friend but no case below is passed over and the search goes on.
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
                // Time left of the 24 hours since the challenge started, in Unix milliseconds. A
                // start 90 minutes ago leaves 22.5 hours and reads Wait 22h30. Once it has run
                // out, the loop goes on and the friend can be challenged again.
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
        if (EnergySystem.Energy <= 0) yield break;
        EnergySystem.Energy -= 1;
        var match = MatchSystem.Instance!;
        match.MatchType = type;
        match.OpponentID = friend;
        // A defence carries the one run to race against; a new challenge has none, and null clears
        // what an earlier match left.
        match.PlayerData = run == null ? null : [run];
        if (Status != null) Status.Value = type == MatchSystem.MatchTypes.Defend ? "Accepting the challenge..." : "Sending the challenge...";
        yield return match.StartFindMatch();
        // Only a failed defence stops here with its message; a new challenge goes on to the race
        // whatever ErrorMsg holds.
        if (type == MatchSystem.MatchTypes.Defend && !string.IsNullOrEmpty(match.ErrorMsg))
        {
            if (Status != null) Status.Value = match.ErrorMsg;
            yield break;
        }
        PracticeLoader?.OpenUI();
    }
}
