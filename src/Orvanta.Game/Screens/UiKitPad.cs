using System.Numerics;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Looks;

namespace Orvanta.Game.Screens;

/// <summary>The kit's part for keys and pads: the focus ring's look, the screens' main buttons, and hints with button glyphs.</summary>
public static partial class UiKit
{
    /// <summary>The pad's A and B faces.</summary>
    public static readonly Vector4 PadAColor = new(0.28f, 0.72f, 0.36f, 1f);
    public static readonly Vector4 PadBColor = new(0.85f, 0.3f, 0.28f, 1f);

    /// <summary>The focus ring in the kit's gold with the accent's glow; reduce motion shows it without its pop.</summary>
    public static FocusLook FocusRing() => new()
    {
        RingColor = GoldColor,
        GlowColor = GoldColor with { W = 0.3f },
        Ring = 4, Glow = 8,
        ReduceMotion = () => LookPrefs.ReduceMotion,
    };

    /// <summary>Marks the screen's main control: the keys' and the pad's focus starts on it when the screen opens.</summary>
    public static T Main<T>(this T control) where T : Selectable
    {
        control.FocusFirst = true;
        return control;
    }

    /// <summary>A pad button's glyph: a round face over a darker lip with the button's letter, letting the pointer through.</summary>
    public static Image PadGlyph(string name, Transform parent, PadButton button, float size)
    {
        var color = button == PadButton.B ? PadBColor : PadAColor;
        var lip = Panel(name, parent, Darker(color, 0.55f), size / 2);
        lip.RaycastTarget = false;
        lip.Rect.SizeDelta = new Vector2(size, size);
        var face = Panel("Face", lip.Transform, color, size / 2);
        face.Rect.Stretch(0, 0, 0, size * 0.1f);
        face.RaycastTarget = false;
        var letter = Label("Letter", face.Transform, button.ToString(), size * 0.62f);
        letter.Rect.Stretch();
        letter.Shadow = true;
        letter.RaycastTarget = false;
        return lip;
    }
}

/// <summary>
/// A hint that follows the last device used: its text for the mouse, the keys or the pad. In the pad's text
/// "{A}" and "{B}" stand for the buttons, drawn as round glyphs in the line (so a player's name put in it has
/// its braces turned to brackets first).
/// </summary>
public sealed class DeviceHint : Behaviour
{
    public const string PadA = "{A}", PadB = "{B}";

    public string Mouse = "", Keys = "", Pad = "";
    private Text? text;
    private readonly List<Image> glyphs = [];
    private (InputDevice, string, string, string, Vector2) shown;
    private bool everShown;

    /// <summary>The hint on a label (made the first time), with its three texts.</summary>
    public static DeviceHint On(Text label, string mouse, string keys, string pad)
    {
        var hint = label.GetComponent<DeviceHint>() ?? label.GameObject.AddComponent<DeviceHint>();
        (hint.Mouse, hint.Keys, hint.Pad) = (mouse, keys, pad);
        hint.Refresh();
        return hint;
    }

    /// <summary>
    /// The hint on a label with its mouse text ("tap", "click"); the keys' and the pad's texts say "Space" and
    /// the A button where the mouse's say tap or click.
    /// </summary>
    public static DeviceHint On(Text label, string mouse)
    {
        if (label.GetComponent<DeviceHint>() is { } known && known.Mouse == mouse) { known.Refresh(); return known; }
        return On(label, mouse, Reword(mouse, "Space"), Reword(mouse, PadA));
    }

    /// <summary>A mouse hint said for a button: "tap" and "click" become "press" and the button.</summary>
    public static string Reword(string mouse, string button)
    {
        string Press(System.Text.RegularExpressions.Match m) => (char.IsUpper(m.Value[0]) ? "Press " : "press ") + button;
        var s = System.Text.RegularExpressions.Regex.Replace(mouse, @"\b[Tt]ap(, click)? or press Space\b", Press);
        s = System.Text.RegularExpressions.Regex.Replace(s, @"\b(tap|Tap|click|Click)\b", Press);
        return System.Text.RegularExpressions.Regex.Replace(s, @"\b(TAP|CLICK)\b", button == PadA ? PadA : button.ToUpperInvariant());
    }

    /// <summary>The text for a device, with the glyphs' places as spaces.</summary>
    public string TextFor(InputDevice device) => device switch { InputDevice.Pad => Pad, InputDevice.Keyboard => Keys, _ => Mouse };

    protected override void Update() => Refresh();

    public void Refresh()
    {
        text ??= GetComponent<Text>();
        // a replay's unseen frames see none of the player's input: the hint keeps what it shows
        if (text == null || World == null || World.InUnseenFrame) return;
        var device = World.Input.LastDevice;
        var size = text.Rect.LocalRect.Size;
        var key = (device, Mouse, Keys, Pad, size);
        if (everShown && key == shown) return;
        (shown, everShown) = (key, true);
        var raw = TextFor(device);
        var measurer = UISystem.Of(World).TextMeasurer;
        float glyph = text.FontSize * 1.15f;
        float space = Math.Max(1f, measurer.Measure(" ", text.FontSize).X);
        var gap = new string(' ', (int)Math.Ceiling(glyph / space) + 1);
        // the glyphs' places in the text, in order
        var marks = new List<(int At, PadButton Button)>();
        var value = new System.Text.StringBuilder();
        for (int i = 0; i < raw.Length;)
        {
            // only the pad's text has glyphs: the others show what they say
            bool pad = device == InputDevice.Pad;
            bool a = pad && string.CompareOrdinal(raw, i, PadA, 0, PadA.Length) == 0, b = pad && string.CompareOrdinal(raw, i, PadB, 0, PadB.Length) == 0;
            if (a || b)
            {
                marks.Add((value.Length, a ? PadButton.A : PadButton.B));
                value.Append(gap);
                i += PadA.Length;
            }
            else value.Append(raw[i++]);
        }
        text.Value = value.ToString();
        foreach (var g in glyphs) g.GameObject.SetActive(false);
        if (marks.Count == 0) return;
        var lines = TextLayout.Place(text.Value, text.FontSize, new UIRect(0, 0, size.X, size.Y), text.Alignment, text.WordWrap, measurer);
        int from = 0, m = 0;
        foreach (var (line, at, _) in lines)
        {
            int start = text.Value.IndexOf(line, from, StringComparison.Ordinal);
            if (start < 0) continue;
            for (; m < marks.Count && marks[m].At < start + line.Length; m++)
            {
                int inLine = Math.Max(0, marks[m].At - start);
                float x = at.X + measurer.Measure(line[..inLine], text.FontSize).X + gap.Length * space / 2;
                Glyph(m, marks[m].Button, glyph).Rect.Place(Vector2.Zero, new Vector2(x, at.Y + text.FontSize * 0.55f), new Vector2(glyph, glyph), new Vector2(0.5f, 0.5f));
            }
            from = start + line.Length;
        }
    }

    private Image Glyph(int index, PadButton button, float size)
    {
        while (glyphs.Count <= index) glyphs.Add(UiKit.PadGlyph("Glyph", Transform, button, size));
        var g = glyphs[index];
        // a glyph made for another button, or another size, is made again
        if (g.GameObject.GetComponentInChildren<Text>()?.Value != button.ToString() || Math.Abs(g.Rect.SizeDelta.X - size) > 0.5f)
        {
            Destroy(g.GameObject);
            glyphs[index] = g = UiKit.PadGlyph("Glyph", Transform, button, size);
        }
        g.GameObject.SetActive(true);
        return g;
    }
}
