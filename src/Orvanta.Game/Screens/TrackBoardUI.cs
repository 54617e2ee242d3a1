using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.UI;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>
/// One track's time board, a dialog over the menu: the world's first places, the player's friends, and the places
/// around the player's own, each row with WATCH (while a replay screen is there) and RACE. The player's own best and
/// place stay in the row under the list.
/// </summary>
public sealed class TrackBoardUI : Behaviour
{
    public enum Tab { World, Friends, You }

    public Text? TitleText, Status, OwnLine, ChosenLine;
    public Button? WorldButton, FriendsButton, YouButton, RaceChosenButton;
    public RectTransform? List;
    public Prefab? RowTemplate;
    public TrackBoardRow? OwnRow;

    public int Map { get; private set; } = -1;
    public Tab Shown { get; private set; } = Tab.World;
    public TrackBoard? Board { get; private set; }
    private int asked, fetching;
    private readonly List<TrackBoardEntry> chosen = [];

    /// <summary>The rows chosen to race together, in the order chosen; one per player, as a player has one best here.</summary>
    public IReadOnlyList<TrackBoardEntry> Chosen => chosen;

    private KitDialog? Dialog => GetComponent<KitDialog>();

    /// <summary>Opens the board of track <paramref name="map"/> (0-based) on its world tab and asks the server for it.</summary>
    public void Show(int map)
    {
        if (map != Map) chosen.Clear();
        Map = map;
        ++fetching;
        ShowChosen();
        Board = null;
        if (TitleText != null) TitleText.Value = "TRACK " + (map + 1) + " — BEST TIMES";
        Dialog?.Open();
        ShowTab(Tab.World);
        OwnRow?.GameObject.SetActive(false);
        if (OwnLine != null) OwnLine.Value = "";
        int ask = ++asked;
        var pending = TrackBoardClient.Board(map);
        if (pending == null)
        {
            Say("You are offline: the boards need the game server.");
            return;
        }
        Say("Loading the board...");
        pending.Done(board =>
        {
            if (ask != asked) return;
            Board = board;
            Say("");
            Fill();
        }, _ =>
        {
            if (ask != asked) return;
            Debug.Log("Failed to load the board of track " + map);
            Say("The board could not be loaded. Try again in a moment.");
        });
    }

    public void Hide() => Dialog?.Close();

    public void ShowWorld() => ShowTab(Tab.World);
    public void ShowFriends() => ShowTab(Tab.Friends);
    public void ShowYou() => ShowTab(Tab.You);

    public void ShowTab(Tab tab)
    {
        Shown = tab;
        Lit(WorldButton, tab == Tab.World);
        Lit(FriendsButton, tab == Tab.Friends);
        Lit(YouButton, tab == Tab.You);
        Fill();
    }

    private static void Lit(Button? tab, bool on)
    {
        if (tab?.GetComponentInChildren<Text>() is { } t) t.GradientEnabled = on;
        if (tab?.GetComponent<PressFeedback>() is { } look) look.FaceColor = on ? UiKit.ButtonColor : UiKit.LockedColor;
    }

    /// <summary>The rows of the shown tab, and the player's own row.</summary>
    private void Fill()
    {
        if (List == null || RowTemplate == null) return;
        foreach (var c in List.Transform.Children.ToList())
            if (c.GameObject.ActiveSelf) Destroy(c.GameObject);
        List.SizeDelta = new Vector2(List.SizeDelta.X, 0);
        if (Board == null) return;
        var rows = Shown switch { Tab.Friends => Board.Friends, Tab.You => Board.Around, _ => Board.Top };
        float y = 0;
        foreach (var e in rows)
        {
            var go = RowTemplate.Instantiate(List.Transform);
            go.Transform.LocalScale = Vector3.One;
            go.SetActive(true);
            var row = go.GetComponent<TrackBoardRow>()!;
            row.Set(this, e, mine: e.GamerId == UserSystem.PlayerID);
            if (go.GetComponent<RectTransform>() is { } r) r.AnchoredPosition = new Vector2(0, y);
            y += TrackBoardRow.Height + 6;
        }
        List.SizeDelta = new Vector2(List.SizeDelta.X, y);
        if (rows.Count == 0)
            Say(Shown switch
            {
                Tab.Friends => "None of your friends has a time on this track yet.",
                Tab.You => "You have no time here yet: finish a practice race on this track.",
                _ => "Nobody has a time on this track yet. Be the first!",
            });
        else Say("");
        if (OwnRow != null)
        {
            OwnRow.GameObject.SetActive(Board.Me != null);
            if (Board.Me != null) OwnRow.Set(this, Board.Me, mine: true);
        }
        if (OwnLine != null) OwnLine.Value = Board.Me == null ? "Your best: no time yet" : "";
        ShowChosen();
    }

    public bool IsChosen(TrackBoardEntry entry) => chosen.Exists(c => c.GamerId == entry.GamerId);

    /// <summary>A row's chip: adds the row's run to the runs to race together, or takes it out; refused past the race's limit.</summary>
    public bool Toggle(TrackBoardEntry entry)
    {
        int at = chosen.FindIndex(c => c.GamerId == entry.GamerId);
        if (at >= 0) chosen.RemoveAt(at);
        else if (chosen.Count >= PracticeRace.MostChosen)
        {
            Say("You can race " + PracticeRace.MostChosen + " runs at most: take one out first.");
            return false;
        }
        else chosen.Add(entry);
        Say("");
        ShowChosen();
        return true;
    }

