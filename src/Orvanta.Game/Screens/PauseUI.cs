using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The race's pause panel: Escape opens it and the race stands still under it; Resume (or Escape again)
/// goes on, Leave goes back to the menu. A ranked race left is given up, and the panel says so first.
/// </summary>
public sealed class PauseUI : UIController, IBackHandler, IDialog
{
    public const string GaveUpNotice = "You gave up the race.";

    public Text? Note;
    public bool IsOpen { get; private set; }

    public static PauseUI Build()
    {
        var canvas = Canvas("PauseCanvas", 60);
        var holder = Widget("Pause", canvas.Transform).Stretch();
        var shade = holder.GameObject.AddComponent<Image>();
        shade.Color = new Vector4(0, 0, 0, 0.5f);
        var box = Panel("Box", holder.Transform, PanelColor);
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(500, 300));
        var title = Label("Title", box.Transform, "PAUSED", 52);
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(460, 64), new Vector2(0.5f, 0));
        title.GradientEnabled = true;
        var pause = holder.GameObject.AddComponent<PauseUI>();
        pause.Note = Label("Note", box.Transform, "", 22);
        pause.Note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(460, 80), new Vector2(0.5f, 0));
        pause.Note.Color = HintColor;
        var resume = Button("Resume", box.Transform, "RESUME", ButtonColor, pause.CloseDialog).Main();
        resume.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-115, -28), new Vector2(210, 60), new Vector2(0.5f, 1));
        var leave = Button("Leave", box.Transform, "LEAVE", CancelColor, pause.Leave);
        leave.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(115, -28), new Vector2(210, 60), new Vector2(0.5f, 1));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        (group.Alpha, group.BlocksRaycasts, group.Interactable) = (0, false, false);
        holder.GameObject.AddComponent<Animator>().RuntimeController = Poses.ScreenController(); holder.GameObject.AddComponent<MotionPace>();
        pause.screenName = new UIEnum { Name = "PauseUI" };
        return pause;
    }

    public override void OnEnabled() => UISystem.Of(World).AddBackHandler(this);

    public override void OnDisabled()
    {
        UISystem.Of(World).RemoveBackHandler(this);
        // a panel that goes away with its scene never leaves the next scene standing still
        if (IsOpen) GameManager.IsPaused = false;
        IsOpen = false;
    }

    /// <summary>Escape in a race: pause. After the finish there is nothing to pause.</summary>
    public bool OnBack()
    {
        if (GameManager.IsGameEnded) return false;
        Open();
        return true;
    }

    public override void OnEnter()
    {
        if (IsOpen) return;
        base.OnEnter();
        IsOpen = true;
        GameManager.IsPaused = true;
        if (Note != null)
            Note.Value = Ranked ? "Leaving now gives up this ranked race: its energy stays spent."
                : Tutorial ? "Leaving starts this tutorial again." : "The race waits for you.";
        UISystem.Of(World).OpenDialog(this);
    }

    public override void OnExit()
    {
        if (!IsOpen) return;
        base.OnExit();
        IsOpen = false;
        GameManager.IsPaused = false;
        UISystem.Of(World).DialogClosed(this);
    }

    /// <summary>Resume: the race goes on from the step it stopped on.</summary>
    public void CloseDialog() => Close();

    private static bool Ranked => MatchSystem.Instance?.MatchType == MatchSystem.MatchTypes.Match;

    // the menu waits until the tutorials are done
    private static bool Tutorial => GameManager.TryGetCurrent(out var gm) && gm.ForTutorial;

    /// <summary>Back to the menu; a ranked race left this way is given up (the menu says so). A tutorial starts again.</summary>
    public void Leave()
    {
        if (Ranked) MainScreenUI.Notice = GaveUpNotice;
        bool tutorial = Tutorial;
        Close();
        SceneManager.LoadScene(tutorial ? SceneManager.ActiveSceneName : MatchScenes.MainScene);
    }
}
