/*
 * Lays out the challenge result screen in one pass: the shared result board supplies the canvas,
 * panel and row widgets, and a ChallengeResultManager receives references to them along with the
 * win and loss marks, the refusal line and the race loader's name.
 */
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using static Orvanta.Game.Screens.UiKit;

namespace Orvanta.Game.Scenes;

/// <summary>"ChallengeResult": the player's and the challenger's runs side by side; menu or play again.</summary>
public static class ChallengeResultSceneBuilder
{
    public static void Build()
    {
        // Sizes the board, the marks and the refusal line's offset together; a third place would
        // also read "YOU LOST", since only index 0 wins.
        const int places = 2;
        var board = MatchScenes.BuildResultBoard("ChallengeResultUI", "CHALLENGE RESULT", places, bottomSpace: 112, spacing: 2.4f);
        var c = new GameObject("ChallengeResultManager").AddComponent<ChallengeResultManager>();
        c.Models = board.Models; c.Names = board.Names; c.Times = board.Times;
        c.AutoBackAfter = MatchAutoplay.On ? 4f : 0f;
        c.ResultImages = new GameObject?[places];
        for (int i = 0; i < places; i++)
        {
            var img = Label("YouMark" + (i + 1), board.Panel.Transform, i == 0 ? "YOU WON" : "YOU LOST", 24, TextAnchor.MiddleRight);
            img.Rect.Place(new Vector2(1, 0), new Vector2(-180, MatchScenes.FirstRowY + i * MatchScenes.RowHeight), new Vector2(140, MatchScenes.RowHeight), new Vector2(1, 0));
            img.Color = i == 0 ? ResultManager.GainColor : ResultManager.LossColor;
            // Both marks start hidden, and each one's index in ResultImages equals its row, so
            // revealing entry 1 marks the second row as lost.
            img.GameObject.SetActive(false);
            c.ResultImages[i] = img.GameObject;
        }
        // above the two rows, which still show the race
        c.RefusedText = MatchScenes.RefusalLine(board.Canvas, 112 + MatchScenes.FirstRowY + places * MatchScenes.RowHeight + 14 + 10, new Vector2(900, 52));
        MatchScenes.Buttons(board.Canvas, ("MENU", c.Back), ("PLAY AGAIN", c.PlayAgain));
        // play again opens the race loader here
        var ui = new GameObject("UIManager").AddComponent<UIManager>();
        var loader = ScreenBuilders.RaceLoader(board.Canvas.Transform);
        // The manager keeps just the name, while the UIManager below lists the loader itself, so
        // both must come from this same object.
        c.LoadScreen = loader.screenName;
        ui.allUIController = [loader];
    }
}
