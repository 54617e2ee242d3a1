/*
 * Runs an operator console on top of XtraLifeSystem: a sign-in decides which panel is shown, and
 * the buttons then send server batches and print the answers as console lines. Start and the
 * sign-in button both go through Connect, which picks the panel from the account the login
 * returned. Button handlers check their number field first, and the clearing ones pass their work
 * to Ask, which hands it to ConfirmDialog to hold until Yes. Answers arrive later through promise
 * callbacks, so console lines appear in the order the server replies. The displayed objects and
 * their texts are two parallel lists that must change together.
 */
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Services.Backend;

namespace Orvanta.Game.Backend;

/// <summary>
/// The developer console: signs in like the game, reads how many runs a map keeps and shows them, and clears the runs of
/// maps and the index of converted social accounts through the server's operator batches. Its buttons are offered to
/// operator accounts only (the server refuses anyone else), and every clearing asks for a confirmation first.
/// </summary>
public sealed class SuperUserController : Behaviour
{
    public XtraLifeSystem? xtraSystem;
    public Text? Status, PlayerName;
    public InputField? MapId, ClearMapId;
    public RectTransform? Content;
    public Prefab? TextTempalate;

    /// <summary>The map tools, shown once an operator account is signed in.</summary>
    public GameObject? OperatorTools;
    /// <summary>Asks for an operator account when the signed-in one is not one.</summary>
    public GameObject? OperatorSignIn;
    public InputField? OperatorId, OperatorSecret;
    public Text? SignInNote;
    public ConfirmDialog? Confirm;

    public const float LineHeight = 30;
    private readonly List<GameObject> lines = [];

    /// <summary>The console's lines as added, oldest first.</summary>
    public IReadOnlyList<string> Lines => texts;
    /// <summary>
    /// False while there is no system or no signed-in gamer, so the tools stay hidden until a login
    /// has succeeded.
    /// </summary>
    public bool IsOperator => xtraSystem?.GamerCache is { IsOperator: true };

    protected override void Start()
    {
        // An assigned system wins over the shared instance. This has to precede Connect, which
        // does nothing when the system is null.
        xtraSystem ??= XtraLifeSystem.Instance;
        ShowTools(false, "");
        Connect();
    }

    /// <summary>
    /// Success is handled here; failed runs only when connecting or signing in fails. Start passes
    /// none, so a failed first attempt leaves the sign-in panel as it was.
    /// </summary>
    private void Connect(Action? failed = null)
    {
        xtraSystem?.InitSystem(() =>
        {
            if (Status != null)
            {
                Status.Color = new Vector4(0.4f, 0.9f, 0.45f, 1f);
                Status.Value = "Status: Connected To XtraLife";
            }
            if (PlayerName != null) PlayerName.Value = "Player:" + " " + (string)(xtraSystem.GamerCache?.Properties["profile"]["displayName"] ?? "");
            // InitSystem stores the gamer before it calls back, so IsOperator already describes
            // the new account here.
            ShowTools(IsOperator, IsOperator ? "" : "This account is not an operator. Sign in with an account made by the server's \"operator create\".");
        }, failed);
    }

    /// <summary>
    /// Shows exactly one of the two panels, with the note explaining why.
    /// </summary>
    private void ShowTools(bool tools, string note)
    {
        OperatorTools?.SetActive(tools);
        OperatorSignIn?.SetActive(!tools);
        if (SignInNote != null) SignInNote.Value = note;
    }

    /// <summary>Keeps the operator account's identifier and secret as this profile's account and signs in again with it.</summary>
    public void OperatorSignInButton()
    {
        var id = OperatorId?.Text.Trim() ?? "";
        var secret = OperatorSecret?.Text.Trim() ?? "";
        if (id.Length == 0 || secret.Length == 0)
        {
            ShowTools(false, "Type the operator account's identifier and secret.");
            return;
        }
        // The pair is stored before Connect because Login signs in with the stored identifier and
        // secret, not with the fields.
        var c = World.Credentials;
        c.Set(XtraLifeSystem.GAMERID_KEY, id);
        c.Set(XtraLifeSystem.GAMERSECRET_KEY, secret);
        OperatorSecret?.SetTextWithoutNotify("");
        ShowTools(false, "Signing in...");
        Connect(() => ShowTools(false, "The identifier or secret is wrong, or the server cannot be reached."));
    }

    // ---- console

    public void addTextToConsole(string text, bool clear)
    {
        if (clear) ClearButton();
        // Without a content area or template nothing is recorded in either list, though a
        // requested clear has already happened.
        if (Content == null || TextTempalate == null) return;
        var line = EngineObject.Instantiate(TextTempalate, Content.Transform);
        line.SetActive(true);
        lines.Add(line);
        texts.Add(text);
        // The label gets the cut text while texts keeps the uncut one. Layout counts the label's
        // line breaks, so it must run after this.
        if (line.GetComponentInChildren<Text>() is { } label) label.Value = Rows(text, label.FontSize);
        Layout();
    }

    private readonly List<string> texts = [];

