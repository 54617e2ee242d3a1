using System.Collections;
using System.Globalization;
using System.Numerics;
using Orvanta.Engine.Animation;
using Orvanta.Engine.Core;
using Orvanta.Engine.Routines;
using Orvanta.Engine.UI;
using Orvanta.Game.Backend;
using Orvanta.Game.Economy;
using Orvanta.Game.Match;
using Orvanta.Game.Sound;

namespace Orvanta.Game.Screens;

/// <summary>
/// The top bar over the menus and the result screens: name, rank badge, rating with its bar, gold, diamonds
/// and energy. It follows the owning systems while open, runs the local energy refill and the countdown
/// at 0, and plays the reward count-ups whose icons fly into the bar.
/// </summary>
public sealed class MainOverlayUI : UIController
{
    public const string IncreaseState = "IncreaseMMR", DecreaseState = "DecreaseMMR", RankUpState = "RankUp";

    public new Text? Name;
    public Text? MMRText, MMRAnimationText, CoinText, DiamondText, EnergyText;
    public Animator? MMRAnimator;
    public Image? MMRBar, RankImage;
    public RectTransform? TopPanel;
    /// <summary>Templates of the flying icons (each builds a <see cref="MovingCoin"/>).</summary>
    public Prefab? CoinTemplate, StarTemplate, DiamondTemplate;
    public UIEnum? ShopUI;
    public bool startedCountdown;
    private Coroutine? refill;
    /// <summary>The out-of-energy countdown while one runs: it reads the next token's time each frame, so one is enough.</summary>
    private Coroutine? countdown;

    /// <summary>The colour of the energy count while none is left.</summary>
    public static readonly Vector4 EmptyEnergyColor = new(1f, 0.35f, 0.3f, 1f);

    private static string N0(int v) => v.ToString("N0", CultureInfo.InvariantCulture);

    /// <summary>Open (entered and not exited): the bar follows the systems whenever its object is active.</summary>
    private bool entered;

    public override void OnEnter()
    {
        base.OnEnter();
        entered = true;
        Subscribe(false);
        Subscribe(true);
        // one refill per overlay: a second opening restarts it instead of running two side by side
        if (refill != null) StopCoroutine(refill);
        refill = null;
        startedCountdown = false;
        Refresh();
    }

    /// <summary>Shows the stored values again (after the systems loaded, say) without replaying the opening.</summary>
    public void Refresh()
    {
        UserSystem.Instance?.UpdateRank();
        loadName();
        onGoldChanged();
        onEnergyChanged();
        onDiamondChanged();
    }

    public override void OnExit()
    {
        base.OnExit();
        entered = false;
        Subscribe(false);
    }

    public override void OnDisabled()
    {
        Subscribe(false);
        // the refill and countdown routines stopped with the object
        refill = null;
        countdown = null;
        startedCountdown = false;
    }

    /// <summary>
    /// Shown again by a screen that hid it (the dressing room hides the hub): it follows the systems again and
    /// shows what changed while it was hidden.
    /// </summary>
    public override void OnEnabled()
    {
        if (!entered) return;
        Subscribe(false);
        Subscribe(true);
        Refresh();
    }

    private void Subscribe(bool on)
    {
        if (on)
        {
            UserSystem.OnRankChanged += onRankChanged;
            UserSystem.OnNameChanged += onNameChange;
            GoldSystem.OnGoldChanged += onGoldChanged;
            EnergySystem.OnEnergyChange += onEnergyChanged;
            PremiumCurrencySystem.OnPremiumCurrencyChanged += onDiamondChanged;
        }
        else
        {
            UserSystem.OnRankChanged -= onRankChanged;
            UserSystem.OnNameChanged -= onNameChange;
            GoldSystem.OnGoldChanged -= onGoldChanged;
            EnergySystem.OnEnergyChange -= onEnergyChanged;
            PremiumCurrencySystem.OnPremiumCurrencyChanged -= onDiamondChanged;
        }
    }

    /// <summary>Opens the shop at a scroll position, through the scene's bottom bar when there is one.</summary>
    public void OpenShop(float scrollHeight)
    {
        ShopScroll.Height = scrollHeight;
        if (ShopUI != null) FindObjectOfType<BottomPanelUI>()?.ChangeScreen(ShopUI);
    }

    public void loadName() { if (Name != null) Name.Value = UserSystem.DisplayName; }
    public void onNameChange(string name) { if (Name != null) Name.Value = name; }
    public void onGoldChanged() { if (CoinText != null) CoinText.Value = N0(GoldSystem.Gold); }
    public void onDiamondChanged() { if (DiamondText != null) DiamondText.Value = N0(PremiumCurrencySystem.PremiumCurrency); }

