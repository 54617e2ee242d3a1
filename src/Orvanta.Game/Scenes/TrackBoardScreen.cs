/*
 * Builds the hub's best times dialog and returns its TrackBoardUI, still hidden. The component
 * sits on the dialog's root while the widgets hang from the card inside it, and Build stores on it
 * each widget that changes later. Row describes one line of the board and is used twice: as the
 * template for the list and for the player's own line beneath it. Presses on a row go to that
 * row's TrackBoardRow, and presses on the tabs, RACE and CLOSE go to the TrackBoardUI.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>Builds the track board dialog of the hub: tabs, the list of rows, the player's own row, close.</summary>
public static class TrackBoardScreen
{
    public static TrackBoardUI Build(Transform canvas)
    {
        var card = DialogCard("TrackBoardUI", canvas, "BEST TIMES", new Vector2(940, 620), out var root);
        var s = root.AddComponent<TrackBoardUI>();
        s.TitleText = card.Transform.Find("Title")?.GameObject.GetComponent<Text>();

        // Only this tab gets the active colour; the other two start in the locked one, so the
        // board opens looking as if WORLD is chosen.
        s.WorldButton = RaisedButton("WorldButton", card.Transform, "WORLD", ButtonColor, s.ShowWorld, 22, UiKitIcons.Trophy);
        s.FriendsButton = RaisedButton("FriendsButton", card.Transform, "FRIENDS", LockedColor, s.ShowFriends, 22, UiKitIcons.Friends);
        s.YouButton = RaisedButton("YouButton", card.Transform, "YOU", LockedColor, s.ShowYou, 22, UiKitIcons.Star);
        var tabs = new[] { s.WorldButton, s.FriendsButton, s.YouButton };
        // The middle tab is the centre: offsets come out as -200, 0 and 200, and a width of 186
        // leaves 14 between neighbours. A fourth tab would need a new centre.
        for (int i = 0; i < tabs.Length; i++)
            tabs[i].GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0), new Vector2((i - 1) * 200, 70), new Vector2(186, 48), new Vector2(0.5f, 0));

        // the list in a scroll view
        var area = Widget("ListArea", card.Transform);
        // The top inset of 130 clears the tabs, which end at 70 + 48 = 118. The bottom inset of
        // 184 clears the chosen line, whose top is 144 + 34 = 178 above the card's edge.
        area.Stretch(20, 130, 20, 184);
        s.List = HubScreens.List(area);
        s.RowTemplate = Row();

        s.Status = Label("Status", area.Transform, "", 22);
        s.Status.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 60));
        s.Status.Color = HintColor;
        // The message lies across the middle of the list, so it must not take presses or drags
        // meant for the rows.
        s.Status.RaycastTarget = false;

        // the player's own best, under the list
        var own = Row().Instantiate(card.Transform);
        own.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -82), new Vector2(884, TrackBoardRow.Height), new Vector2(0.5f, 1));
        own.GetComponent<Image>()!.Color = OwnRowColor;
        s.OwnRow = own.GetComponent<TrackBoardRow>();
        s.OwnLine = Label("OwnLine", card.Transform, "", 22);
        // Takes nearly the same strip as the player's own row, so only one of them should have
        // something to show at a time. Here the line starts empty.
        s.OwnLine.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -86), new Vector2(900, 50), new Vector2(0.5f, 1));
        s.OwnLine.Color = HintColor;

        // the runs chosen to race together, and the one press that races them
        s.ChosenLine = Label("ChosenLine", card.Transform, "", CaptionSize);
        s.ChosenLine.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -144), new Vector2(884, 34), new Vector2(0.5f, 1));
        s.ChosenLine.Color = HintColor;
        s.ChosenLine.RaycastTarget = false;
        s.RaceChosenButton = RaisedButton("RaceChosen", card.Transform, "RACE 0", LockedColor, s.RaceChosen, 22, UiKitIcons.Play);
        s.RaceChosenButton.GetComponent<RectTransform>()!.Place(new Vector2(1, 1), new Vector2(-24, -16), new Vector2(200, 52), new Vector2(1, 1));
        // Matches the "RACE 0" caption: with no runs chosen there is nothing to race, so the
        // button stays off until the screen enables it.
        s.RaceChosenButton.Interactable = false;

        var close = RaisedButton("Close", card.Transform, "CLOSE", CancelColor, s.Hide, 22);
        close.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(200, 52), new Vector2(0.5f, 1));
        var note = Label("Ties", card.Transform, "Equal times: the earlier one ranks first.", CaptionSize, TextAnchor.MiddleLeft);
        note.Rect.Place(new Vector2(0, 1), new Vector2(24, -26), new Vector2(330, 30), new Vector2(0, 1));
        note.Color = HintColor;
        // Done last, so the dialog is fully wired before it can be shown.
        root.SetActive(false);
        return s;
    }

    /// <summary>The row template: place, portrait, name, time, and the choosing chip, WATCH and RACE at the right.</summary>
    private static Prefab Row() => new("TrackBoardRow", go =>
    {
        // Created first, because the three buttons below bind to its methods.
        var row = go.AddComponent<TrackBoardRow>();
        (row.AltBG, row.Number, row.Portrait) = HubScreens.BoardRowBase(go, TrackBoardRow.Height, "AltBG", "Number", "Portrait", 48, 48);
        row.DisplayName = Label("DisplayName", go.Transform, "", 24, TextAnchor.MiddleLeft);
        row.DisplayName.Rect.Place(new Vector2(0, 0.5f), new Vector2(134, 0), new Vector2(260, 48), new Vector2(0, 0.5f));
        row.DisplayName.WordWrap = false;
        row.TimeText = Label("Time", go.Transform, "", 26, TextAnchor.MiddleRight);
        // The right side is packed from the edge inward: RACE covers 10 to 142, WATCH 148 to 280,
        // the chip 290 to 342, and the time starts at 352. Widening any of them means moving those
        // to its left.
        row.TimeText.Rect.Place(new Vector2(1, 0.5f), new Vector2(-352, 0), new Vector2(130, 48), new Vector2(1, 0.5f));
        row.TimeText.Color = GoldColor;
        row.TimeText.Shadow = true;
        row.Choose = RaisedButton("Choose", go.Transform, "+", LockedColor, row.OnChoose, 24);
        row.Choose.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-290, 0), new Vector2(52, 44), new Vector2(1, 0.5f));
        row.Watch = RaisedButton("Watch", go.Transform, "WATCH", SocialColor, row.OnWatch, 18, UiKitIcons.Eye);
        row.Watch.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-148, 0), new Vector2(132, 44), new Vector2(1, 0.5f));
        // Hidden until a row turns it on. Positions are fixed, so its slot stays empty and nothing
        // shifts.
        row.Watch.GameObject.SetActive(false);
        row.Race = RaisedButton("Race", go.Transform, "RACE", GoButtonColor, row.OnRace, 18, UiKitIcons.Play);
        row.Race.GetComponent<RectTransform>()!.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(132, 44), new Vector2(1, 0.5f));
        go.SetActive(false);
    });
}