    // a run's JSON has no spaces to wrap at: it is cut into rows that fit the console's width
    private string Rows(string text, float fontSize)
    {
        // The 24 is the 12 left free on each side, matching the placement in Layout.
        float width = (Content?.SizeDelta.X ?? 0) - 24;
        var m = UISystem.Of(World).TextMeasurer;
        if (width <= 0 || m.Measure(text, fontSize).X <= width) return text;
        var rows = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            // Each row takes at least one character, even one wider than the console, so the loop
            // always advances. If four characters fit, a text of ten becomes rows of 4, 4 and 2.
            int end = start + 1;
            while (end < text.Length && m.Measure(text[start..(end + 1)], fontSize).X <= width) end++;
            rows.Add(text[start..end]);
            start = end;
        }
        return string.Join('\n', rows);
    }

    /// <summary>
    /// Restacks every line from the top and sizes the content to fit. Two lines without labels are
    /// 30 high, land at 6 and 42, and give a height of 72; an empty console gets 1.
    /// </summary>
    private void Layout()
    {
        if (Content == null) return;
        float y = 0, width = Content.SizeDelta.X - 24;
        foreach (var line in lines)
        {
            var rect = line.GetComponent<RectTransform>()!;
            var label = line.GetComponentInChildren<Text>();
            int rows = label == null ? 1 : label.Value.Count(c => c == '\n') + 1;
            float h = label == null ? LineHeight : rows * label.FontSize * TextLayout.LineSpacing + 6;
            rect.Place(new Vector2(0, 0), new Vector2(12, y + 6), new Vector2(width, h), new Vector2(0, 0));
            y += h + 6;
        }
        Content.SizeDelta = new Vector2(Content.SizeDelta.X, Math.Max(y, 1));
    }

    public void ClearButton()
    {
        foreach (var line in lines) Destroy(line);
        lines.Clear();
        texts.Clear();
        Layout();
    }

    public const string MapNumberNeeded = "Enter a map number: a whole number, 0 or more.";
    public const string MapCountNeeded = "Enter how many maps to clear: a whole number, 1 or more.";

    /// <summary>The field's whole number of at least <paramref name="least"/>; otherwise says so on the console and sends nothing.</summary>
    private bool WholeNumber(InputField? field, int least, string needed, out int value)
    {
        value = 0;
        // NumberStyles.None accepts digits only, so signs, separators and numbers too large for an
        // int are refused like empty text.
        if (field != null && int.TryParse(field.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= least)
            return true;
        addTextToConsole(needed, true);
        return false;
    }

    private static MapArgs MapArg(int map)
    {
        return new MapArgs(map);
    }

    public void GetMapDataButton()
    {
        if (!WholeNumber(MapId, 0, MapNumberNeeded, out var map)) return;
        ClearButton();
        var mapText = MapId!.Text.Trim();
        xtraSystem?.RunBatch(BatchWire.GetMapEntryCount, MapArg(map))?.Done(res =>
        {
            // A negative count becomes 0 and a huge one stops at int.MaxValue, so the cast cannot
            // overflow.
            int count = (int)Math.Clamp(res.EntryCnt, 0, int.MaxValue);
            addTextToConsole("Total Entry In This Map: " + count.ToString(CultureInfo.InvariantCulture), false);
            var gamer = xtraSystem.GamerCache;
            // Runs are stored under map and index: three entries on map 5 are read as 5:0, 5:1 and
            // 5:2. A run that cannot be read is skipped silently.
            for (int i = 0; i < count && gamer != null; i++)
                gamer.RunGet(mapText + ":" + i.ToString(CultureInfo.InvariantCulture)).Done(run => addTextToConsole(run["value"].ToJson(), false), _ => { });
        });
    }

    public void ClearMapDataButton()
    {
        if (!WholeNumber(MapId, 0, MapNumberNeeded, out var map)) return;
        // Read before the question, so editing the field while the dialog is open does not change
        // the map named.
        var mapText = MapId!.Text.Trim();
        Ask($"Clear every stored run of map {mapText}?", () =>
            xtraSystem?.RunBatch(BatchWire.ClearAllMapData, MapArg(map))?.Done(_ => addTextToConsole("Cleared All Data in Map: " + mapText, true)));
    }

    public void ClearAllMapDataButton()
    {
        // The number is a count and so an exclusive bound: 3 clears maps 0, 1 and 2.
        if (!WholeNumber(ClearMapId, 1, MapCountNeeded, out var below)) return;
        Ask($"Clear every stored run of maps 0 to {below - 1}?", () =>
        {
            for (int i = 0; i < below; i++)
            {
                // The callbacks run after the loop has moved on and would share i, so each needs
                // its own copy.
                int map = i;
                xtraSystem?.RunBatch(BatchWire.ClearAllMapData, MapArg(map))?.Done(_ => addTextToConsole("Cleared All Data in Map: " + map.ToString(CultureInfo.InvariantCulture), true));
            }
        });
    }

    public void ClearAllFBIndexed() => Ask("Clear the whole index of converted Facebook accounts?", () =>
        xtraSystem?.RunBatch(BatchWire.ClearConvertedIndex)?.Done(_ => addTextToConsole("Cleared All Facebook Indexed In Orvanta", true)));

    private void Ask(string question, Action yes)
    {
        if (Confirm == null) { yes(); return; }
        Confirm.Ask(question, yes);
    }
}

/// <summary>A yes-or-no question over the screen; nothing happens unless the player confirms.</summary>
public sealed class ConfirmDialog : Behaviour, IDialog
{
    public Text? Question;
    /// <summary>
    /// The pending action doubles as the open state: non-null exactly while a question waits.
    /// </summary>
    private Action? onYes;

    public bool IsOpen => onYes != null;

    public void Ask(string question, Action yes)
    {
        onYes = yes;
        if (Question != null) Question.Value = question;
        GameObject.SetActive(true);
        UISystem.Of(World).OpenDialog(this);
    }

    public void Yes()
    {
        // Taken first because CloseDialog drops it. Closing before invoking lets the action open
        // another question without having it closed again.
        var act = onYes;
        CloseDialog();
        act?.Invoke();
    }

    /// <summary>
    /// Also the way to decline: the action is forgotten without being run.
    /// </summary>
    public void CloseDialog()
    {
        onYes = null;
        UISystem.Of(World).DialogClosed(this);
        GameObject.SetActive(false);
    }
}