    public void onRankChanged(int rank, int mmr, float rankProgress)
    {
        if (MMRText != null) MMRText.Value = N0(mmr);
        if (MMRBar != null) MMRBar.FillAmount = rankProgress;
        if (RankImage != null) RankImage.Sprite = UiKitIcons.BadgeOfRank(rank);
    }

    public void onEnergyChanged()
    {
        int energy = EnergySystem.Energy, max = EnergySystem.MaxEnergy;
        // a hidden bar starts no routine (the world refuses it); being shown again refreshes it and starts them
        bool active = IsActiveAndEnabled;
        if (energy <= 0)
        {
            // every change at 0 (a failed start, a load) lands here: the running countdown already shows it
            if (active && countdown == null) countdown = StartCoroutine(OutOfEnergyCountdown());
            return;
        }
        if (EnergyText != null) EnergyText.Value = energy + "/" + max;
        if (!startedCountdown && active)
        {
            startedCountdown = true;
            refill = StartCoroutine(EnergySystem.LocalRefill(onEnergyChanged));
        }
    }

    /// <summary>Time left as the bar shows it: whole minutes while there is a minute or more ("12m"), then seconds ("45s").</summary>
    public static string RemainingText(TimeSpan left)
    {
        if (left < TimeSpan.Zero) left = TimeSpan.Zero;
        int minutes = (int)left.TotalMinutes;
        return minutes > 0 ? minutes + "m" : left.Seconds + "s";
    }

    private IEnumerator OutOfEnergyCountdown()
    {
        if (EnergyText != null) EnergyText.Color = EmptyEnergyColor;
        var energy = EnergySystem.Instance;
        if (energy != null)
            yield return energy.OutOfEnergyCountdown(left => { if (EnergyText != null) EnergyText.Value = RemainingText(left); }, null);
        if (EnergyText != null) EnergyText.Color = Vector4.One;
        countdown = null;
        if (energy == null && EnergySystem.Energy == 0) EnergySystem.Energy = 1;
        onEnergyChanged();
    }

    // ---- count-ups, run by the screen that gives the reward

    /// <summary>Five icons from a template, at a screen pixel (x, y), flying to their counter.</summary>
    private void SpawnIcons(Prefab? template, Vector3 at)
    {
        if (template == null || TopPanel == null) return;
        for (int i = 0; i < 5; i++)
        {
            var icon = template.Instantiate(TopPanel.Transform);
            icon.GetComponent<RectTransform>()?.SetScreenPosition(new Vector2(at.X, at.Y));
            icon.GetComponent<MovingCoin>()?.SpawnCoin();
        }
    }

    /// <summary>Gold earned: icons fly from <paramref name="coinUISpawnPos"/> to the gold counter, then the number counts up.</summary>
    public IEnumerator UpdateGold(int goldEarned, Vector3 coinUISpawnPos)
    {
        if (goldEarned > 0)
        {
            SpawnIcons(CoinTemplate, coinUISpawnPos);
            yield return new WaitForSeconds(0.5f);
        }
        int start = GoldSystem.Gold;
        float rate = 2 * Time.DeltaTime;
        GoldSystem.Gold = GoldSystem.Gold + goldEarned;
        GoldSystem.Instance?.SendGoldToServer();
        yield return CountUp(CoinText, start, GoldSystem.Gold, rate);
        yield return null;
    }

    /// <summary>
    /// Diamonds earned, the same way. The server credits them with the transaction that earned them (a quest's
    /// claim, say), so the bar only counts them into its mirror; the caller takes the server's balance after.
    /// </summary>
    public IEnumerator UpdateDiamond(int diamondEarned, Vector3 diamondUISpawnPos)
    {
        if (diamondEarned > 0)
        {
            SpawnIcons(DiamondTemplate, diamondUISpawnPos);
            yield return new WaitForSeconds(0.5f);
        }
        int start = PremiumCurrencySystem.PremiumCurrency, end = start + diamondEarned;
        float rate = 2 * Time.DeltaTime;
        PremiumCurrencySystem.PremiumCurrency = end;
        yield return CountUp(DiamondText, start, end, rate);
        yield return null;
    }

    /// <summary>The value a count at progress <paramref name="p"/> shows: from start to end, clamped, cut towards zero.</summary>
    public static int CountValue(int start, int end, float p) => (int)(start + (end - start) * Math.Clamp(p, 0f, 1f));

    private static IEnumerator CountUp(Text? text, int start, int end, float rate)
    {
        // a frame time of 0 (the first frame) would never finish
        if (rate <= 0) rate = 2 * 0.02f;
        float p = 0;
        while (p <= 1)
        {
            p += rate;
            if (text != null) text.Value = N0(CountValue(start, end, p));
            SoundSystem.Play(SoundSystem.Instance?.CoinCounter);
            yield return null;
        }
        if (text != null) text.Value = N0(end);
        yield return new WaitForSeconds(1f);
    }

