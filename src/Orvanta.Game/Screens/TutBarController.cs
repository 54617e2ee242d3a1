using System.Collections;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The end of a tutorial race: one second after the finish it plays the tutorial's bar and stores how
/// far the player has come; the end of the third tutorial has the server grant its free gift (once per account).
/// </summary>
public sealed class TutBarController : Behaviour
{
    public bool FirstTut, SecondTut, ThirdTut;
    /// <summary>The animation controller of the end-of-race bar.</summary>
    public Animator? Bar;

    protected override void Start()
    {
        GameManager.OnGameEnd += OnRaceEnd;
        SoundSystem.Instance?.MainBGM?.PlaySound(false);
    }

    protected override void OnDisable()
    {
        GameManager.OnGameEnd -= OnRaceEnd;
    }

    private void OnRaceEnd() => StartCoroutine(ShowBar());

    private IEnumerator ShowBar()
    {
        yield return new WaitForSeconds(1f);
        if (FirstTut)
        {
            Bar?.Play(TutBar.FirstTutBar);
            FTUESystem.CurrentState = FTUESystem.STATE.FIRST_TUT;
        }
        else if (SecondTut)
        {
            Bar?.Play(TutBar.SecondTutBar);
            FTUESystem.CurrentState = FTUESystem.STATE.SECOND_TUT;
        }
        else if (ThirdTut)
        {
            Bar?.Play(TutBar.ThirdTutBar);
            FTUESystem.CurrentState = FTUESystem.STATE.THIRD_TUT;
            GiftSystem.FinishTutorial(3);
        }
    }
}

/// <summary>
/// The bar a tutorial ends on: what the player has learnt and the button on to the next scene. Each of
/// its animation states opens it and fills in that tutorial's words.
/// </summary>
public sealed class TutBar : Behaviour
{
    public const string FirstTutBar = "FirstTutBar", SecondTutBar = "SecondTutBar", ThirdTutBar = "ThirdTutBar";
    private const float Height = 190;

    public Text? Title, Body;
    public Button? NextButton;
    public Text? NextLabel;
    /// <summary>The scene the button goes on to, by the state played.</summary>
    public string NextScene = "";
    /// <summary>Unattended runs press the button by themselves after this many seconds (0: never).</summary>
    public float AutoNextAfter;
    private bool leaving;

    public static (TutBar Bar, Animator Animator) Build()
    {
        var canvas = Canvas("TutBarCanvas", 30, ScreenFit.Reference);
        var rect = Widget("TutBar", canvas.Transform);
        rect.Place(new Vector2(0.5f, 1), new Vector2(0, -28), new Vector2(980, Height), new Vector2(0.5f, 1));
        var panel = rect.GameObject.AddComponent<Image>();
        panel.Color = PanelColor;
        panel.CornerRadius = 24;
        var bar = rect.GameObject.AddComponent<TutBar>();

        var ribbon = Panel("Ribbon", rect.Transform, AccentColor, 24);
        ribbon.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(16, Height - 40), new Vector2(0, 0.5f));
        bar.Title = Label("Title", rect.Transform, "", HeadingSize, TextAnchor.MiddleLeft);
        bar.Title.Rect.Place(new Vector2(0, 0), new Vector2(44, 26), new Vector2(600, 46), Vector2.Zero);
        bar.Title.Color = AccentColor;
        bar.Body = Label("Body", rect.Transform, "", BodySize - 2, TextAnchor.UpperLeft);
        bar.Body.Rect.Place(new Vector2(0, 0), new Vector2(44, 84), new Vector2(600, 90), Vector2.Zero);
        bar.NextButton = Button("Next", rect.Transform, "", ButtonColor, bar.GoOn, BodySize).Main();
        bar.NextButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-36, 0), new Vector2(270, 76), new Vector2(1, 0.5f));
        bar.NextLabel = bar.NextButton.GetComponentInChildren<Text>();
        bar.AutoNextAfter = MatchAutoplay.On ? 2.5f : 0f;

        // each tutorial's state opens the bar with the screens' own animation
        var animator = rect.GameObject.AddComponent<Animator>();
        var controller = new AnimatorController { Name = "TutBar" };
        controller.AddState("Hidden", Poses.ScreenHidden());
        foreach (var state in new[] { FirstTutBar, SecondTutBar, ThirdTutBar }) controller.AddState(state, Poses.ScreenOpen());
        animator.RuntimeController = controller;
        animator.StatePlayed += bar.Fill;
        return (bar, animator);
    }

    private void Fill(string state)
    {
        (string title, string body, string next, string scene) = state switch
        {
            FirstTutBar => ("JUMPS MASTERED!", "Tap to jump. Tap again while in the air to double jump over high walls.", "NEXT: TILES", TutorialScenes.Second),
            SecondTutBar => ("TILES MASTERED!", "Tap on jump and arrow tiles to use them; jump over push mats, sticky and pause tiles.", "NEXT: OBSTACLES", TutorialScenes.Third),
            ThirdTutBar => ("YOU ARE READY!", "Jump the obstacles and fill your fever bar to race through them. A free gift waits for you!", "LET'S RACE!", MatchScenes.MainScene),
            _ => ("", "", "", ""),
        };
        if (scene.Length == 0) return;
        // the bar takes the finish panel's place
        if (FindObjectOfType<RaceFinishUI>() is { } finish) finish.Close();
        if (Title != null) Title.Value = title;
        if (Body != null) DeviceHint.On(Body, body);
        if (NextLabel != null) NextLabel.Value = next;
        NextScene = scene;
        if (AutoNextAfter > 0) StartCoroutine(AutoNext());
    }

    private IEnumerator AutoNext()
    {
        yield return new WaitForSeconds(AutoNextAfter);
        GoOn();
    }

    /// <summary>The bar's button: on to the next tutorial, or into the game after the last.</summary>
    public void GoOn()
    {
        if (leaving || NextScene.Length == 0) return;
        leaving = true;
        SceneManager.LoadScene(NextScene);
    }
}
