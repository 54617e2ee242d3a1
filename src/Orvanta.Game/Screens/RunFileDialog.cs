/*
 * Takes a run file's path and a track number from the player, then starts a race or a replay with
 * the file's runs. Race and Watch both go through Read, which checks the track, then the player's
 * rank, then the file, and on a refusal shows the reason and returns null. The dialog stays open
 * after a refusal, so the entry can be corrected, and closes just before the race or replay
 * starts. Tracks count from 1 on screen and from 0 in the code.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Screens;

/// <summary>
/// The practice screen's run files: the path of a run file (one run record, or a bot file of runs) and the track
/// it is for; RACE races its runs as chosen ghosts, WATCH replays the first against the next. A file that is no run,
/// or a run of another track, is refused with the reason.
/// </summary>
public sealed class RunFileDialog : Behaviour
{
    public InputField? PathField, TrackField;
    public Text? Error;
    public KitDialog? Dialog;

    /// <summary>Opens with the highest track the player's rank has opened.</summary>
    public void Show()
    {
        // Only an empty field is filled, so a track typed earlier survives reopening. With five
        // maps, rank 2 gives "3" and rank 9 is held to "5"; the inner Max keeps the result at "1"
        // when there are no maps.
        if (TrackField != null && TrackField.Text.Length == 0)
            TrackField.Text = (Math.Min(UserSystem.Rank, Math.Max(0, RaceScenes.MapCount(World) - 1)) + 1).ToString(CultureInfo.InvariantCulture);
        // Clears the reason left by an earlier refusal.
        Say("");
        Dialog?.Open();
    }

    public void Cancel() => Dialog?.Close();

    public void Race()
    {
        if (Read() is not { } got) return;
        Dialog?.Close();
        PracticeRace.RaceChosenGhosts(World, got.Map, got.Runs);
    }

    public void Watch()
    {
        if (Read() is not { } got) return;
        Dialog?.Close();
        // The first run is the one replayed and up to MostChosen after it are its rivals; a file
        // with a single run gives an empty rival list.
        ReplayScreen.Watch(World, new ReplayRace(got.Map, got.Runs[0], [.. got.Runs.Skip(1).Take(PracticeRace.MostChosen)]));
    }

    /// <summary>The file's runs for the track given, or none with the reason shown.</summary>
    public (int Map, List<PlayerDataWrapper> Runs)? Read()
    {
        var text = TrackField?.Text.Trim() ?? "";
        int maps = RaceScenes.MapCount(World);
        // NumberStyles.None accepts digits alone, so "-1", "+3" and "1.5" are refused, as is an
        // empty or missing field. With five maps, 1 to 5 pass.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int track) || track < 1 || track > maps)
        {
            Say($"Give a track from 1 to {maps.ToString(CultureInfo.InvariantCulture)}.");
            return null;
        }
        int map = track - 1;
        // Rank is compared as a map index: at rank 2, track 3 (map 2) passes and track 4 (map 3)
        // is refused before the file is read.
        if (UserSystem.Rank < map)
        {
            Say($"Track {track.ToString(CultureInfo.InvariantCulture)} is not open for you yet.");
            return null;
        }
        // Only a RunRecordException becomes a message in the dialog; other exceptions pass on to
        // the caller.
        try
        {
            return (map, RunFiles.ReadFor(PathField?.Text.Trim() ?? "", map));
        }
        catch (RunRecordException e)
        {
            Say(e.Message);
            return null;
        }
    }

    private void Say(string message)
    {
        if (Error != null) Error.Value = message;
    }

    /// <summary>The dialog, hidden until <see cref="Show"/>.</summary>
    public static RunFileDialog Build(Transform canvas)
    {
        var card = DialogCard("RunFileDialog", canvas, "RUN FILE", new Vector2(720, 440), out var root);
        // The component sits on the root beside the KitDialog that Show and Cancel work through,
        // while the labels, fields and buttons are children of the card.
        var d = root.AddComponent<RunFileDialog>();
        d.Dialog = root.GetComponent<KitDialog>();
        var hint = Label("Hint", card.Transform, "A run you saved (or any run record or bot file) to race or to watch.", CaptionSize);
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(660, 28), new Vector2(0.5f, 0));
        hint.Color = HintColor;
        var pathCaption = Label("PathCaption", card.Transform, "FILE", CaptionSize, TextAnchor.MiddleLeft);
        pathCaption.Rect.Place(new Vector2(0, 0), new Vector2(40, 110), new Vector2(120, 54));
        d.PathField = Field("Path", card.Transform, "the run file's path", 500, 22);
        d.PathField.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(150, 110), new Vector2(530, 54));
        var trackCaption = Label("TrackCaption", card.Transform, "TRACK", CaptionSize, TextAnchor.MiddleLeft);
        trackCaption.Rect.Place(new Vector2(0, 0), new Vector2(40, 178), new Vector2(120, 54));
        d.TrackField = Field("Track", card.Transform, "1", 3, 26);
        d.TrackField.GetComponent<RectTransform>()!.Place(new Vector2(0, 0), new Vector2(150, 178), new Vector2(120, 54));
        d.Error = Label("Error", card.Transform, "", CaptionSize);
        d.Error.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 246), new Vector2(660, 60), new Vector2(0.5f, 0));
        d.Error.Color = ErrorColor;
        // The three buttons are 200 wide and placed 220 apart, which leaves a gap of 20 between
        // neighbours; a wider button needs new offsets.
        var race = RaisedButton("RaceFile", card.Transform, "RACE", GoButtonColor, d.Race, 24).Main();
        race.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(-220, -26), new Vector2(200, 56), new Vector2(0.5f, 1));
        var watch = RaisedButton("WatchFile", card.Transform, "WATCH", ButtonColor, d.Watch, 24, UiKitIcons.Eye);
        watch.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(200, 56), new Vector2(0.5f, 1));
        var cancel = RaisedButton("CancelFile", card.Transform, "CANCEL", CancelColor, d.Cancel, 24);
        cancel.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(220, -26), new Vector2(200, 56), new Vector2(0.5f, 1));
        Animated(root);
        return d;
    }
}
