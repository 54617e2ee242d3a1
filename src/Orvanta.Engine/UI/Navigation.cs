using System.Numerics;
using Orvanta.Engine.Core;

namespace Orvanta.Engine.UI;

public enum NavDirection { Up, Down, Left, Right }

/// <summary>
/// A control that uses the directions itself while it has the focus (a slider moves with left and right); a
/// component beside the control on its object may take them for it (a button that steps a value).
/// </summary>
public interface INavigable
{
    /// <summary>True when the control took the direction; false lets the focus move on.</summary>
    bool OnNavigate(NavDirection direction);
}

/// <summary>The rule that moves the focus: the nearest control in the direction pressed, no wrap-around at the edges.</summary>
public static class SpatialNavigation
{
    /// <summary>How much a step sideways counts against a step along the direction pressed.</summary>
    public const float SidewaysWeight = 2f;

    /// <summary>
    /// The index of the rectangle nearest to <paramref name="from"/> in <paramref name="direction"/>, or -1 when
    /// none lies that way. Rectangles wholly beyond <paramref name="from"/>'s edge come first: the gap between the
    /// facing edges plus the sideways gap (zero where the two overlap across the direction) times
    /// <see cref="SidewaysWeight"/> (and a tenth of the centres' offset, so the one most in line wins among equals). Only when none is wholly beyond do those that overlap it count, by how far
    /// their centre lies beyond its centre. A control whose sideways gap is more than twice the way its centre
    /// lies beyond is not that way. Ties go to the first in the list.
    /// </summary>
    public static int Nearest(UIRect from, IReadOnlyList<UIRect> candidates, NavDirection direction) =>
        Nearest(from, candidates, direction, SideFactor);

    /// <summary>How far to the side (against the way along) a control may lie and still be that way.</summary>
    public const float SideFactor = 2f;

    /// <summary>
    /// Within one panel a control further to the side still counts (a tab above a row of switches at the row's
    /// far end): a panel's own controls are searched with this wider reach before the screen's others.
    /// </summary>
    public const float PanelSideFactor = 8f;

    public static int Nearest(UIRect from, IReadOnlyList<UIRect> candidates, NavDirection direction, float sideFactor)
    {
        int best = Pass(from, candidates, direction, wholly: true, sideFactor);
        return best >= 0 ? best : Pass(from, candidates, direction, wholly: false, sideFactor);
    }

    private static int Pass(UIRect from, IReadOnlyList<UIRect> candidates, NavDirection direction, bool wholly, float sideFactor)
    {
        int best = -1;
        float bestScore = float.MaxValue;
        var c0 = from.Center;
        bool horizontal = direction is NavDirection.Left or NavDirection.Right;
        for (int i = 0; i < candidates.Count; i++)
        {
            var r = candidates[i];
            if (r == from) continue;
            var c = r.Center;
            float along = direction switch
            {
                NavDirection.Right => c.X - c0.X,
                NavDirection.Left => c0.X - c.X,
                NavDirection.Down => c.Y - c0.Y,
                _ => c0.Y - c.Y,
            };
            if (along <= 0.5f) continue;
            float gap = direction switch
            {
                NavDirection.Right => r.X - from.XMax,
                NavDirection.Left => from.X - r.XMax,
                NavDirection.Down => r.Y - from.YMax,
                _ => from.Y - r.YMax,
            };
            // edges that touch or overlap by a pixel or two still count as wholly beyond
            if (wholly != gap >= -2f) continue;
            float sideways = horizontal
                ? Math.Max(0, Math.Max(r.Y - from.YMax, from.Y - r.YMax))
                : Math.Max(0, Math.Max(r.X - from.XMax, from.X - r.XMax));
            // a control far off to the side is not that way at all
            if (sideways > sideFactor * along) continue;
            // among equals, the one most in line with the centre
            float offCentre = horizontal ? Math.Abs(c.Y - c0.Y) : Math.Abs(c.X - c0.X);
            float score = (wholly ? Math.Max(0, gap) : along) + sideways * SidewaysWeight + offCentre * 0.1f;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }
}

/// <summary>How the focus ring looks: the game sets its palette; the ring opens with a short pop and fades when hidden.</summary>
public sealed class FocusLook
{
    public Vector4 RingColor { get; set; } = new(1f, 0.82f, 0.25f, 1f);
    public Vector4 GlowColor { get; set; } = new(1f, 0.55f, 0.12f, 0.35f);
    /// <summary>Ring and glow widths in reference units (scaled with the canvas).</summary>
    public float Ring { get; set; } = 4f;
    public float Glow { get; set; } = 10f;
    /// <summary>Reference units between the control's edge and the ring.</summary>
    public float Gap { get; set; } = 3f;
    public float OpenSeconds { get; set; } = 0.18f;
    public float CloseSeconds { get; set; } = 0.15f;
    /// <summary>When true the ring shows and goes at once, without its pop.</summary>
    public Func<bool>? ReduceMotion { get; set; }
}

public sealed partial class UISystem
{
    /// <summary>Seconds a held direction waits before it repeats, and then between repeats.</summary>
    public const float RepeatDelay = 0.4f, RepeatEvery = 0.12f;

