/*
 * Checks what is shown during a race: the standings column, the timer, the countdown with its
 * shop, the fever gauge and the camera. The column tests build a small scene with BuildHud, set
 * DistToGoal on the racers by hand and step the world; RaceUIController then works out the places
 * and slides the entries. Other tests run a race through RaceRig or wire up single components.
 * RankController and currentPos go by racer, not by place: racer 0 is the player, and
 * currentPos[i] is racer i's place counted from 0.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Physics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Tweens;
using Orvanta.Engine.UI;
using Orvanta.Game.Content;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Race;

public class RaceHudTests
{
    /// <summary>
    /// The comparer works on column entries, so each racer is wrapped in one.
    /// </summary>
    private static PlayerRankController Entry(ModelController racer)
    {
        var e = new GameObject("entry " + racer.Name).AddComponent<PlayerRankController>();
        e.Model = racer;
        return e;
    }

    /// <summary>
    /// Makes a racer with just the values that the standings read: the distance left, whether the
    /// goal is reached and the recorded time. Nothing here moves it, so a distance set by a test
    /// stays until the test changes it.
    /// </summary>
    private static T Racer<T>(string name, float dist, bool goal = false, float timeEnd = 0) where T : ModelController, new()
    {
        var r = new GameObject(name).AddComponent<T>();
        r.DistToGoal = dist;
        r.ReachGoal = goal;
        r.playerRecord = new PlayerDataWrapper { PlayerName = name, TimeEnd = timeEnd };
        return r;
    }

    [Fact]
    public void Standings_order_by_progress_then_finish_with_the_player_timed_by_the_clock()
    {
        using var world = new World();
        using var s = world.Enter();
        // A negative result puts the first argument ahead, as List.Sort expects.
        var cmp = new PlayerPositionComparer();
        // neither has passed the last race-position tile: less left to run comes first; equal is a tie
        Assert.True(cmp.Compare(Entry(Racer<AIController>("near", 10)), Entry(Racer<AIController>("far", 50))) < 0);
        Assert.Equal(0, cmp.Compare(Entry(Racer<AIController>("a", 7)), Entry(Racer<AIController>("b", 7))));
        // a finished ghost is ahead of anyone who is not, however close
        Assert.True(cmp.Compare(Entry(Racer<AIController>("done", float.MaxValue, true, 30f)), Entry(Racer<PlayerController>("you", -1))) < 0);
        // The same kind of pair with its arguments swapped must give the opposite sign, since
        // sorting with a comparer that contradicts itself has no reliable result.
        Assert.True(cmp.Compare(Entry(Racer<PlayerController>("you", 0)), Entry(Racer<AIController>("done", 500, true, 30f))) > 0);
        // both past it: by finishing time; the player's record has none yet, so the clock (0.00 here) counts
        Assert.True(cmp.Compare(Entry(Racer<AIController>("fast", 0, true, 11.7f)), Entry(Racer<AIController>("slow", 0, true, 12.1f))) < 0);
        Assert.True(cmp.Compare(Entry(Racer<PlayerController>("you", 0, true)), Entry(Racer<AIController>("ghost", 0, true, 11.7f))) < 0);
    }

    [Fact]
    public void The_player_among_finished_ghosts_is_placed_by_the_current_race_time()
    {
        using var rig = new RaceRig("meadow", [168, 355]);
        // Goes past the finish at 585, where the clock stops, so the time compared is 585 × 0.02 =
        // 11.70 and not 12.00.
        rig.StepTo(600);
        using var s = rig.World.Enter();
        var cmp = new PlayerPositionComparer();
        // at clock 600 the player (finished at 585, record 11.70) races ghosts whose records say 11.0 and 12.5
        var early = Racer<AIController>("early", 0, true, 11.0f);
        var late = Racer<AIController>("late", 0, true, 12.5f);
        // This record has a time of 0. Sorted by it, the player would come first, so the middle
        // place shows that the clock is used.
        var you = Racer<PlayerController>("you", 0, true);
        var list = new List<PlayerRankController> { Entry(late), Entry(you), Entry(early) };
        list.Sort(cmp);
        // the clock reads 11.70 (frozen at the finish): between the two ghosts
        Assert.Equal(["early", "you", "late"], list.Select(e => e.Model!.Name));
    }

    /// <summary>
    /// What a column test works with. The test disposes the world.
    /// </summary>
    private sealed class Hud
    {
        public required World World;
        public required RaceUIController Ui;
        public required ModelController[] Racers;
    }

    /// <summary>
    /// Builds a column of count racers, the player first. Racer i starts with 100 + i left to run,
    /// so racer order is also the first standing. Row k rests at height 10 + 50 × k, and rows = 0
    /// shows every racer.
    /// </summary>
    private static Hud BuildHud(int count, int rows = 0)
    {
        var world = new World();
        // Made current for good and not through a scope, because the tests go on using the world
        // after this method returns.
        world.MakeCurrent();
        RaceUIController? ui = null;
        var racers = new ModelController[count];
        world.Scenes.Register("HUD", _ =>
        {
            for (int i = 0; i < count; i++)
                racers[i] = i == 0 ? Racer<PlayerController>("you", 100 + i) : Racer<AIController>("ghost" + i, 100 + i);
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            var column = new GameObject("Column");
            column.Transform.SetParent(canvas.Transform, false);
            column.AddComponent<RectTransform>();
            ui = canvas.AddComponent<RaceUIController>();
            ui.column = column.Transform;
            ui.baseHeight = 10;
            ui.heightDifferential = 50;
            ui.rankString = ["1st", "2nd", "3rd", "4th"];
            ui.rankIcon = new GameObject("Icon").AddComponent<Image>();
            // Holds just the first four icons. Later ones come from RankIconFor and join this
            // list: the test with 21 racers finds the icon for 15th at index 14.
            ui.rankIconList = [.. Enumerable.Range(0, 4).Select(HudArt.RankIcon)];
            ui.RankIconFor = HudArt.RankIcon;
            ui.VisibleRows = rows;
            var template = new Prefab("Entry", go =>
            {
                go.AddComponent<RectTransform>();
                var e = go.AddComponent<PlayerRankController>();
                e.Rank = new GameObject("Rank").AddComponent<Text>();
                e.Rank.Transform.SetParent(go.Transform, false);
                e.PlayerPortrait = go.AddComponent<Image>();
            });
            ui.playerRank = template;
            ui.aiRank = template;
            ui.Timer = new GameObject("Timer").AddComponent<Text>();
        });
        world.Scenes.LoadNow("HUD");
        // Init has to follow the load, because the scene's builder is what assigns ui and fills
        // the racers array.
        ui!.Init(racers);
        return new Hud { World = world, Ui = ui, Racers = racers };
    }

    /// <summary>
    /// An entry's height within the column, which changes while it slides.
    /// </summary>
    private static float Y(PlayerRankController e) => e.GetComponent<RectTransform>()!.AnchoredPosition.Y;

    [Fact]
    public void Overtaking_slides_exactly_the_two_entries_that_swap_and_renames_them()
    {
        var hud = BuildHud(4);
        using var _ = hud.World;
        var ui = hud.Ui;
        // entries are first children, in racer order, each slid to its row
        Assert.Equal(ui.RankController.AsEnumerable().Reverse(), ui.column!.Children.Select(c => c.GameObject.GetComponent<PlayerRankController>()));
        // Forty frames are enough for the slides to end, so the heights below are resting ones: 10
        // + 50 × row.
        hud.World.StepFrames(40);
        Assert.Equal([10f, 60f, 110f, 160f], ui.RankController.Select(Y));
        Assert.Equal(["1st", "2nd", "3rd", "4th"], ui.RankController.Select(e => e.Rank!.Value));
        Assert.Same(ui.rankIconList[0], ui.rankIcon!.Sprite);

        // the player falls to third...
        (hud.Racers[0].DistToGoal, hud.Racers[1].DistToGoal, hud.Racers[2].DistToGoal) = (102.5f, 100f, 101f);
        hud.World.StepFrames(40);
        // Distances of 102.5, 100, 101 and 103 give the places 2, 0, 1 and 3.
        Assert.Equal([2, 0, 1, 3], ui.currentPos);
        // ...and overtakes the second
        hud.Racers[0].DistToGoal = 100.5f;
        // A single frame, so that the slides are caught under way. Places, labels and the player's
        // icon change at once, before the entries arrive.
        hud.World.StepFrame();
        Assert.Equal([1, 0, 2, 3], ui.currentPos);
        var sliding = ui.RankController.Where(e => Tweens.IsTweening(e.GameObject)).ToArray();
        // Racers 1 and 3 keep their places, so their entries must not get a slide of their own.
        Assert.Equal([ui.RankController[0], ui.RankController[2]], sliding);
        Assert.Equal("2nd", ui.RankController[0].Rank!.Value);
        Assert.Equal("3rd", ui.RankController[2].Rank!.Value);
        Assert.Same(ui.rankIconList[1], ui.rankIcon!.Sprite);
        hud.World.StepFrames(40);
        Assert.Equal(60f, Y(ui.RankController[0]));
        Assert.Equal(110f, Y(ui.RankController[2]));
    }

    /// <summary>
    /// Numbers ending in 11, 12 or 13 take "th" in spite of their last digit, also above a hundred;
    /// otherwise the last digit decides, as in 21st and 101st.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")]
    [InlineData(22, "22nd")] [InlineData(23, "23rd")] [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(112, "112th")]
    public void Places_read_as_ordinals_for_any_number(int place, string text) => Assert.Equal(text, RaceFinishUI.Ordinal(place));

    [Fact]
    public void With_many_ghosts_the_column_shows_the_places_around_the_players_and_never_loses_it()
    {
        var hud = BuildHud(21, rows: 5);
        using var _ = hud.World;
        var ui = hud.Ui;
        // Entries outside the window stay in the list and are made invisible through their group's
        // alpha.
        float Alpha(int racer) => ui.RankController[racer].GetComponent<CanvasGroup>()!.Alpha;
        // the player leads: places 1 to 5 show, the rest are hidden below
        hud.World.StepFrames(40);
        Assert.Equal(0, ui.FirstShown);
        Assert.Equal(10f, Y(ui.RankController[0]));
        Assert.Equal(1f, Alpha(0));
        Assert.Equal(0f, Alpha(10));
        // the player drops to 15th: the window follows, the player's entry in its middle row
        hud.Racers[0].DistToGoal = 114.5f;
        hud.World.StepFrames(40);
        // The ghosts hold 101 to 120, and fourteen of them, 101 to 114, are below 114.5. That
        // makes the player's place 14 counted from 0, written as 15th.
        Assert.Equal(14, ui.currentPos[0]);
        Assert.Equal("15th", ui.RankController[0].Rank!.Value);
        // The middle of five rows is row 2, so the window starts at 14 - 2 = 12.
        Assert.Equal(12, ui.FirstShown);
        Assert.Equal(10f + 50f * 2, Y(ui.RankController[0]));
        Assert.Equal(1f, Alpha(0));
        // Collects the places of the visible entries; they are sorted because the entries come in
        // racer order.
        Assert.Equal([12, 13, 14, 15, 16], Enumerable.Range(0, 21).Where(i => Alpha(i) == 1f).Select(i => ui.currentPos[i]).Order());
        Assert.Equal("21st", ui.RankController[20].Rank!.Value);
        Assert.Same(ui.rankIconList[14], ui.rankIcon!.Sprite);
        // last place: the window stops at the end, the player on its bottom row
        hud.Racers[0].DistToGoal = 500f;
        hud.World.StepFrames(40);
        // 21 places less 5 rows makes 16 the last possible start; the player's place 20 is then
        // row 4.
        Assert.Equal(16, ui.FirstShown);
        Assert.Equal(10f + 50f * 4, Y(ui.RankController[0]));
        // shown rows never share a height
        var heights = Enumerable.Range(0, 21).Where(i => Alpha(i) == 1f).Select(i => Y(ui.RankController[i])).ToList();
        Assert.Equal(heights.Count, heights.Distinct().Count());
    }

    /// <summary>
    /// One case has a window smaller than the field, the other shows every racer.
    /// </summary>
    [Theory]
    [InlineData(21, 5)]
    [InlineData(6, 0)]
    public void Shown_rows_never_overlap_or_leave_the_column_while_places_change_every_step(int racers, int rows)
    {
        var hud = BuildHud(racers, rows);
        using var _ = hud.World;
        var ui = hud.Ui;
        // Rows rest 50 apart and entries are 45 tall, so two visible ones may come just 5 closer
        // than at rest before they overlap.
        const float height = 45f;
        foreach (var e in ui.RankController) e.GetComponent<RectTransform>()!.SizeDelta = new Vector2(200, height);
        // The lowest resting height: 10 + 50 × 4 = 210 with five rows, and 260 with all six racers
        // shown.
        float bottom = 10f + 50f * ((rows == 0 ? racers : rows) - 1);
        // A fixed seed, so that a failure comes back at the same frame.
        var rng = new Random(7);
        // New distances arrive every third frame, so places can change again before the rows have
        // settled. The draws may repeat a value, which brings ties in as well.
        for (int frame = 0; frame < 400; frame++)
        {
            // a bunched field: every few steps some racers trade places, the player among them
            if (frame % 3 == 0)
                for (int i = 0; i < racers; i++) hud.Racers[i].DistToGoal = 100 + rng.Next(racers);
            hud.World.StepFrame();
            // Entries that are still fading count as shown. Sorting by height means that just
            // neighbouring rows need comparing below.
            var shown = ui.RankController.Where(e => e.GetComponent<CanvasGroup>()!.Alpha > 0f).Select(Y).Order().ToList();
            Assert.True(shown.Count <= (rows == 0 ? racers : rows), $"frame {frame}: {shown.Count} rows shown");
            Assert.True(shown[0] >= 10f - 0.01f && shown[^1] <= bottom + 0.01f, $"frame {frame}: a row at {shown[0]} or {shown[^1]} is outside the column");
            for (int k = 1; k < shown.Count; k++)
                Assert.True(shown[k] - shown[k - 1] >= height - 0.01f, $"frame {frame}: rows at {shown[k - 1]} and {shown[k]} overlap");
        }
        // once the field holds still every row settles on its own place
        hud.World.StepFrames(40);
        // Keeps each entry's racer index, which currentPos is read by, and skips the places
        // outside the window, as those have no row to rest on.
        foreach (var (e, i) in ui.RankController.Select((e, i) => (e, i)).Where(t => ui.IsShown(ui.currentPos[t.i])))
            Assert.Equal(10f + 50f * (ui.currentPos[i] - ui.FirstShown), Y(e));
    }

    [Fact]
    public void Places_changing_every_step_allocate_nothing_once_the_column_is_set_up()
    {
        var hud = BuildHud(21, rows: 5);
        using var _ = hud.World;
        // Within one step the distances take three values, since i × 7 modulo 21 is 0, 7 or 14,
        // and seven racers tie on each. The pattern repeats every 7 steps, because 7 × 3 = 21.
        void Shuffle(int step)
        {
            // racers trade places every step, the player through the window's middle and ends
            for (int i = 0; i < hud.Racers.Length; i++) hud.Racers[i].DistToGoal = 100 + (i * 7 + step * 3) % 21;
            hud.World.StepFrame();
        }
        // Warms up through all seven patterns several times, so that what is allocated on first
        // use falls outside the measurement.
        for (int step = 0; step < 60; step++) Shuffle(step);
        // an allocation of the column's shows in every window of 100 steps; the runtime's own (a method
        // recompiled as it warms up, on a busy machine) in one at most
        var windows = new List<long>();
        // Stops at the first window without allocations and gives up after three.
        for (int w = 0; w < 3 && (windows.Count == 0 || windows[^1] != 0); w++)
        {
            // Counts this thread's allocations alone, so work on other threads does not disturb
            // the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int step = 60 + w * 100; step < 160 + w * 100; step++) Shuffle(step);
            // The difference is worked out before Add runs, so growth of the list itself is not
            // measured.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // The loop ends as soon as a window is 0, so the last one is 0 if any was.
        Assert.Equal(0, windows[^1]);
        // Makes sure that entries were really sliding; a column at rest would pass the check above
        // without showing anything.
        Assert.Contains(hud.Ui.RankController, e => Tweens.IsTweening(e.GameObject));
    }

    [Fact]
    public void Tied_racers_keep_their_places_instead_of_trading_them_every_step()
    {
        var hud = BuildHud(5);
        using var _ = hud.World;
        // The comparer calls equal distances a tie, and sorting need not keep tied items in order,
        // so the places held before have to decide.
        foreach (var r in hud.Racers) r.DistToGoal = 42f;
        hud.World.StepFrames(40);
        Assert.Equal([0, 1, 2, 3, 4], hud.Ui.currentPos);
        // One more frame after everything has settled: a place traded now would show as a running
        // slide.
        hud.World.StepFrame();
        Assert.DoesNotContain(hud.Ui.RankController, e => Tweens.IsTweening(e.GameObject));
    }

    [Fact]
    public void The_timer_shows_zero_through_the_countdown_and_the_race_time_after()
    {
        using var rig = new RaceRig("meadow");
        using (rig.World.Enter())
        {
            var timer = EngineObject.FindObjectOfType<RaceUIController>()!.Timer!;
            // Sixty frames are 1.2 s, and the race starts about 2 s in.
            rig.World.StepFrames(60); // the countdown is still on its first words
            Assert.False(GameManager.IsGameStarted);
            Assert.Equal("0.00", timer.Value);
        }
        // 62 steps of 0.02 s make 1.24.
        rig.StepTo(62);
        using (rig.World.Enter())
            Assert.Equal("1.24", EngineObject.FindObjectOfType<RaceUIController>()!.Timer!.Value);
    }

    [Fact]
    public void The_countdown_starts_a_practice_race_on_go_and_a_ranked_match_waits_for_the_shop()
    {
        using (var rig = new RaceRig("meadow"))
        using (rig.World.Enter())
        {
            var countdown = EngineObject.FindObjectOfType<CountdownController>()!;
            Assert.True(countdown.IsCounting);
            Assert.True(rig.World.StepUntil(() => GameManager.IsGameStarted, 400));
            // "go" comes two steps of the countdown after "ready"
            Assert.InRange(Time.Now, 1.9f, 2.2f);
        }
        // The ranked half needs no race, just a countdown and an object standing in as its shop.
        using var world = new World();
        using var s = world.Enter();
        GameContent.Load(world);
        // Set before the countdown exists, because the match type decides whether it counts or
        // opens the shop.
        MatchSystem.Instance!.MatchType = MatchSystem.MatchTypes.Match;
        var shop = new GameObject("Shop");
        // Hidden at first, so that finding it active shows that the countdown opened it.
        shop.SetActive(false);
        CountdownController? cd;
        using (world.Construct())
        {
            cd = new GameObject("Countdown").AddComponent<CountdownController>();
            cd.powerupShop = shop;
        }
        world.StepFrames(3);
        Assert.True(shop.ActiveSelf);
        Assert.False(cd.IsCounting);
        cd.StartCountdown();
        Assert.True(cd.IsCounting);
    }

    [Fact]
    public void A_ranked_race_stands_still_behind_the_shop_however_long_it_shows_and_counts_down_when_it_closes()
    {
        // Prepare makes the match ranked, which keeps the countdown waiting for the shop.
        using var rig = new RaceRig(new HeadlessRaceOptions
        {
            Prepare = (w, _) => { GameContent.Load(w); MatchSystem.Instance!.MatchType = MatchSystem.MatchTypes.Match; },
            Track = "meadow", MaxFrames = 3000, Ghosts = [PracticeGhost()],
        });
        using var _ = rig.World.Enter();
        MatchRace.Attach();
        var shop = EngineObject.FindObjectOfType<InGamePowerUpShopUI>()!;
        var countdown = EngineObject.FindObjectOfType<CountdownController>()!;
        var at = rig.Race.Racers.Select(r => r.Transform.Position).ToArray();

        // 30 seconds at 50 frames a second.
        rig.World.StepFrames(30 * 50);
        Assert.True(shop.ShopPanel!.ActiveSelf);
        Assert.False(countdown.IsCounting);
        Assert.False(GameManager.IsGameStarted);
        Assert.Equal(0u, GameManager.TimeFrame);
        Assert.Equal("0.00", EngineObject.FindObjectOfType<RaceUIController>()!.Timer!.Value);
        Assert.Equal(at, rig.Race.Racers.Select(r => r.Transform.Position));

        shop.NoPowerUp();
        float closed = Time.Now;
        // No frame has passed since the shop closed, so NoPowerUp itself starts the countdown.
        Assert.True(countdown.IsCounting);
        Assert.True(rig.World.StepUntil(() => GameManager.IsGameStarted, 400));
        // the race starts on "go", two words after the shop closed, with the clock at its start
        Assert.InRange(Time.Now - closed, 1.9f, 2.2f);
        // The clock may have made its first step in the frame in which the start is noticed.
        Assert.InRange(GameManager.TimeFrame, 0u, 1u);
    }

    private static PlayerDataWrapper PracticeGhost() => new() { MapId = 0, PlayerName = "Ghost", TimeEnd = 30f };

    [Fact]
    public void The_fever_gauge_fills_a_tenth_of_the_way_each_frame_and_empties_over_the_fever()
    {
        using var world = new World();
        using var s = world.Enter();
        // A charge of 50 out of 100 makes 0.5 the level that the gauge moves towards.
        var stats = new PlayerStats { FeverTime = 5, FeverMaxCharge = 100 };
        FeverUI ui;
        PlayerController player;
        using (world.Construct())
        {
            player = new GameObject("Player").AddComponent<PlayerController>();
            player.PlayerBaseStats = stats;
            ui = new GameObject("Fever").AddComponent<FeverUI>();
            ui.FeverBar = new GameObject("Bar").AddComponent<Image>();
            ui.FeverBar.FillAmount = 0;
            (ui.PlayerStats, ui.Player) = (stats, player);
        }
        // A first frame before the charge is added, so the gauge has started and is still at 0.
        world.StepFrame();
        player.AddFeverCharge(50);
        world.StepFrame();
        // A tenth of the way from 0 to 0.5 is 0.05; the next frame adds a tenth of the remaining
        // 0.45, which gives 0.095. The last argument is the number of decimals compared.
        Assert.Equal(0.05f, ui.FeverBar.FillAmount, 4);
        world.StepFrame();
        Assert.Equal(0.095f, ui.FeverBar.FillAmount, 4);

        // in fever: frames left of truncate(5 / 0.02) = 250
        player.IsFever = true;
        // No race runs, so the clock is 0 and 100 of the 250 frames are left: 100 / 250 = 0.4. In
        // fever the gauge takes this value at once, without the tenth-by-tenth approach.
        player.CurrentFeverEndTime = 100;
        world.StepFrame();
        Assert.Equal(0.4f, ui.FeverBar.FillAmount, 4);
    }

    /// <summary>Moves its mover forward at a set speed every fixed step.</summary>
    private sealed class Runner : Behaviour
    {
        public float Speed;
        protected override void FixedUpdate() => GetComponent<CharacterMover>()!.Move(new Vector3(0, 0, Speed * Time.FixedDeltaTime));
    }

    /// <summary>
    /// From speed 8 to 16 the view widens from 60 to 72, or 1.5 degrees per unit of speed. The same
    /// line goes on below the base: 60 - 4 × 1.5 = 54.
    /// </summary>
    [Theory]
    [InlineData(8f, 60f)]   // base speed: the base field of view
    [InlineData(16f, 72f)]  // maximum speed: the maximum field of view
    [InlineData(4f, 54f)]   // slower than base narrows the view
    public void The_camera_zoom_settles_where_the_speed_says(float speed, float expected)
    {
        using var world = new World();
        using var s = world.Enter();
        CameraController follow;
        using (world.Construct())
        {
            var racer = new GameObject("Player");
            racer.AddComponent<CharacterMover>();
            racer.AddComponent<Runner>().Speed = speed;
            var pc = racer.AddComponent<PlayerController>();
            pc.PlayerBaseStats = new PlayerStats { BaseSpeed = 8 };
            var anchor = new GameObject("Anchor");
            anchor.Transform.SetParent(racer.Transform, false);
            // A child of the racer, 4 above and 8 behind, so it moves along with the racer and
            // gives the camera its place.
            anchor.Transform.LocalPosition = new Vector3(0, 4, -8);
            var cam = new GameObject("Camera");
            // The camera's own starting value serves as the field of view for base speed.
            cam.AddComponent<Camera>().FieldOfView = 60;
            follow = cam.AddComponent<CameraController>();
            (follow.target, follow.cc, follow.pc, follow.maxSpeed, follow.maxFOV) = (anchor.Transform, racer.GetComponent<CharacterMover>(), pc, 16f, 72f);
        }
        // The zoom eases in, so it gets 600 frames and is compared to one decimal. The position
        // has no tolerance: the camera must sit exactly on the anchor.
        world.StepFrames(600);
        Assert.Equal(expected, follow.thisCamera!.FieldOfView, 1);
        Assert.Equal(follow.target!.Position, follow.Transform.Position);

        // death: the camera stops where it is; a normal respawn glides back, an instant one snaps
        follow.OnPlayerDie();
        var stopped = follow.Transform.Position;
        // The runner keeps moving meanwhile and takes the anchor with it, so an unchanged position
        // means that the camera has let go.
        world.StepFrames(10);
        Assert.Equal(stopped, follow.Transform.Position);
        follow.OnPlayerRevived();
        world.StepFrame();
        Assert.NotEqual(follow.target!.Position, follow.Transform.Position); // gliding back
        // The glide must catch up with an anchor that is still moving, and then hold it exactly.
        world.StepFrames(60);
        Assert.Equal(follow.target.Position, follow.Transform.Position);
        follow.OnPlayerDie();
        world.StepFrames(10);
        follow.pc!.IsFever = true; // an instant respawn: straight back onto the anchor
        follow.OnPlayerRevived();
        // One frame is enough here, where the glide above was still short of the anchor after one.
        world.StepFrame();
        Assert.Equal(follow.target.Position, follow.Transform.Position);
    }
}
