using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Match;

namespace Orvanta.Game.Screens;

/// <summary>
/// The practice list: one button per track (one track per rank), with the medal of its group of five.
/// Tracks the player's rank has not reached show a lock and take no press.
/// </summary>
public sealed class PracticeSelectionScreenUI : UIController
{
    public RectTransform? Content;
    /// <summary>Builds one button (it carries a <see cref="PracticeButton"/>).</summary>
    public Prefab? Button;
    /// <summary>The track board a button's trophy opens.</summary>
    public TrackBoardUI? Board;
    private int bestsAsked;

    public override void OnEnter()
    {
        base.OnEnter();
        Fill();
    }

    public override void OnEnabled() => Fill();

    /// <summary>Rebuilds the buttons, from the rank table and the rank stored now.</summary>
    public void Fill()
    {
        if (Content == null || Button == null) return;
        foreach (var c in Content.Transform.Children.ToList())
            if (c.GameObject.ActiveSelf) Destroy(c.GameObject);
        int tracks = RankSystem.Instance?.AllRankAssets.Length ?? 0;
        for (int m = 0; m < tracks; m++)
        {
            var go = Button.Instantiate(Content.Transform);
            go.Name = "Track" + m;
            go.GetComponent<PracticeButton>()?.InitButton(m);
            if (go.GetComponent<PracticeButton>() is { } pb) pb.Board = Board;
            go.SetActive(true);
        }
        LoadBests();
    }

    /// <summary>Asks the server for the player's best, its place and the world's best on every track, and shows them on the open ones.</summary>
    public void LoadBests()
    {
        if (Content == null) return;
        int ask = ++bestsAsked;
        TrackBoardClient.Bests()?.Done(bests =>
        {
            if (ask != bestsAsked || Content == null) return;
            foreach (var c in Content.Transform.Children)
                if (c.GameObject.ActiveSelf && c.GameObject.GetComponent<PracticeButton>() is { } b && b.MapIndex < bests.Count)
                    b.ShowBests(bests[b.MapIndex].Mine, bests[b.MapIndex].World);
        }, _ => Debug.Log("Failed to load the best times"));
    }
}

/// <summary>One practice track: its medal, its number when open, a lock when not.</summary>
public sealed class PracticeButton : Behaviour
{
    public UIEnum? LoadingScreen;
    public int MapIndex;
    public Text? LevelText;
    public Button? LevelButton;
    public Image? MedalImage;
    public Sprite[] MedalImg = [];
    /// <summary>Shown instead of the number on a track that is not open yet.</summary>
    public GameObject? LockIcon;
    /// <summary>The player's best with its place, and the world's best, on an open track.</summary>
    public Text? BestText, WorldText;
    /// <summary>Opens the track's board; shown on open tracks.</summary>
    public Button? BoardButton;
    public TrackBoardUI? Board;

    public bool IsOpen => LevelButton?.Interactable ?? false;

    public void InitButton(int mapIndex)
    {
        MapIndex = mapIndex;
        int group = mapIndex / RankSystem.RanksPerLeague;
        if (MedalImage != null && MedalImg.Length > 0) MedalImage.Sprite = MedalImg[group < MedalImg.Length ? group : 0];
        bool open = UserSystem.Rank >= mapIndex;
        if (LevelButton != null) LevelButton.Interactable = open;
        LevelText?.GameObject.SetActive(open);
        LockIcon?.SetActive(!open);
        if (LevelText != null) LevelText.Value = (mapIndex + 1).ToString(CultureInfo.InvariantCulture);
        BoardButton?.GameObject.SetActive(open);
        // the lines wait for the server's answer
        BestText?.GameObject.SetActive(false);
        WorldText?.GameObject.SetActive(false);
    }

    public void ShowBests(TrackBoardEntry? mine, TrackBoardEntry? world)
    {
        if (!IsOpen) return;
        if (BestText != null)
        {
            BestText.Value = mine == null ? "YOU  no time yet" : "YOU  " + mine.TimeText + " · " + RaceFinishUI.Ordinal(mine.Position);
            BestText.GameObject.SetActive(true);
        }
        if (WorldText != null)
        {
            WorldText.Value = world == null ? "TOP  no time yet" : "TOP  " + world.TimeText;
            WorldText.GameObject.SetActive(true);
        }
    }

    public void OpenBoard()
    {
        if (IsOpen) Board?.Show(MapIndex);
    }

    public void StartPractice()
    {
        if (!IsOpen) return;
        var match = MatchSystem.Instance;
        if (match == null) return;
        match.MapIndex = MapIndex;
        match.MatchType = MatchSystem.MatchTypes.Practice;
        match.PlayerData = null;
        LoadingScreen?.OpenUI();
    }
}
