/*
 * Builds the replay's control bar in one pass and returns the ReplayScreen that drives it. The
 * screen component is created first, because the buttons and the scrub area bind to it. As each
 * widget is made, the ones that change during playback (fill, handle, clock, speed, play label,
 * note and followed racer) are stored on the screen. The watched run is read here only for the
 * racer's name and for the tap marks, which are placed once and not moved again by this code.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Race;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>
/// The replay's controls: a bar along the bottom over the race and its HUD, with the timeline (taps marked)
/// above a row of buttons. Kept across the race's reloads; the screen removes it when it closes.
/// </summary>
public static class ReplayScreenBuilder
{
    /// <summary>
    /// The timeline's width in canvas units. It leaves 40 on each side of the 1240 wide panel, and
    /// tap marks are scaled by it, so any other code that turns a time into a position on the bar
    /// has to use the same value.
    /// </summary>
    public const float BarWidth = 1160;

    public static ReplayScreen Build(ReplayRace race)
    {
        var canvas = Canvas("ReplayCanvas", sortOrder: 20, floor: ScreenFit.Reference);
        // The canvas would otherwise go with the scene when the race reloads. The cost is that no
        // scene change cleans it up, so it has to be destroyed explicitly.
        EngineObject.DontDestroyOnLoad(canvas);
        var screen = canvas.AddComponent<ReplayScreen>();

        var panel = Panel("ReplayBar", canvas.Transform, BarColor, 20);
        panel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(1240, 136), new Vector2(0.5f, 1));
        var root = panel.Transform;

        var title = Label("Title", root, "REPLAY  \u2022  " + RacerNameLabel.Fit(race.Run.PlayerName ?? ""), CaptionSize, TextAnchor.MiddleLeft);
        title.Rect.Place(Vector2.Zero, new Vector2(40, 4), new Vector2(560, 24));
        title.Color = AccentColor;
        var note = Label("Note", root, "", CaptionSize, TextAnchor.MiddleRight);
        note.Rect.Place(new Vector2(1, 0), new Vector2(-40, 4), new Vector2(600, 24), new Vector2(1, 0));
        note.Color = HintColor;
        screen.Note = note;

        // the timeline: its fill, one tick per tap of the watched run above it, and the handle
        var bar = Panel("Timeline", root, RowColor, 7);
        bar.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(BarWidth, 14), new Vector2(0.5f, 0));
        var fill = Panel("Fill", bar.Transform, ButtonColor, 7);
        // Pinned to the bar's left edge with zero width, so it shows no progress until the screen
        // widens it.
        fill.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(0, 14), Vector2.Zero);
        // The run's length in fixed steps, the unit the taps are compared in. A run without a
        // positive end time counts as one step, and the outer floor of 1 keeps the division below
        // from reaching zero.
        float length = Math.Max(1, race.Run.TimeEnd > 0 ? race.Run.TimeEnd / Time.FixedDeltaTime : 1);
        foreach (var tap in race.Run.InputTimeFrame)
        {
            var tick = Panel("Tap", bar.Transform, HintColor, 1);
            // A tap at step 250 of a 1000 step run lands at 0.25 * 1160 = 290. A tap past the end
            // is held at the right edge.
            float x = Math.Clamp(tap / length, 0, 1) * BarWidth;
            tick.Rect.Place(Vector2.Zero, new Vector2(x, -12), new Vector2(2, 10), new Vector2(0.5f, 0));
            tick.RaycastTarget = false;
        }
        var handle = Panel("Handle", bar.Transform, AccentColor, 13);
        handle.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(26, 26), new Vector2(0.5f, 0.5f));
        var hit = Panel("Scrub", bar.Transform, new Vector4(0, 0, 0, 0), 0);
        // Negative insets grow the touch area beyond the 14 high bar to 48 high. Its lower edge
        // falls at 44 + 14 + 14 = 72, exactly where the button row begins, so making it larger or
        // moving the row up would make them overlap.
        hit.Rect.Stretch(-14, -20, -14, -14);
        var scrub = hit.GameObject.AddComponent<TimelineScrub>();
        scrub.Screen = screen;
        scrub.Bar = bar.Rect;
        foreach (var g in new Graphic[] { fill, handle }) g.RaycastTarget = false;
        (screen.Bar, screen.Fill, screen.Handle) = (bar.Rect, fill.Rect, handle.Rect);

        // the buttons
        const float y = 72, h = 52;
        Place(Button("StepBack", root, "\u2190", CancelColor, () => screen.StepBy(-1), BodySize), 20, y, 56, h);
        var play = Button("Play", root, "PAUSE", GoButtonColor, screen.TogglePlay, BodySize);
        Place(play, 84, y, 140, h);
        // Found by child name, since the caption is a separate object under the button; it stays
        // null if there is no child called "Label".
        screen.PlayLabel = play.Transform.Find("Label")?.GameObject.GetComponent<Text>();
        Place(Button("StepForward", root, "\u2192", CancelColor, () => screen.StepBy(1), BodySize), 232, y, 56, h);
        Place(Button("Slower", root, "-", CancelColor, screen.Slower, BodySize), 306, y, 48, h);
        var speed = Label("Speed", root, "1\u00D7", BodySize);
        // Fills the gap between the two speed buttons: Slower ends at 306 + 48 = 354 and Faster
        // starts at 438.
        speed.Rect.Place(Vector2.Zero, new Vector2(354, y), new Vector2(84, h));
        screen.SpeedLabel = speed;
        Place(Button("Faster", root, "+", CancelColor, screen.Faster, BodySize), 438, y, 48, h);
        var clock = Label("Clock", root, "0.00", BodySize);
        clock.Rect.Place(Vector2.Zero, new Vector2(494, y), new Vector2(250, h));
        clock.Shadow = true;
        screen.Clock = clock;
        var caption = Label("CameraOn", root, "CAMERA ON", 14, TextAnchor.MiddleLeft);
        caption.Rect.Place(Vector2.Zero, new Vector2(752, y + 2), new Vector2(136, 18));
        caption.Color = HintColor;
        var following = Label("Following", root, "", CaptionSize, TextAnchor.MiddleLeft);
        following.Rect.Place(Vector2.Zero, new Vector2(752, y + 20), new Vector2(136, 28));
        screen.Following = following;
        Place(Button("NextRacer", root, "NEXT", CancelColor, screen.NextRacer, CaptionSize), 892, y, 90, h);
        Place(Button("Export", root, "EXPORT", ButtonColor, screen.Export, CaptionSize), 1000, y, 110, h);
        Place(Button("Back", root, "BACK", CancelColor, screen.Back, CaptionSize), 1120, y, 100, h);
        return screen;
    }

    /// <summary>
    /// Positions are measured from the panel's top left corner, with y growing downward.
    /// </summary>
    private static void Place(Button b, float x, float y, float w, float h) =>
        b.GetComponent<RectTransform>()!.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
}
