/*
 * Checks the hub's screens against the game systems they show and change. The constructor enters a
 * world, loads the game content, ties the device clock to game time and builds a canvas; helper
 * methods then build one screen on that canvas through HubScreens. A test usually sets the static
 * systems (energy, gold, user, match), builds the screen, steps frames and reads texts, colours
 * and active objects. Because the clock follows the stepped frames, waits of minutes pass without
 * real waiting.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Storage;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Screens;

/// <summary>The hub's screens in a world of their own: the top bar's counts, practice, board rows, the account switch and settings.</summary>
public sealed class HubTests : IDisposable
{
    private readonly World world = new();
    /// <summary>
    /// Held for the whole test, since the static systems and Time that the tests use belong to the
    /// world that is entered; Dispose leaves it before the world itself goes.
    /// </summary>
    private readonly IDisposable scope;
    /// <summary>
    /// The moment at game time 0. A test that needs an event in n seconds adds n to it.
    /// </summary>
    private readonly DateTime start = new(2026, 5, 1, 12, 0, 0);
    private readonly GameObject canvas;

    /// <summary>
    /// The order matters: the world is entered first, because loading content, setting the clock
    /// and creating objects work on the entered world. The systems are created here, so a test can
    /// set their values before it builds a screen.
    /// </summary>
    public HubTests()
    {
        scope = world.Enter();
        GameContent.Load(world);
        // the device clock runs with the world's game time, so the countdowns can be stepped
        DeviceClock.Set(() => start.AddSeconds(Time.Now));
        using (world.Construct())
        {
            new GameObject("Systems").AddComponent<SystemManager>();
            canvas = UiKit.Canvas("Test");
        }
    }

    public void Dispose()
    {
        scope.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Builds the top bar, steps one frame and then calls OnEnter by hand, as no UIManager is there
    /// to do it. Energy, gold or rating set before this call are what the bar opens with.
    /// </summary>
    private MainOverlayUI Overlay()
    {
        MainOverlayUI o;
        using (world.Construct()) o = HubScreens.Overlay(canvas.Transform);
        world.StepFrame();
        o.OnEnter();
        return o;
    }

    /// <summary>
    /// Steps whole frames and rounds up, so at least the time asked for passes: 0.03 s at a step of
    /// 0.02 s takes 2 frames. Tests add a tenth of a second or so to land clearly past a deadline.
    /// </summary>
    private void Seconds(float s) => world.StepFrames((int)MathF.Ceiling(s / Time.FixedDeltaTime));

    /// <summary>
    /// From 60 seconds up the text shows whole minutes, rounded down, and below that seconds: 75
    /// gives "1m" and 59 gives "59s". Hours are not split off, so 7510 seconds are "125m", and a
    /// time already past reads "0s".
    /// </summary>
    [Theory]
    [InlineData(75, "1m")]
    [InlineData(60, "1m")]
    [InlineData(59, "59s")]
    [InlineData(0, "0s")]
    [InlineData(-3, "0s")]
    [InlineData(2 * 3600 + 5 * 60 + 10, "125m")]
    public void Time_left_shows_minutes_then_seconds(int seconds, string text) =>
        Assert.Equal(text, MainOverlayUI.RemainingText(TimeSpan.FromSeconds(seconds)));

    [Fact]
    public void At_no_energy_the_bar_counts_down_in_red_then_the_first_token_comes_back_in_white()
    {
        EnergySystem.MaxEnergy = 5;
        EnergySystem.Energy = 0;
        // The token is due 75 s after the start. After 15.1 s a little under 59.9 s are left,
        // which reads "59s"; 60 s more goes past the deadline and brings the token.
        EnergySystem.Instance!.replenishTime = start.AddSeconds(75);
        var o = Overlay();
        world.StepFrame();
        Assert.Equal("1m", o.EnergyText!.Value);
        Assert.Equal(MainOverlayUI.EmptyEnergyColor, o.EnergyText.Color);
        Seconds(15.1f);
        Assert.Equal("59s", o.EnergyText.Value);
        Seconds(60);
        Assert.Equal("1/5", o.EnergyText.Value);
        // One in each channel is opaque white, so the red of the empty bar has to be taken back
        // when the token arrives.
        Assert.Equal(Vector4.One, o.EnergyText.Color);
        Assert.Equal(1, EnergySystem.Energy);
    }

    [Fact]
    public void Changes_at_no_energy_keep_one_countdown_running()
    {
        EnergySystem.MaxEnergy = 5;
        EnergySystem.RefreshIntervalTime = 1;
        EnergySystem.Energy = 0;
        EnergySystem.Instance!.replenishTime = start.AddSeconds(30);
        var o = Overlay();
        world.StepFrame();
        // Counted after a frame with the countdown already running, so the number includes it and
        // the changes below can be held against it.
        int running = o.RunningRoutineCount;
        // each change of the count at 0 (a refused start, a load, a refresh) reaches the bar
        for (int i = 0; i < 3; i++)
        {
            o.onEnergyChanged();
            o.Refresh();
            world.StepFrame();
        }
        // An extra countdown would show here as a higher count, and could otherwise hand out a
        // second token when the time is up.
        Assert.Equal(running, o.RunningRoutineCount);
        Seconds(30.1f);
        Assert.Equal("1/5", o.EnergyText!.Value);
        Assert.Equal(1, EnergySystem.Energy);
        // at 0 again later, the countdown starts anew
        EnergySystem.Energy = 0;
        // The deadline is taken from the present game time. The extra half second keeps the text
        // at "20s" after the frame stepped below, as seconds are rounded down.
        EnergySystem.Instance.replenishTime = start.AddSeconds(Time.Now + 20.5);
        o.onEnergyChanged();
        world.StepFrame();
        Assert.Equal("20s", o.EnergyText.Value);
        Assert.Equal(MainOverlayUI.EmptyEnergyColor, o.EnergyText.Color);
    }

    [Fact]
    public void Below_the_maximum_a_token_refills_each_interval_and_a_full_bar_stays_full()
    {
        EnergySystem.MaxEnergy = 5;
        // The interval is in minutes: with 1, the count is still 4 after 59 s and reaches 5 once
        // 60.1 s have passed.
        EnergySystem.RefreshIntervalTime = 1;
        EnergySystem.Energy = 4;
        var o = Overlay();
        Assert.Equal("4/5", o.EnergyText!.Value);
        Seconds(59);
        Assert.Equal(4, EnergySystem.Energy);
        Seconds(1.1f);
        Assert.Equal("5/5", o.EnergyText.Value);
        // More than two further intervals pass, so a refill that ignored the maximum would show as
        // 6 or 7.
        Seconds(130);
        Assert.Equal(5, EnergySystem.Energy);
        // entering again starts one refill, not a second one beside a running one
        EnergySystem.Energy = 3;
        o.OnEnter();
        o.OnEnter();
        Seconds(60.1f);
        // From 3, one refill gives 4 after a minute; two running side by side would give 5.
        Assert.Equal(4, EnergySystem.Energy);
    }

    /// <summary>
    /// The two cases take different ways to the next token: 4 refills by the interval, 0 by the
    /// countdown to replenishTime. Both are set to a minute, so the same wait fits them.
    /// </summary>
    [Theory]
    [InlineData(4)]
    [InlineData(0)]
    public void A_bar_hidden_when_the_systems_load_runs_its_refill_once_shown_again(int energy)
    {
        EnergySystem.MaxEnergy = 5;
        EnergySystem.RefreshIntervalTime = 1;
        EnergySystem.Energy = energy;
        EnergySystem.Instance!.replenishTime = start.AddSeconds(60);
        var o = Overlay();
        // Capturing starts before the bar is hidden, so a warning logged while it is refreshed out
        // of sight, shown again or refilled fails the test.
        using var log = world.Log.Capture();
        // a screen opened before sign-in finished hides the bar; the load's refresh finds it hidden
        o.GameObject.SetActive(false);
        o.Refresh();
        o.GameObject.SetActive(true);
        // The wait starts after the bar is shown again; a refill dropped while it was hidden would
        // leave the count where it was.
        Seconds(60.1f);
        Assert.Equal(energy + 1, EnergySystem.Energy);
        Assert.Equal(energy + 1 + "/5", o.EnergyText!.Value);
        Assert.Empty(log.Messages(Engine.Diagnostics.LogLevel.Warning));
    }

    /// <summary>
    /// 1234 and 567 make 1801, shown as "1,801", with five icons in flight. Earning 0 runs the same
    /// routine but sends no icons and leaves the total at 40.
    /// </summary>
    [Theory]
    [InlineData(1234, 567, 5)]
    [InlineData(40, 0, 0)]
    public void Gold_counts_up_to_the_exact_total_and_a_reward_sends_icons(int gold, int earned, int icons)
    {
        GoldSystem.Gold = gold;
        var o = Overlay();
        var routine = o.StartCoroutine(o.UpdateGold(earned, new Vector3(640, 400, 0)));
        world.StepFrames(3);
        // The icons are counted early, while they fly; at the end of the test none may be left
        // under the panel.
        Assert.Equal(icons, o.TopPanel!.GetComponentsInChildren<MovingCoin>().Count);
        var seen = new List<string>();
        // The text is read after each frame until the routine ends. The cap of 200 frames keeps a
        // routine that hangs from hanging the test; the total checked below would then be wrong or
        // the icons still there.
        for (int i = 0; i < 200 && !routine.IsDone; i++) { world.StepFrame(); seen.Add(o.CoinText!.Value); }
        Assert.Equal((gold + earned).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), o.CoinText!.Value);
        Assert.Equal(gold + earned, GoldSystem.Gold);
        // the number counts through values between, never past the total
        var values = seen.Select(v => int.Parse(v, System.Globalization.NumberStyles.AllowThousands, System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Pairing each value with the one after it checks that the number does not drop on the
        // way.
        Assert.True(values.Zip(values.Skip(1)).All(p => p.First <= p.Second));
        Assert.All(values, v => Assert.InRange(v, gold, gold + earned));
        // At least one value strictly between start and total proves that it counts instead of
        // jumping. With nothing earned there is no such value, hence the condition.
        if (earned > 0) Assert.Contains(values, v => v > gold && v < gold + earned);
        Assert.Empty(o.TopPanel.GetComponentsInChildren<MovingCoin>());
    }

    /// <summary>
    /// A progress above 1 stands for a promotion, and what lies above 1 is stored: 1.3 becomes 0.3.
    /// At rank 19 the store gets 0.2 in the same way while the bar stays full at 1. An unchanged
    /// rating counts as a gain: "+0", in the good colour and with icons.
    /// </summary>
    [Theory]
    // old MMR, old progress, rank, new MMR, new progress (plus 1 on a promotion), shown, gain?, state, stored progress, final bar
    [InlineData(1000, 0.5f, 2, 988, 0.4f, "-12", false, MainOverlayUI.DecreaseState, 0.4f, 0.4f)]
    [InlineData(1000, 0.5f, 2, 1000, 0.5f, "+0", true, MainOverlayUI.IncreaseState, 0.5f, 0.5f)]
    [InlineData(1000, 0.8f, 3, 1030, 1.3f, "+30", true, MainOverlayUI.IncreaseState, 0.3f, 0.3f)]
    [InlineData(3000, 0.9f, 19, 3030, 1.2f, "+30", true, MainOverlayUI.IncreaseState, 0.2f, 1f)]
    public void The_rating_change_pops_up_in_its_colour_and_the_bar_counts_to_the_new_progress(
        int mmr0, float progress0, int rank, int mmr, float progress, string shown, bool gain, string state, float stored, float bar)
    {
        UserSystem.MMR = mmr0;
        UserSystem.RankProgress = progress0;
        var o = Overlay();
        var routine = o.StartCoroutine(o.UpdateRank(rank, mmr, progress, new Vector3(600, 500, 0)));
        world.StepFrames(2);
        Assert.Equal(gain ? 5 : 0, o.TopPanel!.GetComponentsInChildren<MovingCoin>().Count);
        // Runs the routine to its end, at most 400 frames; the check that follows tells a finished
        // routine from one that hit the cap.
        for (int i = 0; i < 400 && !routine.IsDone; i++) world.StepFrame();
        Assert.True(routine.IsDone);
        Assert.Equal(shown, o.MMRAnimationText!.Value);
        Assert.Equal(gain ? UiKit.GoodColor : UiKit.BadColor, o.MMRAnimationText.Color);
        Assert.Equal(state, o.MMRAnimator!.CurrentState);
        // The badge plays its rank-up state just for progress above 1; in the other cases its
        // animator has to stay in "Idle".
        Assert.Equal(progress > 1 ? MainOverlayUI.RankUpState : "Idle", o.RankImage!.GetComponent<Engine.Animation.Animator>()!.CurrentState);
        Assert.Equal((rank, mmr), (UserSystem.Rank, UserSystem.MMR));
        Assert.Equal(stored, UserSystem.RankProgress, 4);
        // Checked apart from the stored progress, since the two differ in the rank 19 case.
        Assert.Equal(bar, o.MMRBar!.FillAmount, 4);
        Assert.Equal(mmr.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), o.MMRText!.Value);
    }

    [Theory, InlineData(1000, 1065), InlineData(1000, 970)]
    public void The_rating_change_rises_or_sinks_inside_the_top_bar(int mmr0, int mmr)
    {
        UserSystem.MMR = mmr0;
        var o = Overlay();
        // the bar's own opening has settled
        Seconds(1);
        var routine = o.StartCoroutine(o.UpdateRank(2, mmr, 0.5f, new Vector3(600, 500, 0)));
        var ys = new List<float>();
        for (int i = 0; i < 400 && !routine.IsDone; i++)
        {
            world.StepFrame();
            // The draw list holds the rectangles as they are drawn in this frame, so the test
            // judges what the player would see.
            var list = UISystem.Of(world).BuildDrawList();
            // the bar shows once its screen has opened
            if (list.FindIndex(c => c.Source.Name == "TopPanel") is not (>= 0 and var at)) continue;
            var bar = list[at].Rect;
            // Pops with an alpha of 0 are skipped, as nothing of them shows.
            foreach (var pop in list.Where(c => c.Kind == UIDrawKind.Text && c.Source.Name == "MMRChange" && c.Color.W > 0))
            {
                Assert.True(pop.Rect.Y >= bar.Y && pop.Rect.YMax <= bar.YMax, $"the pop at {pop.Rect.Y}..{pop.Rect.YMax} outside the bar's {bar.Y}..{bar.YMax}");
                // Y grows downwards in these rectangles, so a gain must end at a smaller value
                // than it began with.
                ys.Add(pop.Rect.Y);
            }
        }
        // Without this the test would pass with no pop drawn, since the checks inside the loop
        // would not have run.
        Assert.NotEmpty(ys);
        // a gain drifts up, a loss down
        Assert.True(mmr > mmr0 ? ys[^1] < ys[0] : ys[^1] > ys[0], $"from {ys[0]} to {ys[^1]}");
    }

    /// <summary>Points of an icon (in its square of -1..1, y down) that its shape covers, and points it leaves empty.</summary>
    [Theory]
    // the eye: both lids, the pupil, and the white between lid and pupil left open
    [InlineData("Eye", "0,-0.55 0,0.55 0,0 -0.93,0 0.93,0", "0,-0.38 0,0.38 -0.6,0 0,-0.9")]
    // the circular arrow: the ring at its left, foot and top, its head, and the gap in its upper right quarter
    [InlineData("Refresh", "-0.62,0 0,0.62 0,-0.62 0.62,0.2 0.2,-0.62", "0.44,-0.44 0,0 0.9,0.9")]
    public void An_icon_shows_its_whole_shape(string icon, string covered, string empty)
    {
        var sprite = icon == "Eye" ? UiKitIcons.Eye : UiKitIcons.Refresh;
        var tex = sprite.Texture;
        // Reads the opacity at a point given as "x,y" from -1 to 1, mapping -1 to the first pixel
        // and 1 to the last. In a texture 65 pixels wide, 0 lands on pixel 32.
        float Alpha(string at)
        {
            var xy = at.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            return tex.GetPixel((int)((xy[0] + 1) / 2 * (tex.Width - 1)), (int)((xy[1] + 1) / 2 * (tex.Height - 1))).W;
        }
        // Covered points must be nearly opaque and empty ones nearly clear, so a point on a soft
        // edge would fail either list; the points have to lie well inside or outside the shape.
        foreach (var at in covered.Split(' ')) Assert.True(Alpha(at) > 0.9f, $"{icon} leaves {at} empty");
        foreach (var at in empty.Split(' ')) Assert.True(Alpha(at) < 0.1f, $"{icon} covers {at}");
    }

    [Fact]
    public void A_bar_hidden_and_shown_again_by_another_screen_still_follows_gold_and_name()
    {
        UserSystem.DisplayName = "Ada";
        GoldSystem.Gold = 300;
        var o = Overlay();
        // the dressing room hides the hub's canvas while it is open
        canvas.SetActive(false);
        // Changed while the canvas is hidden. The text is read right after showing it, with no
        // frame stepped, so the bar has to catch up as it becomes active.
        GoldSystem.Gold = 120;
        canvas.SetActive(true);
        Assert.Equal("120", o.CoinText!.Value);
        GoldSystem.Gold = 0;
        // The name goes through UpdateName, whereas gold is followed from a plain assignment.
        UserSystem.Instance!.UpdateName("Grace");
        Assert.Equal(("0", "Grace"), (o.CoinText.Value, o.Name!.Value));

        // closed, it lets go for good
        o.OnExit();
        // Hiding and showing again must not tie a closed bar back to the gold count: the text
        // stays at "0" when the count goes to 50.
        canvas.SetActive(false);
        canvas.SetActive(true);
        GoldSystem.Gold = 50;
        Assert.Equal("0", o.CoinText.Value);
    }

    [Fact]
    public void The_shops_button_shows_the_free_gift_badge_while_a_free_box_is_held()
    {
        var shop = new UIEnum { Name = "ShopUI" };
        BottomPanelUI bar;
        using (world.Construct())
        {
            bar = HubScreens.BottomBar(canvas.Transform, ("HOME", UiKitIcons.Home, new UIEnum { Name = "Home" }), ("SHOP", UiKitIcons.Diamond, shop));
            // The badge is matched to its button by the same UIEnum that the bar was given for the
            // shop.
            HubScreens.GiftBadge(bar, shop);
        }
        var badge = bar.FreeGiftNotification!;
        GiftSystem.FreeGachaAmount = 0;
        world.StepFrames(2);
        Assert.Equal(BottomPanelUI.GiftNo, badge.CurrentState);
        // The badge stays in place and is hidden by its alpha, so the animator's state and the
        // alpha are checked together.
        Assert.Equal(0f, badge.GetComponent<CanvasGroup>()!.Alpha);
        GiftSystem.FreeGachaAmount = 2;
        world.StepFrames(2);
        Assert.Equal(BottomPanelUI.GiftYes, badge.CurrentState);
        Assert.Equal(1f, badge.GetComponent<CanvasGroup>()!.Alpha);
        // Using up the last free box has to turn the badge off again, not just leave it as it was
        // first shown.
        GiftSystem.FreeGachaAmount = 0;
        world.StepFrames(2);
        Assert.Equal(BottomPanelUI.GiftNo, badge.CurrentState);
    }

    [Fact]
    public void Each_rank_has_its_own_badge_and_a_rank_past_the_table_shows_the_top_one()
    {
        var ranks = RankSystem.Instance!.AllRankAssets;
        var badges = Enumerable.Range(0, ranks.Length).Select(UiKitIcons.BadgeOfRank).ToList();
        // Equal counts mean that no two ranks share a badge.
        Assert.Equal(ranks.Length, badges.Distinct().Count());
        var o = Overlay();
        // 25 lies past the end of the rank table. The picture falls back to the last badge, while
        // the stored rank keeps its value.
        UserSystem.Rank = 25;
        UserSystem.Instance!.UpdateRank();
        Assert.Same(badges[^1], o.RankImage!.Sprite);
        Assert.Equal(25, UserSystem.Rank);
        // Handing the change straight to the bar sets the badge, the rating text and the bar's
        // fill together.
        o.onRankChanged(7, 1200, 0.25f);
        Assert.Same(UiKitIcons.Badge(ranks[7].RankImage), o.RankImage.Sprite);
        Assert.Equal(("1,200", 0.25f), (o.MMRText!.Value, o.MMRBar!.FillAmount));
    }

    [Fact]
    public void Practice_opens_the_tracks_the_rank_has_reached_each_with_its_groups_medal()
    {
        UserSystem.Rank = 11;
        var loader = new UIEnum { Name = "Loader" };
        PracticeSelectionScreenUI screen;
        using (world.Construct()) screen = HubScreens.Practice(canvas.Transform, loader);
        world.StepFrame();
        screen.Open();
        world.StepFrame();
        var buttons = screen.Content!.GetComponentsInChildren<PracticeButton>();
        Assert.Equal(RankSystem.Instance!.AllRankAssets.Length, buttons.Count);
        foreach (var b in buttons)
        {
            // MapIndex counts from 0, so rank 11 opens the twelve tracks 0 to 11. An open button
            // shows its number, a closed one its lock.
            bool open = b.MapIndex <= 11;
            Assert.Equal(open, b.LevelButton!.Interactable);
            Assert.Equal(open, b.LevelText!.GameObject.ActiveSelf);
            Assert.Equal(!open, b.LockIcon!.ActiveSelf);
            // Five tracks in a row share a medal by whole division: 10 to 14 give 2, which the
            // check on button 11 spells out.
            Assert.Same(UiKitIcons.Medals[b.MapIndex / 5], b.MedalImage!.Sprite);
        }
        // The label is the index plus one.
        Assert.Equal("12", buttons[11].LevelText!.Value);
        Assert.Same(UiKitIcons.Medals[2], buttons[11].MedalImage!.Sprite);

        var match = MatchSystem.Instance!;
        // Set to another type first, so that the locked button 12 can be seen to change nothing
        // before button 11 switches to practice.
        match.MatchType = MatchSystem.MatchTypes.Match;
        buttons[12].StartPractice();
        Assert.Equal(MatchSystem.MatchTypes.Match, match.MatchType);
        buttons[11].StartPractice();
        Assert.Equal((11, MatchSystem.MatchTypes.Practice), (match.MapIndex, match.MatchType));

        // a rank gained later opens more the next time the list opens
        UserSystem.Rank = 0;
        // Opening the list reads the rank afresh: at 0 just the track with index 0 is within
        // reach, so one button can be pressed.
        screen.Open();
        world.StepFrame();
        Assert.Single(screen.Content!.GetComponentsInChildren<PracticeButton>(), b => b.LevelButton!.Interactable);
    }

    /// <summary>
    /// Builds the boards without opening them, so a test can set the challenges or the flag from
    /// the badge first.
    /// </summary>
    private LeaderboardUI Boards()
    {
        LeaderboardUI b;
        using (world.Construct()) b = HubScreens.Leaderboard(canvas.Transform, new UIEnum { Name = "Loader" });
        world.StepFrame();
        return b;
    }

    /// <summary>
    /// Makes a challenge between two player IDs. The start is in Unix milliseconds, and the default
    /// of 0 suits the tests that do not look at the time.
    /// </summary>
    private static ChallengeDataWrapper Challenge(string challenger, string opponent, ChallengeStatus status, long startMs = 0) =>
        new() { ChallengerID = challenger, OpponentID = opponent, Status = status, TimeStartTS = startMs, MapData = new PlayerDataWrapper { PlayerName = challenger } };

    /// <summary>
    /// Who sent the challenge decides along with the status: a win for the challenger shows
    /// "Revenge" if bob sent it but "Again" if the player did. A challenge from someone else leaves
    /// bob's row at "Send".
    /// </summary>
    public static TheoryData<string, string, ChallengeStatus, string> ChallengeStates => new()
    {
        // challenger, opponent, status, the one state shown on the friend's row ("bob" is the friend)
        { "bob", "me", ChallengeStatus.Active, "InMatch" },
        { "bob", "me", ChallengeStatus.ActiveNMapReady, "Accept" },
        { "bob", "me", ChallengeStatus.ChallengerWon, "Revenge" },
        { "bob", "me", ChallengeStatus.OpponentWon, "Again" },
        { "me", "bob", ChallengeStatus.ChallengerWon, "Again" },
        { "me", "bob", ChallengeStatus.OpponentWon, "Revenge" },
        { "me", "bob", ChallengeStatus.None, "Send" },
        { "ann", "me", ChallengeStatus.ActiveNMapReady, "Send" },
    };

    [Theory, MemberData(nameof(ChallengeStates))]
    public void A_friends_row_shows_one_challenge_state(string challenger, string opponent, ChallengeStatus status, string shown)
    {
        var board = Boards();
        // Set before the row is asked for its button, because the row looks up the friend's
        // challenge in this list.
        MatchSystem.Instance!.ChallengeData = [Challenge(challenger, opponent, status)];
        var row = board.BoardTemplate!.Instantiate(board.FriendsBoard!.Transform).GetComponent<LeaderboardElement>()!;
        row.GameObject.SetActive(true);
        row.SetChallengeButton("bob");
        var states = new (string Name, GameObject? Go)[] { ("Wait", row.Wait), ("InMatch", row.InMatch), ("Send", row.Send?.GameObject), ("Accept", row.Accept?.GameObject), ("Again", row.Again?.GameObject), ("Revenge", row.Revenge?.GameObject) };
        // Comparing the whole list of active states also catches a second one left on beside the
        // right one.
        Assert.Equal([shown], states.Where(s => s.Go!.ActiveSelf).Select(s => s.Name));
        // The row keeps the challenger's run just when the friend sent the challenge; otherwise
        // friendData is null.
        Assert.Equal(challenger == "bob", row.friendData != null);
    }

    [Fact]
    public void A_challenge_waiting_for_the_friend_counts_down_to_a_day_after_it_started_then_offers_a_new_one()
    {
        var board = Boards();
        board.ShowFriends();
        // Started 59 min 30 s ago, so 23 h 0 min 30 s of the day are left and the text reads "23h
        // 00m". The spare 30 s keep the few stepped frames from tipping it over; 61 s later 22 h
        // 59 min 29 s remain.
        long startMs = new DateTimeOffset(DeviceClock.Now).ToUnixTimeMilliseconds() - 3_600_000 + 30_000;
        MatchSystem.Instance!.ChallengeData = [Challenge("me", "bob", ChallengeStatus.ActiveNMapReady, startMs)];
        var row = board.BoardTemplate!.Instantiate(board.FriendsBoard!.Transform).GetComponent<LeaderboardElement>()!;
        row.GameObject.SetActive(true);
        row.SetChallengeButton("bob");
        var timer = row.Wait!.GetComponent<TimerCountDown>()!;
        Assert.True(row.Wait.ActiveSelf);
        Assert.Equal("23h 00m", timer.TimerText!.Value);
        // the time comes with what it counts down to, both on the row
        var texts = row.Wait.GetComponentsInChildren<Text>().Select(t => t.Value).ToList();
        Assert.Equal([HubScreens.WaitCaption, "23h 00m"], texts);
        // Index 0 is the caption, as the order checked just above shows.
        var caption = row.Wait.GetComponentsInChildren<Text>()[0].Rect.ScreenRect;
        // The caption has to end above the time, with half a pixel allowed for rounding.
        Assert.True(caption.YMax <= timer.TimerText.Rect.ScreenRect.Y + 0.5f, "the caption lies over the time");
        Seconds(61);
        Assert.Equal("22h 59m", timer.TimerText.Value);
        // Moves the clock 23 hours on. With the 59 min 30 s at the start and the 61 s stepped, a
        // little over 24 hours have passed, so the wait is over.
        DeviceClock.Set(() => start.AddHours(23).AddSeconds(Time.Now));
        world.StepFrames(2);
        Assert.False(row.Wait.ActiveSelf);
        Assert.True(row.Send!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_row_shows_its_position_name_and_rating_and_the_players_own_row_waits_for_its_place()
    {
        var board = Boards();
        UserSystem.DisplayName = "Me";
        UserSystem.MMR = 1234;
        board.loadPlayerBoard();
        // The player's place is not known yet, so a dash stands there until SetBoardNumber fills
        // it in.
        Assert.Equal(("-", "Me", "1,234"), (board.GlobalPlayerBoard!.LbNumber!.Value, board.GlobalPlayerBoard.DisplayName!.Value, board.GlobalPlayerBoard.MMR!.Value));
        board.GlobalPlayerBoard.SetBoardNumber(7);
        Assert.Equal("7", board.GlobalPlayerBoard.LbNumber.Value);
        var heads = CharacterSystem.Instance!.EquipmentList.Head;
        var row = board.BoardTemplate!.Instantiate(board.GlobalBoard!.Transform).GetComponent<LeaderboardElement>()!;
        // The first three numbers are the position, the rank and the head. They differ from one
        // another, so a mix-up would show in the text, the badge or the picture.
        row.SetBoard(3, 4, 1, "Bob", 56789);
        Assert.Equal(("3", "Bob", "56,789"), (row.LbNumber!.Value, row.DisplayName!.Value, row.MMR!.Value));
        Assert.Same(heads[1].UnlockPic, row.ProfilePic!.Sprite);
        Assert.Same(UiKitIcons.BadgeOfRank(4), row.RankBadge!.Sprite);
        // The second name goes in brackets, and is left out where it would repeat the first.
        Assert.Equal("Bob (NcBob)", LeaderboardUI.FriendLabel("Bob", "NcBob"));
        Assert.Equal("Bob", LeaderboardUI.FriendLabel("Bob", "Bob"));
    }

    [Fact]
    public void Coming_from_the_challenge_badge_opens_the_friends_tab_once()
    {
        var board = Boards();
        // The flag picks the friends tab for one visit: Close clears it, and the next Open shows
        // the global tab.
        board.FromChallengeNotification = true;
        board.Open();
        Assert.True(board.FriendsTab!.ActiveSelf);
        Assert.False(board.GlobalTab!.ActiveSelf);
        board.Close();
        Assert.False(board.FromChallengeNotification);
        board.Open();
        Assert.True(board.GlobalTab.ActiveSelf);
    }

    /// <summary>
    /// Keeping the present account leaves its own ID as the one to copy, and switching leaves that
    /// empty. Declining ends with the link taken back, although the test starts with it set.
    /// </summary>
    public static TheoryData<string, bool, string, int> SwitchChoices => new()
    {
        // choice, linked after, account to copy, index flag
        { "switch", true, "", 0 },
        { "keep", true, "me-123", 0 },
        { "decline", false, "", 0 },
    };

    [Theory, MemberData(nameof(SwitchChoices))]
    public void Each_account_switch_choice_sets_the_copy_preferences_and_reloads(string choice, bool linked, string copy, int index)
    {
        var board = Boards();
        string? loaded = null;
        // A scene of this name that just records its loading, so the test sees the reload without
        // running the splash screen.
        world.Scenes.Register(LeaderboardUI.SplashScene, _ => loaded = LeaderboardUI.SplashScene);
        UserSystem.PlayerID = "me-123";
        // Stands for the local data of the account in use, to show whether the choice clears it.
        PlayerPrefs.SetInt("gold", 77);
        XtraLifeSystem.LinkedToFb = true;
        switch (choice)
        {
            case "switch": board.SwitchAccount(true); break;
            case "keep": board.OverrideAccount(); break;
            default: board.SwitchAccount(false); break;
        }
        // Gives the reload a little over a second of game time. For a declined switch the same
        // wait shows that no scene is loaded.
        Seconds(1.1f);
        Assert.Equal((linked, copy, index), (XtraLifeSystem.LinkedToFb, XtraLifeSystem.AccountToCopy, XtraLifeSystem.IndexCopiedAccount));
        bool reloads = choice != "decline";
        Assert.Equal(reloads ? LeaderboardUI.SplashScene : null, loaded);
        // leaving for another account clears this one's local data; declining keeps it
        Assert.Equal(reloads ? 0 : 77, PlayerPrefs.GetInt("gold", 0));
    }

    /// <summary>
    /// Builds the settings, steps a frame and opens them, so the switches already show the stored
    /// volumes when a test gets the screen.
    /// </summary>
    private SettingsUI Settings()
    {
        SettingsUI s;
        using (world.Construct()) s = HubScreens.Settings(canvas.Transform);
        world.StepFrame();
        s.Open();
        return s;
    }

    [Fact]
    public void The_sound_switches_store_the_master_volumes_and_show_their_state()
    {
        var s = Settings();
        Assert.True(s.BGM_ON!.GameObject.ActiveSelf);
        Assert.False(s.BGM_OFF!.GameObject.ActiveSelf);
        s.ToggleBGM();
        // The fallback of 1 makes a volume that was not stored fail the check, since 0 is
        // expected.
        Assert.Equal(0f, PlayerPrefs.GetFloat(SoundManager.BGM_VOLUME_KEY, 1f));
        Assert.True(s.BGM_OFF.GameObject.ActiveSelf);
        Assert.False(s.BGM_ON.GameObject.ActiveSelf);
        Assert.True(s.SFX_ON!.GameObject.ActiveSelf);
        s.ToggleSFX();
        s.ToggleBGM();
        // A fallback of -1 is neither of the two expected volumes, so both must really have been
        // stored. Music was toggled twice and is back at 1, effects once and are at 0.
        Assert.Equal((1f, 0f), (PlayerPrefs.GetFloat(SoundManager.BGM_VOLUME_KEY, -1), PlayerPrefs.GetFloat(SoundManager.SFX_VOLUME_KEY, -1)));
        // Opening again has to show the same state as the stored volumes: effects off and music
        // on.
        s.Open();
        Assert.True(s.SFX_OFF!.GameObject.ActiveSelf && s.BGM_ON.GameObject.ActiveSelf);
        Assert.False(s.RemoveadsButton!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(true, "Opening https://example.org/privacy")]
    [InlineData(false, "No browser could be opened. Read it at https://example.org/privacy")]
    public void The_privacy_link_says_whether_a_browser_opened_it(bool started, string shown)
    {
        var s = Settings();
        s.PrivacyPolicySite = "https://example.org/privacy";
        // Takes the place of the call that opens a browser, so none starts during the test. Its
        // result alone decides which of the two texts appears.
        world.Static<ApplicationSettings>().OpenUrlHandler = _ => started;
        s.OpenPolicySite();
        Assert.Equal(shown, s.PolicyText!.Value);
    }

    /// <summary>
    /// Length is counted after trimming and in letters as read, with 15 the most allowed. An accent
    /// written as a separate code unit belongs to its letter, so 30 units can still be 15 letters.
    /// A null error means that the rule lets the name through.
    /// </summary>
    [Theory]
    [InlineData("", "EnterError")]
    [InlineData("    ", "EnterError")]                                   // spaces alone are no name
    [InlineData("Sixteen_chars_12", "ExceedError")]
    [InlineData("  Fifteen_chars_1  ", null)]                           // counted once trimmed
    [InlineData("e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301e\u0301", null)] // 15 letters as read, 30 code units
    public void A_new_name_follows_hero_creations_rule_and_without_a_server_is_not_taken(string name, string? error)
    {
        UserSystem.DisplayName = "Old";
        var o = Overlay();
        var s = Settings();
        s.OpenChangeName();
        // A first attempt with a name that fits the rule but finds no server, so there is text and
        // a refusal for the reopened panel to clear.
        s.NameToChange!.Text = "left over";
        s.ConfirmName();
        world.StepFrame();
        s.OpenChangeName();
        Assert.Equal(("", ""), (s.NameToChange.Text, s.nameToChange));
        Assert.False(s.ExceedError!.ActiveSelf || s.EnterError!.ActiveSelf || s.RefusedError!.GameObject.ActiveSelf);
        s.NameToChange.Text = name;
        s.ConfirmName();
        world.StepFrame();
        Assert.Equal(error == "EnterError", s.EnterError!.ActiveSelf);
        Assert.Equal(error == "ExceedError", s.ExceedError.ActiveSelf);
        // Both texts are compared in each case, shown or not, so the panel cannot drift from the
        // wording in NameRules.
        Assert.Equal((NameRules.EnterErrorText, NameRules.ExceedErrorText),
            (s.EnterError.GetComponent<Text>()!.Value, s.ExceedError.GetComponent<Text>()!.Value));
        // a name the rule lets through goes to the server; with none signed in, the panel says so and keeps the old name
        Assert.Equal(error == null, s.RefusedError!.GameObject.ActiveSelf);
        Assert.Equal("Old", UserSystem.DisplayName);
        Assert.Equal("Old", o.Name!.Value);
        // The panel stays open after a refused name, so the player can correct it or try again.
        var dialog = s.ChangeNameScreen!.GetComponent<KitDialog>()!;
        Assert.True(dialog.IsOpen);
        // Escape steps back one thing at a time: the field being typed in first, then the panel
        UISystem.Of(world).Escape();
        // The first Escape gives up the text field and leaves the panel open, so a second one is
        // needed before the dialog counts as closed.
        UISystem.Of(world).Escape();
        Assert.False(dialog.IsOpen);
    }

    [Fact]
    public void The_bottom_bar_opens_one_screen_at_a_time_and_ignores_the_screen_already_chosen()
    {
        var opened = new List<string>();
        var a = new UIEnum { Name = "A" };
        var b = new UIEnum { Name = "B" };
        BottomPanelUI bar;
        using (world.Construct())
        {
            var ui = new GameObject("UIManager").AddComponent<UIManager>();
            var sa = Probe("A", a, opened);
            var sb = Probe("B", b, opened);
            bar = HubScreens.BottomBar(canvas.Transform, ("A", UiKitIcons.Home, a), ("B", UiKitIcons.Gear, b));
            // The manager gets both probes and the bar itself, which lets a change made on the bar
            // reach the screens by their UIEnum.
            ui.allUIController = [sa, sb, bar];
        }
        world.StepFrame();
        bar.Open();
        Assert.Equal(["open A"], opened);
        // A new UIEnum with the same name counts as the screen already open, so the log stays as
        // it was.
        bar.ChangeScreen(new UIEnum { Name = "A" });
        Assert.Equal(["open A"], opened);
        bar.ChangeScreen(new UIEnum { Name = "B" });
        // The old screen is closed before the new one opens, so the two are not open together.
        Assert.Equal(["open A", "close A", "open B"], opened);
        Assert.Equal([false, true], bar.Panels.Select(p => p.SelectBG!.ActiveSelf));
    }

    /// <summary>
    /// A screen that writes its name to a shared list as it opens and closes, which keeps the order
    /// across screens. Log and screenName must be set before the first call, because both are used
    /// without a null check.
    /// </summary>
    private sealed class ProbeScreen : UIController
    {
        public List<string>? Log;
        public override void OnEnter() => Log!.Add("open " + screenName!.Name);
        public override void OnExit() => Log!.Add("close " + screenName!.Name);
    }

    /// <summary>
    /// Creates the probe and fills in its name and list straight away, before the manager can open
    /// it. Probes in a test share one list, so their entries come out in the order they happened.
    /// </summary>
    private static ProbeScreen Probe(string name, UIEnum id, List<string> log)
    {
        var p = new GameObject(name).AddComponent<ProbeScreen>();
        p.screenName = id;
        p.Log = log;
        return p;
    }
}

