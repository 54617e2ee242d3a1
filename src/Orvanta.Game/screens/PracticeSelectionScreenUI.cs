using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>
/// The practice list: one button per track (one track per rank), with the medal of its group of five.
/// Tracks the player's rank has not reached show a lock and take no press.
/// </summary>
public sealed class PracticeSelectionScreenUI : UIController
{
    public RectTransform? Content;
    /// <summary>Builds one button (it carries a <see cref="PracticeButton"/>).</summary>
    public Prefab? Button;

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
            go.SetActive(true);
        }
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
