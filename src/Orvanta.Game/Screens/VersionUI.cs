/*
 * Tells the player why the game could not go on and sends them back to the boot scene. Build lays
 * out the card once, with empty texts and its content hidden; OnEnter fills the texts from the
 * version system's current error each time the screen is entered. The retry button and, in
 * unattended runs, a timed coroutine both end in GoBackToSplash.
 */
using System.Collections;
using System.Numerics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The version screen: maintenance, an outdated build or no connection. Its only way on is back to the
/// boot, which checks again.
/// </summary>
public sealed class VersionUI : ContentScreen
{
    /// <summary>
    /// Filled in by Build; OnEnter skips a label that is null, so a screen put together without one
    /// still works.
    /// </summary>
    public Text? ErrorMsg;
    public Text? Title;
    public Text? Detail;
    /// <summary>Unattended runs press the button by themselves after this many seconds (0: never).</summary>
    public float AutoRetryAfter;

    /// <summary>A full-screen version screen on its own canvas above the scene's other screens.</summary>
    public static VersionUI Build(string name = "VersionUI")
    {
        var canvas = Canvas(name + "Canvas", 60);
        var holder = Widget(name, canvas.Transform);
        holder.Stretch();
        var content = Panel("Content", holder.Transform, ScrimColor, 0);
        content.Rect.Stretch();
        var card = Panel("Card", content.Transform, PanelColor, 24);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 360));
        Animated(holder.GameObject);
        var screen = holder.GameObject.AddComponent<VersionUI>();
        screen.Content = content.GameObject;
        // Taken from the version system when the screen is built, so it stays null if there is no
        // instance by then.
        screen.screenName = VersionSystem.Instance?.versionUI;

        screen.Title = Label("Title", card.Transform, "", HeadingSize);
        screen.Title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(660, 48), new Vector2(0.5f, 0));
        screen.Title.Color = AccentColor;
        screen.ErrorMsg = Label("ErrorMsg", card.Transform, "", BodySize);
        screen.ErrorMsg.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 104), new Vector2(640, 80), new Vector2(0.5f, 0));
        screen.Detail = Label("Detail", card.Transform, "", CaptionSize);
        screen.Detail.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 184), new Vector2(640, 56), new Vector2(0.5f, 0));
        screen.Detail.Color = HintColor;
        var retry = Button("Retry", card.Transform, "TRY AGAIN", AccentColor, screen.GoBackToSplash, BodySize).Main();
        retry.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -34), new Vector2(280, 68), new Vector2(0.5f, 1));
        // Only automatic play gets a delay; for a player it is 0, and OnEnter then starts no
        // countdown.
        screen.AutoRetryAfter = MatchAutoplay.On ? 5f : 0f;
        // Hidden last, once everything is in place: the caller gets a screen that shows nothing
        // until its content is switched on.
        content.GameObject.SetActive(false);
        return screen;
    }

    public override void OnEnter()
    {
        var version = VersionSystem.Instance;
        // No version system reads as an empty error, and an error without its own case lands on
        // the connection texts. The title and detail switches test the same constants, so a new
        // error needs a case in both.
        string error = version?.Error ?? "";
        if (ErrorMsg != null) ErrorMsg.Value = error;
        if (Title != null)
            Title.Value = error switch
            {
                VersionSystem.VersionDifferent => "UPDATE REQUIRED",
                VersionSystem.Maintenance => "MAINTENANCE",
                XtraLifeSystem.SignInRejectedMessage => "SIGNED OUT",
                _ => "NO CONNECTION",
            };
        if (Detail != null)
            Detail.Value = error switch
            {
                VersionSystem.VersionDifferent when version != null =>
                    $"This game is version {version.VersionNumber}; the server asks for version {version.RequiredVersion}.",
                VersionSystem.Maintenance => "Please come back a little later.",
                XtraLifeSystem.SignInRejectedMessage =>
                    "TRY AGAIN starts a new guest; a linked account comes back when you sign in on BOARDS.",
                _ => "Check your connection, then try again.",
            };
        // Runs after the labels are filled, so whatever the base class does on entering already
        // finds the right texts.
        base.OnEnter();
        if (AutoRetryAfter > 0) StartCoroutine(AutoRetry());
    }

    /// <summary>
    /// Waits, then takes the same way out as the button, so unattended runs loop through the boot's
    /// check until it lets them pass.
    /// </summary>
    private IEnumerator AutoRetry()
    {
        yield return new WaitForSeconds(AutoRetryAfter);
        GoBackToSplash();
    }

    /// <summary>The button: back to the boot scene.</summary>
    public void GoBackToSplash() => SceneManager.LoadScene(SplashScene.Name);
}