    /// <summary>The chips of the rows, the count line and the RACE N button, after the choice changed.</summary>
    private void ShowChosen()
    {
        if (List != null)
            foreach (var row in List.GetComponentsInChildren<TrackBoardRow>(false)) row.ShowChosen();
        if (OwnRow != null && OwnRow.GameObject.ActiveSelf) OwnRow.ShowChosen();
        if (ChosenLine != null)
        {
            if (chosen.Count == 0)
            {
                string rows = " on up to " + PracticeRace.MostChosen + " rows to race their runs together.";
                DeviceHint.On(ChosenLine, "Tap +" + rows, "Choose +" + rows, "Press " + DeviceHint.PadA + " on +" + rows);
            }
            else
            {
                // a player's name never stands for a button glyph
                string line = chosen.Count + " of " + PracticeRace.MostChosen + " chosen — the splits are against the first: " + chosen[0].Name + ".";
                DeviceHint.On(ChosenLine, line, line, line.Replace("{", "(").Replace("}", ")"));
            }
        }
        if (RaceChosenButton != null)
        {
            RaceChosenButton.Interactable = chosen.Count > 0;
            if (RaceChosenButton.GetComponentInChildren<Text>() is { } t) t.Value = "RACE " + chosen.Count;
            if (RaceChosenButton.GetComponent<PressFeedback>() is { } look) look.FaceColor = chosen.Count > 0 ? UiKit.GoButtonColor : UiKit.LockedColor;
        }
    }

    /// <summary>RACE N: fetches every chosen run, then races them all in the order chosen.</summary>
    public void RaceChosen()
    {
        if (chosen.Count == 0) return;
        int map = Map, ask = ++fetching;
        var picks = chosen.ToList();
        var runs = new PlayerDataWrapper?[picks.Count];
        var pending = picks.Select(e => TrackBoardClient.Run(map, e.GamerId)).ToList();
        if (pending.Any(p => p == null))
        {
            Say("You are offline: the runs need the game server.");
            return;
        }
        Say("Fetching " + picks.Count + (picks.Count == 1 ? " run..." : " runs..."));
        int left = picks.Count;
        bool failed = false;
        for (int i = 0; i < picks.Count; i++)
        {
            int at = i;
            pending[i]!.Done(run =>
            {
                if (ask != fetching || failed) return;
                runs[at] = run;
                if (--left > 0) return;
                Say("");
                Hide();
                BoardRuns.RaceChosen?.Invoke([.. runs.Select(r => r!)]);
            }, _ =>
            {
                if (ask != fetching || failed) return;
                failed = true;
                Debug.Log("Failed to fetch the run of " + picks[at].GamerId + " on track " + map);
                Say(picks[at].Name + "'s run could not be fetched. Try again in a moment.");
            });
        }
    }

    /// <summary>A row's WATCH or RACE: fetches the run behind the entry, then hands it on.</summary>
    public void Fetch(TrackBoardEntry entry, bool watch)
    {
        int map = Map;
        var pending = TrackBoardClient.Run(map, entry.GamerId);
        if (pending == null)
        {
            Say("You are offline: the runs need the game server.");
            return;
        }
        Say("Fetching " + entry.Name + "'s run...");
        pending.Done(run =>
        {
            Say("");
            if (watch)
            {
                if (BoardRuns.Watch is { } w) { Hide(); w(run); }
                return;
            }
            Hide();
            BoardRuns.Race?.Invoke(run);
        }, _ =>
        {
            Debug.Log("Failed to fetch the run of " + entry.GamerId + " on track " + map);
            Say("That run could not be fetched. Try again in a moment.");
        });
    }

    private void Say(string text)
    {
        if (Status != null) Status.Value = text;
    }
}

/// <summary>One row of a track's board: place, portrait, name, time, the chip that chooses it, WATCH and RACE.</summary>
public sealed class TrackBoardRow : Behaviour
{
    public const float Height = 58;

    public GameObject? AltBG;
    public Text? Number, DisplayName, TimeText;
    public Image? Portrait;
    public Button? Watch, Race, Choose;
    public TrackBoardEntry? Entry { get; private set; }
    private TrackBoardUI? board;

    public void Set(TrackBoardUI owner, TrackBoardEntry entry, bool mine)
    {
        board = owner;
        Entry = entry;
        if (Number != null) Number.Value = entry.Position.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (DisplayName != null) DisplayName.Value = mine ? entry.Name + " (you)" : entry.Name;
        if (TimeText != null) TimeText.Value = entry.TimeText;
        var character = CharacterSystem.Instance;
        if (Portrait != null && character != null && EquipmentAssets.Pick(character.EquipmentList.Head, entry.Head) is { } item)
            Portrait.Sprite = item.UnlockPic;
        AltBG?.SetActive(entry.Position % 2 == 0);
        Watch?.GameObject.SetActive(BoardRuns.Watch != null);
        // named by place, so a driven press can pick the row
        if (Choose != null) Choose.GameObject.Name = "Choose" + Number?.Value;
        ShowChosen();
    }

    /// <summary>The chip: "+" while the run is not chosen, its place in the order once it is.</summary>
    public void ShowChosen()
    {
        if (Choose == null || board == null || Entry == null) return;
        int at = board.Chosen.ToList().FindIndex(c => c.GamerId == Entry.GamerId);
        if (Choose.GetComponentInChildren<Text>() is { } t) t.Value = at < 0 ? "+" : (at + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (Choose.GetComponent<PressFeedback>() is { } look) look.FaceColor = at < 0 ? UiKit.LockedColor : UiKit.AccentColor;
    }

    public void OnChoose()
    {
        if (board != null && Entry != null) board.Toggle(Entry);
    }

    public void OnWatch()
    {
        if (board != null && Entry != null) board.Fetch(Entry, watch: true);
    }

    public void OnRace()
    {
        if (board != null && Entry != null) board.Fetch(Entry, watch: false);
    }
}
