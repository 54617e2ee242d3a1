using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>"ResultScene": the five places of a ranked match on their podiums, the rating change and the gold.</summary>
public static class ResultSceneBuilder
{
    public static void Build()
    {
        // five racers between the top bar and the places: a camera further back, looking down on their podiums,
        // and rows compact enough to leave them the room
        var board = MatchScenes.BuildResultBoard("ResultUI", "RESULTS", places: 5, bottomSpace: 188, spacing: 1.7f,
            camera: (new Vector3(0, 2f, -11.5f), 0.244f), rowHeight: 30, firstRowY: 46);
        var canvas = board.Canvas;
        var r = new GameObject("ResultManager").AddComponent<ResultManager>();
        r.Models = board.Models; r.Names = board.Names; r.Times = board.Times;
        r.AutoBackAfter = MatchAutoplay.On ? 8f : 0f;
        var earnings = Panel("Earnings", canvas.Transform, PanelColor);
        earnings.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(900, 80), new Vector2(0.5f, 1));
        Text Figure(string label, int slot)
        {
            var cell = Widget(label, earnings.Transform).Place(new Vector2(0, 0.5f), new Vector2(20 + slot * 176, 0), new Vector2(170, 76), new Vector2(0, 0.5f));
            var head = Label("Label", cell.Transform, label, 20);
            head.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(170, 28), new Vector2(0.5f, 0));
            head.Color = HintColor;
            var v = Label("Value", cell.Transform, "0", 32);
            v.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(170, 44), new Vector2(0.5f, 1));
            return v;
        }
        r.mmrEarned = Figure("RATING", 0);
        r.energyEarned = Figure("ENERGY", 1);
        r.goldEarned = Figure("GOLD", 2);
        r.coinEarned = Figure("COINS", 3);
        r.totalEarned = Figure("TOTAL", 4);
        // a refused run earned nothing: its reason takes the earnings' place
        r.refusedText = MatchScenes.RefusalLine(canvas, 110, new Vector2(900, 90));
        r.earnings = earnings.GameObject;
        MatchScenes.Buttons(canvas, ("MENU", r.LeaveToMenu), ("BONUS", r.ProceedToBonus));
        // the race just run, to watch again
        if (LastRace.Current != null)
        {
            var watch = Button("WATCH", canvas.Transform, "WATCH", CancelColor, () => LastRace.Watch());
            watch.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1), new Vector2(360, -24), new Vector2(220, 64), new Vector2(0.5f, 1));
        }
        // the top bar over the results: the rating and the gold count up on it
        var overlay = HubScreens.Overlay(canvas.Transform);
        r.MainOverlay = overlay;
        r.StarIcon = r.mmrEarned.GameObject;
        r.CoinsIcon = r.totalEarned.GameObject;
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        ui.allUIController = [overlay];
        ui.startUI = [overlay.screenName!];
    }
}
