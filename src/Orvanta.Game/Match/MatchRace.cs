using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Match;

/// <summary>What a match adds to the race scene: the result loader the finish opens, the autoplay taps, and a start when nothing counts down.</summary>
public sealed class MatchRace : Behaviour
{
    private float waited;

    public static void Attach()
    {
        if (!GameManager.TryGetCurrent(out var gm)) return;
        var go = new GameObject("MatchRace");
        go.AddComponent<MatchRace>();
        var match = MatchSystem.Instance;
        if (match?.MatchType == MatchSystem.MatchTypes.Practice)
        {
            // a practice race ends on its own finish panel: race again (against the same ghosts, whole), or the menu
            int map = match.MapIndex;
            var world = gm.World;
            var ghosts = (match.PlayerData ?? []).OfType<PlayerDataWrapper>().Select(g => g.Clone()).ToList();
            if (FindObjectOfType<RaceFinishUI>() is { } finish)
            {
                finish.OnTapAfterFinish = () => world.Queue.Post(() =>
                {
                    PracticeRace.Load(world, map, ghosts);
                    Attach();
                });
                go.AddComponent<TimeTrialSubmission>().Finish = finish;
            }
        }
        else
        {
            var canvas = UiKit.Canvas("ResultLoader", 50);
            gm.LoadingUI = ScreenBuilders.Screen<LoadResultUI>(canvas.Transform, "LoadResultUI", "Sending your run...");
        }
        // the race's own camera comes with the race on screen; until a scene has one, follow the player
        if (Camera.Main == null && gm.Player != null)
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.AddComponent<Camera>().FieldOfView = 60f;
            cam.AddComponent<FollowCamera>().Target = gm.Player.Transform;
        }
        if (MatchAutoplay.On)
            new GameObject("Autoplay").AddComponent<MatchAutoplay>().Taps = MatchAutoplay.TapsFor(MatchSystem.Instance?.MapIndex ?? 0);
    }

    protected override void Update()
    {
        if (GameManager.IsGameStarted) { Enabled = false; return; }
        // a countdown (behind the pre-race shop in a ranked match) starts the race; only a world without one starts it here
        if (FindObjectOfType<CountdownController>() != null) { Enabled = false; return; }
        waited += Time.DeltaTime;
        if (waited >= 3.5f && FindObjectOfType<RaceStarter>() is { } starter) starter.ReadyToStart = true;
    }
}

/// <summary>Sends a finished practice race as a time trial, and puts the server's answer on the finish panel.</summary>
public sealed class TimeTrialSubmission : Behaviour
{
    public RaceFinishUI? Finish;

    protected override void OnEnable() => PlayerController.OnPlayerDataSaved += Submit;
    protected override void OnDisable() => PlayerController.OnPlayerDataSaved -= Submit;

    private void Submit(PlayerDataWrapper record)
    {
        var finish = Finish;
        if (finish == null) return;
        var pending = TrackBoardClient.SubmitTimeTrial(record);
        // offline or signed out: the finish panel shows the local best only
        if (pending == null) return;
        finish.ShowTrial("Sending your time to the track's board...");
        pending.Done(res => { if (!finish.IsDestroyed) finish.ShowTrial(TrackBoardClient.ResultLine(res)); },
            e => { if (!finish.IsDestroyed) finish.ShowTrial(TrackBoardClient.RefusalLine(e)); });
    }
}
