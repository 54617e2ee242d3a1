using System.Collections;
using System.Globalization;
using Orvanta.Engine;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta;

/// <summary>Outfit indices of a run record and of the player's current outfit.</summary>
public static class Outfits
{
    public static EquipmentData Of(PlayerDataWrapper r) => new(r.HeadIndex, r.BodyIndex, r.TrailIndex, r.VictoryIndex, r.RunIndex);

    public static EquipmentData Current() => CharacterSystem.Instance?.CurrentData() ?? new(0, 0, 0, 0, 0);
}

/// <summary>
/// A screen whose content object is shown and hidden by opening and closing, so its timed routines
/// keep running on the screen itself while it is closed.
/// </summary>
public class ContentScreen : UIController
{
    public GameObject? Content;

    public override void OnEnter()
    {
        base.OnEnter();
        GameObject.SetActive(true);
        Content?.SetActive(true);
    }

    public override void OnExit()
    {
        base.OnExit();
        Content?.SetActive(false);
    }

    public bool IsShown => Content == null ? GameObject.ActiveInHierarchy : Content.ActiveInHierarchy;
}

/// <summary>One slot of the matchmaking screen: searches with cycling dots until its racer is found.</summary>
public sealed class FindPlayerController : Behaviour
{
    public const float changeTextTime = 0.5f;

    public Text? NameText, SearchingText;
    public Animator? Anim;
    public ResultModel? Model;

    public string playerName = "";
    public EquipmentData equipment = new(0, 0, 0, 0, 0);
    public float timer;
    public int numberOfDots;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (timer < changeTextTime) return;
        if (SearchingText != null) SearchingText.Value = "Finding Player" + new string('.', numberOfDots);
        timer = 0;
        numberOfDots = (numberOfDots + 1) % 4;
    }

    public void SetPlayerInfo(string name, EquipmentData e)
    {
        playerName = name;
        equipment = e;
        if (Model != null)
        {
            Model.LoadSkin(e.HeadIndex, e.BodyIndex);
            Model.PlayRun(e.RunIndex);
        }
        Anim?.Play("FoundPlayer");
        // the found animation's event: our slot animation is procedural, so the text switches as it starts
        SwitchText();
    }

    public void SwitchText()
    {
        if (NameText != null)
        {
            NameText.Value = playerName;
            NameText.GameObject.SetActive(true);
        }
        SearchingText?.GameObject.SetActive(false);
    }
}

/// <summary>The matchmaking screen of a ranked match: the player, then the opponents one by one, then the race loader.</summary>
public sealed class LoadGameUI : ContentScreen
{
    public UIEnum? DefaultLoadUIScreen;
    public GameObject? ErrorBox;
    public Text? ErrorText;
    public Text? TrackNumberText;
    public FindPlayerController[] Controller = [];

    public override void OnEnter()
    {
        base.OnEnter();
        if (TrackNumberText != null)
            TrackNumberText.Value = "'TRACK " + (MatchSystem.NextMapIndex + 1).ToString(CultureInfo.InvariantCulture) + "'";
        ErrorBox?.SetActive(false);
        StartCoroutine(FindMatch());
    }

    private IEnumerator FindMatch()
    {
        yield return new WaitForSeconds(0.5f);
        if (Controller.Length > 0) Controller[0].SetPlayerInfo(UserSystem.DisplayName, Outfits.Current());
        var match = MatchSystem.Instance!;
        match.MatchType = MatchSystem.MatchTypes.Match;
        yield return match.StartFindMatch();
        if (!string.IsNullOrEmpty(match.ErrorMsg))
        {
            if (ErrorText != null) ErrorText.Value = match.ErrorMsg;
            ErrorBox?.SetActive(true);
            yield break;
        }
        var found = match.PlayerData ?? [];
        for (int i = 0; i < found.Length; i++)
        {
            yield return new WaitForSeconds(0.1f);
            if (found[i] is { } r && i + 1 < Controller.Length)
                Controller[i + 1].SetPlayerInfo(r.PlayerName ?? "", Outfits.Of(r));
        }
        yield return new WaitForSeconds(2f);
        Close();
        DefaultLoadUIScreen?.OpenUI();
    }

    public void BackToMainScene() => SceneManager.LoadScene(MatchScenes.MainScene);
}

