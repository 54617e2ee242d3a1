/*
 * Runs match results through the result, challenge result and matchmaking screens and checks what
 * they sort, show and credit. In the first class the constructor enters a fresh world, loads the
 * content and sets up quests, and Dispose undoes it; xUnit makes a new instance for each test
 * case, so quest and achievement counts start over. Tests put records into MatchSystem.Instance,
 * build a bare screen with Screen or by hand, then step a frame so that the screen fills itself
 * in. The inputs must therefore be in place before that first StepFrame. Two more tests cover
 * podium layout in the built scenes and a failed matchmaking.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;
using Orvanta.Game.Content;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Match;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Match;

/// <summary>Finishing order, placement credit and what the result screens show.</summary>
public sealed class ResultTests : IDisposable
{
    private readonly World world = new();
    private readonly IDisposable scope;

    public ResultTests()
    {
        // The scope stays open until Dispose, so the setup below and the whole test body run
        // inside this world.
        scope = world.Enter();
        GameContent.Load(world);
        UserSystem.DisplayName = "Me";
        Economy.QuestKit.HoldEveryType();
    }

    public void Dispose()
    {
        // The scope is left before its world is disposed, the reverse of the order in which they
        // were opened.
        scope.Dispose();
        world.Dispose();
    }

    /// <summary>
    /// Sets name and time alone; the remaining fields keep their defaults, which is enough for
    /// sorting and for the rows.
    /// </summary>
    private static PlayerDataWrapper Run(string name, float time) => new() { PlayerName = name, TimeEnd = time };

    [Fact]
    public void Records_sort_by_time_and_a_tie_puts_the_players_own_record_last_whatever_the_names()
    {
        // The null entry is dropped rather than sorted: four go in, three names come out, ordered
        // 29.87, 31.2, 35.0.
        var sorted = ResultComparer.Sorted([Run("A", 31.2f), Run("B", 29.87f), null, Run("C", 35.0f)]);
        Assert.Equal(["B", "A", "C"], sorted.Select(r => r.PlayerName));
        var mine = Run("Me", 20f);
        var c = new ResultComparer(mine);
        // A positive result sorts the first argument later. Both argument orders are checked,
        // because a sort needs the two answers to agree.
        Assert.True(c.Compare(mine, Run("Ghost", 20f)) > 0);
        Assert.True(c.Compare(Run("Ghost", 20f), mine) < 0);
        Assert.Equal(0, c.Compare(Run("X", 20f), Run("Y", 20f)));
        // a ghost named like the player is not the player
        var lookalike = Run("Me", 20f);
        // This record has the same name and time as the player's, yet it ties with others as 0, so
        // the comparer must know the player's record by reference.
        Assert.Equal(0, c.Compare(lookalike, Run("X", 20f)));
        // The own record goes in first and must come out last of three equal times. Assert.Same
        // compares references, so the lookalike in that position would fail.
        Assert.Same(mine, ResultComparer.Sorted([mine, Run("X", 20f), lookalike], mine)[^1]);
    }

    /// <summary>
    /// Places count from zero, so 0 is the winner and 4 is fifth. For example, place 2 takes the
    /// streak from 2 to 3 and credits Q_TopThree, while place 3 resets the streak to 0 and credits
    /// Q_LastTwo.
    /// </summary>
    public static TheoryData<int, int, int, int, int, int, int> Places => new()
    {
        // place, GetFirstPlace, ConsecutiveTop3 (from 2), GetFifthPlace, Q_GetFirstPlace, Q_TopThree, Q_LastTwo
        { 0, 1, 3, 0, 1, 1, 0 },
        { 1, 0, 3, 0, 0, 1, 0 },
        { 2, 0, 3, 0, 0, 1, 0 },
        { 3, 0, 0, 0, 0, 0, 1 },
        { 4, 0, 0, 1, 0, 0, 1 },
    };

    [Theory, MemberData(nameof(Places))]
    public void A_place_credits_its_quests_and_achievements(int place, int first, int top3, int fifth, int qFirst, int qTop, int qLast)
    {
        // Starting from 2 tells the outcomes apart: 3 means the streak grew, 0 that it was reset,
        // and 2 that nothing touched it.
        AchievementSystem.SetAchievementQty(AchievementType.ConsecutiveTop3, 2);
        ResultManager.CreditPlacement(place);
        var q = QuestSystem.Instance!;
        Assert.Equal((first, top3, fifth), (AchievementSystem.GetAchievementQty(AchievementType.GetFirstPlace),
            AchievementSystem.GetAchievementQty(AchievementType.ConsecutiveTop3), AchievementSystem.GetAchievementQty(AchievementType.GetFifthPlace)));
        // The trailing 1 is Q_PlayGames, which counts one game whatever the place.
        Assert.Equal((qFirst, qTop, qLast, 1), (q.GetQuestQTY(QuestType.Q_GetFirstPlace), q.GetQuestQTY(QuestType.Q_TopThree),
            q.GetQuestQTY(QuestType.Q_LastTwo), q.GetQuestQTY(QuestType.Q_PlayGames)));
    }

    /// <summary>Screen rows (top, bottom) an object's meshes cover, its podium's left out.</summary>
    private static (float Top, float Bottom) Rows(GameObject model, Camera cam, Vector2 screen, Func<MeshRenderer, bool> which)
    {
        // The extremes make the first vertex replace both values. If no mesh passes the filter
        // they are returned as they are, with top above any real row number.
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(false))
        {
            // The filter decides which meshes count: the test below measures once without the
            // podium and once with nothing but the podium.
            if (!r.GameObject.ActiveInHierarchy || !which(r) || r.Mesh == null) continue;
            foreach (var v in r.Mesh.Geometry.Vertices)
            {
                // Screen rows grow downwards, so the smallest Y is the highest point. Measuring
                // each vertex gives the drawn extent, not that of a looser bounding box.
                var p = cam.WorldToScreenPoint(r.Transform.TransformPoint(v), screen);
                (top, bottom) = (Math.Min(top, p.Y), Math.Max(bottom, p.Y));
            }
        }
        return (top, bottom);
    }

    [Theory]
    [InlineData("ResultUI", 1280, 720)]
    [InlineData("ResultUI", 1920, 1080)]
    [InlineData("ChallengeResultUI", 1280, 720)]
    public void Every_racer_on_the_results_stands_whole_on_a_podium_between_the_top_bar_and_the_places(string canvas, int w, int h)
    {
        // The window size is set before the scene is built, so the layout and the projections
        // below work with the same size.
        world.Input.ScreenWidth = w;
        world.Input.ScreenHeight = h;
        using (world.Construct())
        {
            if (canvas == "ResultUI") ResultSceneBuilder.Build();
            else ChallengeResultSceneBuilder.Build();
        }
        var screen = new Vector2(w, h);
        var cam = Camera.Main!;
        // the challenge result has no top bar: the window's edge is its limit
        float barBottom = world.FindObjectOfType<MainOverlayUI>(true)?.TopPanel?.ScreenRect.YMax ?? 0;
        // The panel's Y is its upper edge, the lowest row a podium may reach.
        var panel = world.FindObject(canvas)!.Transform.Find("Panel")!.GetComponent<RectTransform>()!.ScreenRect;
        var manager = world.FindObjectOfType<ResultRows>(true)!;
        var heads = CharacterSystem.Instance!.EquipmentList.Head;
        for (int i = 0; i < manager.Models.Length; i++)
        {
            var model = manager.Models[i]!;
            // Rows skips objects that are not active in the hierarchy, so a hidden model would
            // measure as empty.
            model.GameObject.SetActive(true);
            // the tallest hat counts
            float top = float.MaxValue;
            for (int head = 0; head < heads.Length; head++)
            {
                model.LoadHead(head);
                // Each head is loaded onto the model in turn and the smallest row is kept, so one
                // hat that is too tall fails the place.
                top = Math.Min(top, Rows(model.GameObject, cam, screen, r => r.GameObject.Name != "Podium").Top);
            }
            Assert.True(top >= barBottom, $"place {i + 1}: the head reaches {top:F0}, under the top bar ending at {barBottom:F0}");
            var podium = model.Transform.Find("Podium")!;
            // The podium is measured as a unit box around its origin: local y 0.5 is its top face
            // and, further down, z -0.5 its front edge.
            float podiumTop = podium.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
            Assert.True(podiumTop > 0.05f, $"place {i + 1}: the podium's top ({podiumTop:F2}) is not above the floor");
            // This row is used in the failure message alone; the check itself uses the front edge.
            var (standTop, _) = Rows(model.GameObject, cam, screen, r => r.GameObject.Name == "Podium");
            float front = cam.WorldToScreenPoint(podium.TransformPoint(new Vector3(0, 0.5f, -0.5f)), screen).Y;
            // The margin is one percent of the window height: 7.2 rows at 720 and 10.8 at 1080.
            Assert.True(front < panel.Y - 0.01f * h, $"place {i + 1}: the podium's front edge at {front:F0} is under the places panel from {panel.Y:F0} ({standTop:F0})");
        }
    }

    private static Text Label() => new GameObject("label").AddComponent<Text>();

    /// <summary>
    /// Builds a result screen by hand with one name and one time label per place. The model slots
    /// stay null, so the screen has to cope without racer models. The caller may ask for more
    /// places than there are records.
    /// </summary>
    private static ResultManager Screen(int places)
    {
        var m = new GameObject("ResultManager").AddComponent<ResultManager>();
        m.Models = new ResultModel?[places];
        m.Names = Enumerable.Range(0, places).Select(_ => (Text?)Label()).ToArray();
        // The label starts with its prefix and the screen appends to it, which is why a time is
        // later expected as "TIME 29.87".
        m.Times = Enumerable.Range(0, places).Select(_ => { var t = Label(); t.Value = "TIME "; return (Text?)t; }).ToArray();
        m.mmrEarned = Label(); m.energyEarned = Label(); m.goldEarned = Label(); m.coinEarned = Label(); m.totalEarned = Label();
        return m;
    }

    [Fact]
    public void The_result_screen_shows_places_a_rating_drop_in_red_and_the_gold_and_stores_the_rank()
    {
        UserSystem.MMR = 1500;
        UserSystem.Rank = 5;
        var match = MatchSystem.Instance!;
        // the faster ghost carries the player's name: the player's own row is still its own record's
        match.PlayerData = [Run("Me", 31.2f), Run("Me", 29.87f), Run("G2", 35.0f), Run("G3", 40f)];
        // The new rating 1488 against the stored 1500 gives the -12 shown below, and the rank goes
        // from 5 to 4. Of the 1200 earned in total, 200 are coins, which leaves 1,000 for gold.
        match.MatchResultInfo = new MatchResult(4, 1488, 0.88f, false, 1200, 200);
        var m = Screen(5);
        world.StepFrame();
        Assert.Equal(["Me", "Me", "G2", "G3"], m.Names.Take(4).Select(n => n!.Value));
        Assert.Equal("TIME 29.87", m.Times[0]!.Value);
        // There are five rows but four records: the spare row may be hidden or left blank, but
        // must not show a name.
        Assert.False(m.Names[4]!.GameObject.ActiveSelf && m.Names[4]!.Value != "");
        // The player's record went in first with 31.2 and sorts behind the ghost's 29.87, so its
        // index becomes 1.
        Assert.Equal(1, m.playerIndex);
        // Rows 0 and 1 both read "Me", so the gradient on row 1 alone shows that the row is picked
        // by record and not by name.
        Assert.True(m.Names[1]!.GradientEnabled);
        Assert.False(m.Names[0]!.GradientEnabled);
        Assert.Equal("-12", m.mmrEarned!.Value);
        Assert.Equal(ResultManager.LossColor, m.mmrEarned.Color);
        Assert.Equal(("1,000", "200", "1,200"), (m.goldEarned!.Value, m.coinEarned!.Value, m.totalEarned!.Value));
        // The quest takes the signed change, so a lost match lowers its quantity, here below zero.
        Assert.Equal(-12, QuestSystem.Instance!.GetQuestQTY(QuestType.Q_GainedMMR));
        Assert.Equal(4, UserSystem.Rank);
        // The achievement holds 5 for rank 4, one more than the stored rank.
        Assert.Equal(5, AchievementSystem.GetAchievementQty(AchievementType.ReachRank));
        Assert.Equal(1, AchievementSystem.GetAchievementQty(AchievementType.ConsecutiveTop3));   // second place
    }

    [Fact]
    public void The_bonus_advert_starts_with_the_results_looping_sound_stopped()
    {
        var sound = new GameObject("Sound").AddComponent<SoundManager>();
        sound.Init();
        // The clip loops, so it cannot end by itself. Together with the check that it is playing
        // beforehand, this ties the silence to ProceedToBonus.
        sound.PlaySFXWithLoop(new Engine.Audio.AudioClip("loop", new float[44100 * 3]), 1f);
        MatchSystem.Instance!.PlayerData = [Run("Me", 10f)];
        var m = Screen(1);
        world.StepFrame();
        Assert.True(sound.Sound_FX_LOOP!.IsPlaying);
        m.ProceedToBonus();
        Assert.False(sound.Sound_FX_LOOP.IsPlaying);
    }

    [Fact]
    public void Pressing_back_twice_starts_one_transition()
    {
        int loads = 0;
        // Registering a counter as the main scene's builder makes each load visible without
        // building the real scene.
        world.Scenes.Register(MatchScenes.MainScene, _ => loads++);
        MatchSystem.Instance!.PlayerData = [Run("Me", 10f)];
        var m = Screen(1);
        world.StepFrame();
        m.BackToMainScreen();
        // The second press comes before any frame has passed, while the first transition is still
        // pending. The two frames that follow give a second load time to show up in the count.
        m.BackToMainScreen();
        world.StepFrame();
        world.StepFrame();
        Assert.Equal(1, loads);
    }

    // an equal time is the challenger's, as the server rules it
    [Theory, InlineData(19.5f, true), InlineData(20f, false)]
    public void A_won_challenge_puts_the_player_first_with_its_mark_and_counts_for_the_quest(float mine, bool won)
    {
        // 19.5 beats 20 and puts the player at index 0. At 20 against 20 the player's own record
        // sorts last, so the tie is lost and the index is 1.
        MatchSystem.Instance!.PlayerData = [Run("Me", mine), Run("Friend", 20f)];
        var c = new GameObject("ChallengeResult").AddComponent<ChallengeResultManager>();
        c.Names = [Label(), Label()];
        c.Times = [Label(), Label()];
        c.ResultImages = [new GameObject("won"), new GameObject("lost")];
        // Both marks start hidden, so the one found active was switched on by the manager. Index 0
        // is the mark for a win, index 1 for a loss.
        foreach (var i in c.ResultImages) i!.SetActive(false);
        world.StepFrame();
        Assert.Equal(won ? 0 : 1, c.playerIndex);
        Assert.Equal((won, !won), (c.ResultImages[0]!.ActiveSelf, c.ResultImages[1]!.ActiveSelf));
        Assert.Equal(won ? 1 : 0, QuestSystem.Instance!.GetQuestQTY(QuestType.Q_WonChallenge));
    }

    /// <summary>
    /// Returns a text whose parent panel is inactive, so a screen has to activate the parent, and
    /// not just fill in the text, for the reason to be seen.
    /// </summary>
    private static Text RefusalLine()
    {
        var panel = new GameObject("Refused");
        var line = new GameObject("Reason").AddComponent<Text>();
        line.Transform.SetParent(panel.Transform);
        panel.SetActive(false);
        return line;
    }

    [Fact]
    public void A_refused_run_shows_the_servers_reason_and_credits_no_place_and_no_win()
    {
        const string reason = "The run was rejected: it copies a run this race handed out.";
        var match = MatchSystem.Instance!;
        // With 10 against 12 seconds the player would take first place and win the challenge, so
        // the zero counts below come from the refusal and not from a slow run.
        match.PlayerData = [Run("Me", 10f), Run("G1", 12f)];
        match.MatchResultInfo = null;
        match.RefusedMsg = reason;
        var m = Screen(2);
        m.refusedText = RefusalLine();
        m.earnings = new GameObject("earnings");
        var c = new GameObject("ChallengeResult").AddComponent<ChallengeResultManager>();
        c.Names = [Label(), Label()];
        c.Times = [Label(), Label()];
        c.ResultImages = [new GameObject("won"), new GameObject("lost")];
        foreach (var i in c.ResultImages) i!.SetActive(false);
        c.RefusedText = RefusalLine();
        // Both screens read the same match, so one frame fills in the two of them.
        world.StepFrame();

        Assert.Equal(0, m.playerIndex);                                   // the rows still show the race
        Assert.True(m.refusedText.Transform.Parent!.GameObject.ActiveSelf);
        Assert.Equal(reason, m.refusedText.Value);
        Assert.False(m.earnings.ActiveSelf);                               // the reason takes the earnings' place
        Assert.NotEqual("1", m.energyEarned!.Value);
        Assert.Equal("-", m.totalEarned!.Value);
        Assert.Equal(0, AchievementSystem.GetAchievementQty(AchievementType.GetFirstPlace));
        var q = QuestSystem.Instance!;
        Assert.Equal((0, 0, 0), (q.GetQuestQTY(QuestType.Q_PlayGames), q.GetQuestQTY(QuestType.Q_GetFirstPlace), q.GetQuestQTY(QuestType.Q_WonChallenge)));
        // A refused run is neither won nor lost, so both marks stay hidden.
        Assert.All(c.ResultImages, i => Assert.False(i!.ActiveSelf));
        Assert.Equal(reason, c.RefusedText.Value);
        Assert.True(c.RefusedText.Transform.Parent!.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_result_loader_goes_to_the_scene_of_the_match_type()
    {
        Assert.Equal(MatchScenes.ResultScene, LoadResultUI.ResultSceneOf(MatchSystem.MatchTypes.Match));
        Assert.Equal(MatchScenes.ChallengeResult, LoadResultUI.ResultSceneOf(MatchSystem.MatchTypes.Defend));
        // These types have no result scene of their own and lead back to the main scene.
        foreach (var t in new[] { MatchSystem.MatchTypes.Challenge, MatchSystem.MatchTypes.Practice, MatchSystem.MatchTypes.None })
            Assert.Equal(MatchScenes.MainScene, LoadResultUI.ResultSceneOf(t));
    }
}

/// <summary>The matchmaking screen without a backend to answer.</summary>
public sealed class MatchmakingScreenTests
{
    /// <summary>
    /// Takes the place of the loader screen and counts how often it is entered, so a count of 0
    /// proves that the race was not reached.
    /// </summary>
    private sealed class Recorder : ContentScreen
    {
        public int Opened;
        public override void OnEnter() { base.OnEnter(); Opened++; }
    }

    [Fact]
    public void The_track_number_shows_next_map_plus_one_and_a_failure_shows_the_error_box_without_loading_the_race()
    {
        using var world = new World();
        using var scope = world.Enter();
        GameContent.Load(world);
        // The index counts from zero, so 2 is shown as track 3.
        MatchSystem.NextMapIndex = 2;
        var canvas = UiKit.Canvas("c");
        var loader = ScreenBuilders.Screen<Recorder>(canvas.Transform, "Loader", "");
        var screen = ScreenBuilders.Matchmaking(canvas.Transform, loader.screenName!);
        var holder = new GameObject("UIManager");
        // The holder is inactive while the manager is added and gets its screens, so the list is
        // complete before the manager goes to work.
        holder.SetActive(false);
        holder.AddComponent<UIManager>().allUIController = [screen, loader];
        holder.SetActive(true);
        world.StepFrame();
        screen.Open();
        Assert.Equal("'TRACK 3'", screen.TrackNumberText!.Value);
        // what the player reads has no quote marks: the quoted text is not drawn
        Assert.Equal(("TRACK 3", false), (screen.TrackTitle!.Value, screen.TrackNumberText.Enabled));
        world.StepUntil(() => screen.ErrorBox!.ActiveSelf, maxFrames: 600);
        Assert.Equal("Please check your internet connection", screen.ErrorText!.Value);   // nobody is signed in
        // The extra frames would catch a loader that opens late, after the error box is already
        // up.
        world.StepFrames(300);
        Assert.Equal(0, loader.Opened);
    }
}
