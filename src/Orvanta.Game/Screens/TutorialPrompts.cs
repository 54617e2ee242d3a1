using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// Teaches a tutorial's taps as the racer gets to them: the coming thing and what to do is told a few
/// metres before, and "TAP!" flashes in the moment the tap is due. A racer sent back to a checkpoint
/// meets the prompts again.
/// </summary>
public sealed class TutorialPrompts : Behaviour
{
    /// <summary>How far ahead of the racer a prompt is shown, in track units.</summary>
    public const float ShowDistance = 12f;
    /// <summary>
    /// "TAP!" shows from this far before the tap's place (a quarter second of running, the time a player
    /// takes to react) ...
    /// </summary>
    public const float TapLead = 2f;
    /// <summary>... until this far past it.</summary>
    public const float TapLate = 0.6f;

    public TutorialData Data = new();
    public ModelController? Racer;
    public Animator? Card;
    public Text? Message;
    public GameObject? TapCue;
    public Text? TapWord;
    /// <summary>The READY/SET/GO badge, which a prompt must leave in sight; found in the race scene when not set.</summary>
    public Image? Badge;

    /// <summary>The prompt card's width in the middle of the top, and beside the badge while the countdown shows.</summary>
    public const float Width = 860, BesideBadgeWidth = 530;

    private int shown = -2;
    private bool cue, open;

    /// <summary>The prompt on show: -1 for the intro or the fever line, -2 for none.</summary>
    public int Current => shown;

    public static TutorialPrompts Build(TutorialData data, ModelController? racer)
    {
        var canvas = Canvas("TutorialPromptsCanvas", 20, ScreenFit.Reference);
        var prompts = canvas.AddComponent<TutorialPrompts>();
        prompts.Data = data;
        prompts.Racer = racer;
        var card = Panel("Prompt", canvas.Transform, PanelColor, 22);
        card.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(Width, 84), new Vector2(0.5f, 0));
        var stripe = Panel("Stripe", card.Transform, AccentColor, 22);
        stripe.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(14, 60), new Vector2(0, 0.5f));
        // the prompts never catch a tap meant for the race
        card.RaycastTarget = stripe.RaycastTarget = false;
        prompts.Message = Label("Message", card.Transform, "", BodySize);
        prompts.Message.Rect.Stretch(36, 6, 24, 6);
        prompts.Card = Animated(card.GameObject);

        // low on the screen, under the racer, so the way ahead stays in sight
        var tap = Widget("TapCue", canvas.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(230, 92));
        var bubble = tap.GameObject.AddComponent<Image>();
        bubble.Color = AccentColor;
        bubble.CornerRadius = 46;
        bubble.RaycastTarget = false;
        var word = Label("Word", tap.Transform, "TAP!", TitleSize + 8);
        word.Rect.Stretch();
        word.Shadow = true;
        prompts.TapWord = word;
        prompts.TapCue = tap.GameObject;
        tap.GameObject.SetActive(false);
        return prompts;
    }

    protected override void Update()
    {
        var (index, tapNow) = Choose();
        if (index != shown)
        {
            shown = index;
            string text = index >= 0 ? Data.Prompts[index].Text
                : index == -1 ? (GameManager.IsGameStarted ? Data.Fever : Data.Intro) : "";
            bool show = index != -2 && text.Length > 0;
            // a closing card keeps its words while it fades
            if (show && Message != null) DeviceHint.On(Message, text);
            if (show != open)
            {
                open = show;
                if (show) PlaceCard(beside: CountdownShowing());
                Card?.SetTrigger(show ? UIController.OpenTrigger : UIController.CloseTrigger);
            }
        }
        if (tapNow != cue)
        {
            cue = tapNow;
            TapCue?.SetActive(tapNow);
        }
        // the second tap of a double jump reads differently, so two taps are seen as two
        if (cue && TapWord != null) DeviceHint.On(TapWord, Data.Prompts[index].Again ? "AGAIN!" : "TAP!");
        // the cue pulses so it reads as "now"
        if (cue && TapCue != null) TapCue.Transform.LocalScale = new Vector3(1f + 0.08f * MathF.Sin(Time.Now * 18f));
    }

    /// <summary>Whether the countdown's badge shows, or is still to come.</summary>
    private bool CountdownShowing()
    {
        if (!GameManager.IsGameStarted) return true;
        Badge ??= FindObjectOfType<CountdownController>()?.countdownImg;
        return Badge != null && Badge.Enabled && Badge.GameObject.ActiveInHierarchy && Badge.Color.W > 0.01f;
    }

    /// <summary>
    /// Opens the card in the middle of the top, or right of the countdown's badge while it shows, so the
    /// badge stays in sight; a card keeps its place until it closes.
    /// </summary>
    private void PlaceCard(bool beside)
    {
        if (Card?.GetComponent<RectTransform>() is not { } rect) return;
        float half = RaceHud.CountdownSize / 2 + 12;
        rect.Place(new Vector2(0.5f, 0), new Vector2(beside ? half + BesideBadgeWidth / 2 : 0, 96), new Vector2(beside ? BesideBadgeWidth : Width, 84), new Vector2(0.5f, 0));
    }

    /// <summary>The prompt to show now and whether its tap is due.</summary>
    public (int Index, bool TapNow) Choose()
    {
        if (GameManager.IsGameEnded || Racer == null) return (-2, false);
        if (!GameManager.IsGameStarted) return (Data.Intro.Length > 0 ? -1 : -2, false);
        if (Racer.IsFever && Data.Fever.Length > 0) return (-1, false);
        var p = Racer.Transform.Position;
        var at = new Vector2(p.X, p.Z);
        var f = Racer.Transform.Forward;
        var forward = new Vector2(f.X, f.Z);
        if (forward.LengthSquared() > 1e-6f) forward = Vector2.Normalize(forward);
        // the first prompt in track order that still lies ahead within reach; one just passed stays for its window
        for (int i = 0; i < Data.Prompts.Length; i++)
        {
            var prompt = Data.Prompts[i];
            var d = prompt.Point - at;
            float ahead = Vector2.Dot(d, forward);
            float across = MathF.Abs(d.X * forward.Y - d.Y * forward.X);
            if (across > 3f || ahead < -TapLate || ahead > ShowDistance) continue;
            // the second tap of a double jump shows once its moment is close
            if (prompt.Again && ahead > TapLead) continue;
            bool due = !prompt.Hint && ahead <= TapLead;
            return (i, due);
        }
        return (-2, false);
    }
}