/// <summary>The scene loader: loads its target (for the race, the map and the race scene) behind a screen that survives the change.</summary>
public sealed class DefaultLoadUI : ContentScreen
{
    public string GoToSceneName = RaceScenes.GameScene;
    /// <summary>The bar that fills with the load's progress.</summary>
    public Image? ProgressBar;

    public override void OnEnter()
    {
        base.OnEnter();
        if (ProgressBar != null) ProgressBar.FillAmount = 0;
        StartCoroutine(GoToSceneName == RaceScenes.GameScene ? RaceLoader() : PlainLoader());
    }

    private GameObject Parent => Transform.Parent?.GameObject ?? GameObject;

    private IEnumerator RaceLoader()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var match = MatchSystem.Instance!;
        // the track goes first so the race scene finds its start; the race scene is added to it in the same frame
        var map = SceneManager.LoadSceneAsync(match.GetMap());
        var race = SceneManager.LoadSceneAsync(GoToSceneName, LoadSceneMode.Additive);
        while (map.Progress < 0.9f || race.Progress < 0.9f)
        {
            Show(Math.Min(map.Progress, race.Progress));
            yield return null;
        }
        while (!map.IsDone || !race.IsDone) yield return null;
        Show(1);
        MatchRace.Attach();
        yield return Finish();
    }

    private IEnumerator PlainLoader()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var op = SceneManager.LoadSceneAsync(GoToSceneName);
        op.AllowSceneActivation = false;
        while (op.Progress < 0.9f)
        {
            Show(op.Progress);
            yield return null;
        }
        op.AllowSceneActivation = true;
        Show(1);
        yield return Finish();
    }

    private void Show(float progress)
    {
        if (ProgressBar != null) ProgressBar.FillAmount = progress / 0.9f;
    }

    private IEnumerator Finish()
    {
        foreach (var child in Parent.Transform.Children.ToList())
            if (child.GameObject != GameObject) child.GameObject.SetActive(false);
        yield return new WaitForSeconds(0.2f);
        Close();
        yield return new WaitForSeconds(0.5f);
        Destroy(Parent);
    }
}

/// <summary>The result loader: submits the run while the result scene loads behind it.</summary>
public sealed class LoadResultUI : ContentScreen
{
    public override void OnEnter()
    {
        base.OnEnter();
        StartCoroutine(Load());
    }

    public static string ResultSceneOf(MatchSystem.MatchTypes type) => type switch
    {
        MatchSystem.MatchTypes.Match => MatchScenes.ResultScene,
        MatchSystem.MatchTypes.Defend => MatchScenes.ChallengeResult,
        _ => MatchScenes.MainScene,
    };

    private GameObject Parent => Transform.Parent?.GameObject ?? GameObject;

    private IEnumerator Load()
    {
        yield return new WaitForSeconds(0.5f);
        DontDestroyOnLoad(Parent);
        var match = MatchSystem.Instance!;
        // a practice run would ask for an interstitial advert here; there is no advertising system yet
        var op = SceneManager.LoadSceneAsync(ResultSceneOf(match.MatchType));
        op.AllowSceneActivation = false;
        yield return match.EndMatch();
        while (op.Progress < 0.9f) yield return null;
        op.AllowSceneActivation = true;
        Close();
        yield return new WaitForSeconds(0.5f);
        Destroy(Parent);
    }
}

/// <summary>Shows the ground of the next (or last raced) map under the main scene's stage.</summary>
public sealed class SetGroundInMainScene : Behaviour
{
    public bool GetGroundFromServer;
    public GameObject[] Grounds = [];

    protected override void Start()
    {
        Apply(MatchSystem.NextMapIndex);
        if (GetGroundFromServer)
            XtraLifeSystem.Instance?.GamerCache?.KeyValueGet("private", "nextMap").Done(_ => Apply(MatchSystem.NextMapIndex));
        else
            Apply(MatchSystem.Instance?.PrevMapIndex ?? 0);
    }

    private void Apply(int map)
    {
        if (Grounds.Length == 0) return;
        var source = Grounds[map >= 0 && map < Grounds.Length ? map : 0].GetComponentInChildren<MeshRenderer>(includeInactive: true);
        var target = GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (source != null && target != null) target.SharedMaterial = source.SharedMaterial;
    }
}