    /// <summary>Seconds the ring must have been hidden before the next key or pad press only shows it again.</summary>
    public const double RevealAfter = 1.0;

    private Selectable? selected;
    private Selectable? ringOn;
    private readonly List<Selectable> history = [];
    private HashSet<Selectable> seen = [], seenNext = [];
    private readonly List<Selectable> navList = [];
    private readonly List<UIRect> navRects = [];
    private bool keysMode;
    // a press (or a step back) not yet answered by a screen opening: what comes within reach next is its answer
    private bool awaitingScreen;
    private NavDirection? heldDirection;
    private float heldFor;
    private double ringSince = double.NegativeInfinity, ringHiddenAt = double.NegativeInfinity;

    public FocusLook FocusLook { get; set; } = new();

    /// <summary>A screen that uses the arrow keys itself (a replay steps with them): while it is active they move no focus; the pad still does.</summary>
    public Behaviour? ArrowKeysOwner { get; set; }

    /// <summary>The control the keys and the pad act on (shown with a ring while they are in use).</summary>
    public Selectable? Selected => selected is { IsDestroyed: false, IsActiveAndEnabled: true } ? selected : null;

    /// <summary>Whether the focus ring shows: the last device was the keys or the pad, and something has the focus.</summary>
    public bool FocusShown => keysMode && Selected != null;

    /// <summary>Puts the focus on a control (scrolling it into view); null takes it away.</summary>
    public void Select(Selectable? s)
    {
        if (ReferenceEquals(selected, s)) return;
        if (selected != null)
        {
            history.Remove(selected);
            history.Add(selected);
            if (history.Count > 16) history.RemoveAt(0);
        }
        selected = s;
        if (s == null) return;
        ringSince = world == null ? 0 : world.Time.TimeAsDouble;
        ScrollIntoView(s);
    }

    /// <summary>The controls the focus can reach now, in drawing order, with their screen rectangles. The lists are reused.</summary>
    public (IReadOnlyList<Selectable> Controls, IReadOnlyList<UIRect> Rects) NavigationTargets()
    {
        navList.Clear();
        navRects.Clear();
        // each target's placement is worked out once, not once per control tested against it
        var targets = navTargets;
        targets.Clear();
        var raycast = RaycastTargetsInOrder();
        for (int i = 0; i < raycast.Count; i++)
        {
            var (g, clip) = raycast[i];
            var rt = g.Rect;
            bool ok = Matrix3x2.Invert(rt.ToScreen, out var inverse);
            targets.Add(new NavTarget(g.GameObject, rt.LocalRect, inverse, ok, clip));
        }
        // the topmost dialog is the only place the focus may go while it is open
        var scope = TopDialog is Component d ? d.GameObject : null;
        var list = OrderedCanvases();
        for (int i = 0; i < list.Count; i++) CollectNavigable(list[i].GameObject, targets, scope, scope == null);
        return (navList, navRects);
    }

    private readonly record struct NavTarget(GameObject Go, UIRect Local, Matrix3x2 Inverse, bool Ok, UIRect? Clip);
    private readonly List<NavTarget> navTargets = [];