    /// <summary>The rating's change: stars fly in on a gain, the change pops up, the bar and number count to the new values.</summary>
    public IEnumerator UpdateRank(int newRank, int newMMR, float newRankProgress, Vector3 starUISpawnPos)
    {
        if (newMMR - UserSystem.MMR >= 0)
        {
            SpawnIcons(StarTemplate, starUISpawnPos);
            yield return new WaitForSeconds(1f);
        }
        float progress0 = UserSystem.RankProgress;
        int mmr0 = UserSystem.MMR, delta = newMMR - mmr0;
        UserSystem.Rank = newRank;
        UserSystem.MMR = newMMR;
        UserSystem.RankProgress = Wrap(newRankProgress);
        int ranks = RankSystem.Instance?.AllRankAssets.Length ?? 0;
        bool atTop = newRank >= ranks - 1;
        if (MMRAnimationText != null)
        {
            MMRAnimationText.Value = delta < 0 ? delta.ToString(CultureInfo.InvariantCulture) : "+" + delta.ToString(CultureInfo.InvariantCulture);
            MMRAnimationText.Color = delta < 0 ? UiKit.BadColor : UiKit.GoodColor;
        }
        MMRAnimator?.Play(delta < 0 ? DecreaseState : IncreaseState);
        if (newRankProgress > 1) RankImage?.GetComponent<Animator>()?.Play(RankUpState);
        float p = 0;
        while (p <= 1)
        {
            p += 0.01f;
            if (MMRText != null) MMRText.Value = N0(CountValue(mmr0, newMMR, p));
            if (MMRBar != null) MMRBar.FillAmount = BarFill(progress0, newRankProgress, p, atTop);
            SoundSystem.Play(SoundSystem.Instance?.MMRCounter);
            yield return null;
        }
        if (MMRText != null) MMRText.Value = N0(newMMR);
        if (MMRBar != null) MMRBar.FillAmount = atTop ? newRankProgress : Wrap(newRankProgress);
        yield return null;
    }

    /// <summary>The fractional part, wrapped into 0..1 (1.25 → 0.25).</summary>
    public static float Wrap(float v) => v - MathF.Floor(v);

    /// <summary>The rating bar at progress p of its count: wrapped past a promotion, except at the top rank where it stays full.</summary>
    public static float BarFill(float from, float to, float p, bool atTop)
    {
        float v = from + (to - from) * Math.Clamp(p, 0f, 1f);
        return atTop ? Math.Min(v, 1f) : Wrap(v);
    }

    // ---- the looks of the overlay's own animations

    /// <summary>The rating change pop-up: rises and fades out, in the colour of the change.</summary>
    /// <remarks>The pop rises or sinks from where its holder puts it: the clips set its offset, not its place.</remarks>
    public static AnimatorController MMRController()
    {
        var c = new AnimatorController { Name = "MMR" };
        c.AddState("Idle", new AnimationClip { Name = "Idle", Length = 0.01f, Sample = (go, _) => Fade(go, 0, 0) });
        AnimationClip Pop(string name, float dir) => new()
        {
            Name = name, Length = 1.6f,
            Sample = (go, t) =>
            {
                float a = t < 0.15f ? t / 0.15f : t > 1.2f ? Math.Max(0, 1 - (t - 1.2f) / 0.4f) : 1f;
                Fade(go, a, dir * 18 * Math.Min(1, t / 0.4f));
            },
        };
        c.AddState(IncreaseState, Pop(IncreaseState, -1));
        c.AddState(DecreaseState, Pop(DecreaseState, 1));
        return c;
    }

    private static void Fade(GameObject go, float alpha, float rise)
    {
        var g = go.GetComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();
        g.Alpha = alpha;
        g.BlocksRaycasts = false;
        var p = go.Transform.LocalPosition;
        go.Transform.LocalPosition = new Vector3(p.X, rise, p.Z);
    }

    /// <summary>The badge's promotion: a swell and a spin back into place.</summary>
    public static AnimatorController RankController()
    {
        var c = new AnimatorController { Name = "Rank" };
        c.AddState("Idle", null);
        c.AddState(RankUpState, new AnimationClip
        {
            Name = RankUpState, Length = 0.9f,
            Sample = (go, t) =>
            {
                float k = MathF.Sin(Math.Clamp(t / 0.9f, 0, 1) * MathF.PI);
                go.Transform.LocalScale = new Vector3(1 + 0.45f * k, 1 + 0.45f * k, 1);
                go.Transform.LocalEulerAngles = new Vector3(0, 0, 360 * Math.Clamp(t / 0.9f, 0, 1) % 360);
            },
        });
        return c;
    }
}

/// <summary>The shop's shared scroll position, set before the shop opens.</summary>
public static class ShopScroll
{
    private sealed class Slot { public float Height; }
    public static float Height { get => World.Current.Static<Slot>().Height; set => World.Current.Static<Slot>().Height = value; }
}