    private void CollectNavigable(GameObject go, List<NavTarget> targets, GameObject? scope, bool inScope)
    {
        if (!go.ActiveInHierarchy) return;
        if (ReferenceEquals(go, scope)) inScope = true;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is CanvasGroup { Enabled: true, BlocksRaycasts: false }) return;
            if (inScope && comps[i] is Selectable { Enabled: true, Navigable: true, Interactable: true } s && GroupsLetThrough(go) && Reachable(s, targets) is { } rect)
            {
                navList.Add(s);
                navRects.Add(rect);
            }
        }
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectNavigable(children[i].GameObject, targets, scope, inScope);
    }

    // as Selectable.IsInteractable's canvas groups, without an enumerator per object: this runs every frame the focus shows
    private static bool GroupsLetThrough(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }

    // the screen rectangle around a transformed rectangle, as RectTransform.ScreenRect gives it, without its arrays
    private static UIRect Bounds(RectTransform rt)
    {
        var r = rt.LocalRect;
        var m = rt.ToScreen;
        var a = Vector2.Transform(new Vector2(r.X, r.Y), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.Y), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.X, r.YMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new UIRect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    // reachable as the pointer would reach it: the topmost graphic at its centre is part of it; or it sits in a
    // scroll view, out of sight, while the view itself is reachable (moving there scrolls it into view)
    private static UIRect? Reachable(Selectable s, List<NavTarget> targets)
    {
        if (s.GameObject.GetComponent<RectTransform>() is not { } rt) return null;
        var rect = Bounds(rt);
        if (rect.Width <= 0 || rect.Height <= 0) return null;
        if (IsPartOf(TopAt(rect.Center, targets), s.GameObject)) return rect;
        if (s.GetComponentInParent<ScrollRect>() is { } scroll && ViewOf(scroll) is { } view && Bounds(view) is var v && !v.Contains(rect.Center)
            && IsPartOf(TopAt(v.Center, targets), scroll.GameObject))
            return rect;
        return null;
    }

    private static RectTransform? ViewOf(ScrollRect scroll) => scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>();

    private static GameObject? TopAt(Vector2 pixel, List<NavTarget> targets)
    {
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            if (t.Clip is { } c && !c.Contains(pixel)) continue;
            if (t.Ok && t.Local.Contains(Vector2.Transform(pixel, t.Inverse))) return t.Go;
        }
        return null;
    }

    private static bool IsPartOf(GameObject? go, GameObject of)
    {
        for (var t = go?.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, of)) return true;
        return false;
    }

    private void ScrollIntoView(Selectable s)
    {
        if (s.GetComponentInParent<ScrollRect>() is not { } scroll || ViewOf(scroll) is not { } view || s.GameObject.GetComponent<RectTransform>() is not { } rt) return;
        var v = view.ScreenRect;
        var r = rt.ScreenRect;
        float scale = Math.Max(0.01f, ScaleAt(s.GameObject));
        float margin = 8 * scale;
        float dy = r.Y < v.Y ? r.Y - v.Y - margin : r.YMax > v.YMax ? r.YMax - v.YMax + margin : 0;
        float dx = r.X < v.X ? r.X - v.X - margin : r.XMax > v.XMax ? r.XMax - v.XMax + margin : 0;
        if (dx != 0 || dy != 0) scroll.ScrollBy(new Vector2(dx, dy) / scale);
    }

    /// <summary>Moves the focus to the nearest reachable control that way; false when there is none.</summary>
    public bool MoveFocus(NavDirection direction)
    {
        var (controls, rects) = NavigationTargets();
        var from = Selected;
        int at = from == null ? -1 : IndexOf(controls, from);
        if (at < 0)
        {
            Select(Default(controls, rects));
            return Selected != null;
        }
        int next = NearestInPanel(from!, rects[at], controls, rects, direction);
        if (next < 0) next = SpatialNavigation.Nearest(rects[at], rects, direction);
        if (next < 0) return false;
        Select(controls[next]);
        return true;
    }

    private readonly List<UIRect> panelRects = [];
    private readonly List<int> panelIndex = [];

    // the panels around the control, nearest first, up to (not including) its canvas: the first that holds a
    // control that way, within the panel's wider reach, gives the move (the settings' tabs lead down into their
    // section's switches, not past them to the bar below)
    private int NearestInPanel(Selectable from, UIRect at, IReadOnlyList<Selectable> controls, IReadOnlyList<UIRect> rects, NavDirection direction)
    {
        for (var panel = from.Transform.Parent; panel != null && panel.Parent != null && panel.GameObject.GetComponent<Canvas>() == null; panel = panel.Parent)
        {
            panelRects.Clear();
            panelIndex.Clear();
            for (int i = 0; i < controls.Count; i++)
            {
                if (!IsPartOf(controls[i].GameObject, panel.GameObject)) continue;
                panelRects.Add(rects[i]);
                panelIndex.Add(i);
            }
            if (panelRects.Count < 2) continue;
            int found = SpatialNavigation.Nearest(at, panelRects, direction, SpatialNavigation.PanelSideFactor);
            if (found >= 0) return panelIndex[found];
        }
        return -1;
    }

    // top to bottom, then left to right (rectangles within a few pixels' height are on one row)
    private static bool ReadsBefore(UIRect a, UIRect b) => Math.Abs(a.Y - b.Y) > 8 ? a.Y < b.Y : a.X < b.X;

    private static int IndexOf(IReadOnlyList<Selectable> list, Selectable s)
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], s)) return i;
        return -1;
    }

    // where the focus starts: the last control it left that is reachable again (back from a dialog), else the
    // topmost main control, else the first in reading order
    private Selectable? Default(IReadOnlyList<Selectable> controls, IReadOnlyList<UIRect> rects)
    {
        for (int i = history.Count - 1; i >= 0; i--)
            if (IndexOf(controls, history[i]) >= 0) return history[i];
        for (int i = controls.Count - 1; i >= 0; i--)
            if (controls[i].FocusFirst) return controls[i];
        int best = -1;
        for (int i = 0; i < rects.Count; i++)
            if (best < 0 || ReadsBefore(rects[i], rects[best])) best = i;
        return best < 0 ? null : controls[best];
    }

    // one frame of the keys' and the pad's navigation; the field being typed in at the frame's start keeps its keys
    private void Navigate(InputState input, float dt, bool typing)
    {
        bool keys = input.LastDevice != InputDevice.Mouse;
        if (!keys)
        {
            if (keysMode) ringHiddenAt = world!.Time.TimeAsDouble;
            keysMode = false;
            return;
        }
        var (controls, rects) = NavigationTargets();
        // the first press after the mouse only shows where the focus is; after a mere nudge of the mouse (the ring
        // hidden for less than a moment) the press acts as the player, who saw the ring, meant it to
        double now = world!.Time.TimeAsDouble;
        bool justShown = !keysMode && now - ringHiddenAt >= RevealAfter;
        keysMode = true;
        if (justShown) ringSince = now;

        // a screen or dialog that opened (its main control came within reach, or others did after a press): the focus
        // goes back to the control it last left there (a dialog closed over it), else to its main control, else,
        // after a press, to its first in reading order; controls that show up later on an open screen (an answer
        // from the server) take nothing
        Selectable? main = null;
        int fresh = 0, first = -1, known = -1;
        seenNext.Clear();
        for (int i = 0; i < controls.Count; i++)
        {
            seenNext.Add(controls[i]);
            if (justShown || seen.Contains(controls[i])) continue;
            fresh++;
            if (controls[i].FocusFirst) main = controls[i];
            if (first < 0 || ReadsBefore(rects[i], rects[first])) first = i;
            int h = history.LastIndexOf(controls[i]);
            if (h > known) known = h;
        }
        (seen, seenNext) = (seenNext, seen);
        var opened = fresh == 0 ? null : known >= 0 ? history[known] : main ?? (awaitingScreen ? controls[first] : null);
        if (opened != null)
        {
            Select(opened);
            awaitingScreen = false;
        }
        else if (Selected is not { } current || IndexOf(controls, current) < 0) Select(Default(controls, rects));

        var direction = DirectionThisFrame(input, dt, typing);
        if (direction is { } d && !justShown && Selected is { } s)
        {
            if ((s as INavigable ?? s.GetComponent<INavigable>()) is { } n && n.OnNavigate(d)) { }
            else
            {
                if (typing && focus != null) Focus(null);
                MoveFocus(d);
            }
            awaitingScreen = false;
        }
        if (input.GetPadDown(PadButton.B) || input.GetKeyDown(KeyCode.Escape)) awaitingScreen = true;
        bool submit = input.GetPadDown(PadButton.A) || (!typing && input.GetKeyDown(KeyCode.Enter));
        if (submit && !justShown && Selected is { } target)
        {
            awaitingScreen = true;
            if (target is Button b) b.Press();
            else if (target is InputField f) f.Focus();
        }
    }

    // the pad's D-pad or left stick, with a repeat while held; the arrow keys repeat as the keyboard does
    private NavDirection? DirectionThisFrame(InputState input, float dt, bool typing)
    {
        NavDirection? pad = input.GetPad(PadButton.Up) ? NavDirection.Up : input.GetPad(PadButton.Down) ? NavDirection.Down
            : input.GetPad(PadButton.Left) ? NavDirection.Left : input.GetPad(PadButton.Right) ? NavDirection.Right : null;
        bool tapped = input.GetPadDown(PadButton.Up) || input.GetPadDown(PadButton.Down) || input.GetPadDown(PadButton.Left) || input.GetPadDown(PadButton.Right);
        var stick = input.LeftStick;
        if (pad == null && !tapped && stick.Length() > InputState.StickDeadZone)
            pad = Math.Abs(stick.X) > Math.Abs(stick.Y) ? (stick.X > 0 ? NavDirection.Right : NavDirection.Left) : (stick.Y > 0 ? NavDirection.Down : NavDirection.Up);
        if (tapped && pad == null)
        {
            // pressed and let go within the frame (a script's step)
            pad = input.GetPadDown(PadButton.Up) ? NavDirection.Up : input.GetPadDown(PadButton.Down) ? NavDirection.Down
                : input.GetPadDown(PadButton.Left) ? NavDirection.Left : NavDirection.Right;
        }
        NavDirection? result = null;
        if (pad != heldDirection || tapped)
        {
            heldDirection = pad;
            heldFor = 0;
            result = pad;
        }
        else if (pad != null)
        {
            float before = heldFor;
            heldFor += dt;
            if (heldFor >= RepeatDelay && (before < RepeatDelay || (int)((heldFor - RepeatDelay) / RepeatEvery) != (int)((before - RepeatDelay) / RepeatEvery)))
                result = pad;
        }
        if (result == null && !typing && ArrowKeysOwner is not { IsActiveAndEnabled: true })
        {
            if (input.GetKeyDown(KeyCode.Up)) result = NavDirection.Up;
            else if (input.GetKeyDown(KeyCode.Down)) result = NavDirection.Down;
            else if (input.GetKeyDown(KeyCode.Left)) result = NavDirection.Left;
            else if (input.GetKeyDown(KeyCode.Right)) result = NavDirection.Right;
        }
        return result;
    }

    // the ring under the focused control (the control draws over its middle); it pops open and fades when hidden
    private void EmitFocusRing(Selectable s, RectTransform rt, UIRect? clip, float alpha, List<UIDrawCommand> into, double time)
    {
        var look = FocusLook;
        bool still = look.ReduceMotion?.Invoke() ?? false;
        float open, fade = 1f;
        if (FocusShown && ReferenceEquals(Selected, s))
        {
            ringOn = s;
            open = still ? 1f : Math.Clamp((float)(time - ringSince) / look.OpenSeconds, 0f, 1f);
        }
        else if (ReferenceEquals(ringOn, s) && !still && time - ringHiddenAt < look.CloseSeconds)
        {
            open = 1f;
            fade = 1f - (float)(time - ringHiddenAt) / look.CloseSeconds;
        }
        else return;
        var (rect, _, scale) = Placement(rt);
        float radius = s.TargetGraphic is Image img ? img.CornerRadius * scale : 0;
        // opens from a wider, fainter ring and settles onto the control
        float grow = 1f + 0.6f * (1f - Tweens.Easing.Evaluate(Tweens.Ease.OutBack, open));
        float a = Math.Min(1f, open * 1.5f) * fade * alpha;
        void Ring(float offset, float width, Vector4 color)
        {
            float o = offset * scale * grow;
            color.W *= a;
            if (color.W <= 0.001f) return;
            into.Add(new UIDrawCommand
            {
                Kind = UIDrawKind.Rect, Rect = new UIRect(rect.X - o, rect.Y - o, rect.Width + 2 * o, rect.Height + 2 * o),
                Color = color, CornerRadius = radius + o, Fill = 1f, Outline = Math.Max(1f, width * scale), Clip = clip, Source = s.GameObject,
            });
        }
        // a soft glow outside a bright ring, both a little off the control's edge
        Ring(look.Gap + look.Ring, look.Glow, look.GlowColor);
        Ring(look.Gap, look.Ring, look.RingColor);
    }
}
