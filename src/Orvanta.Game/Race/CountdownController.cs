using Orvanta.Engine.Animation;
using Orvanta.Engine.Audio;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Match;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Race;

/// <summary>
/// Holds the race until its Ready / Set / Go animation reaches "go". In a ranked match the pre-race
/// power-up shop comes first and starts the countdown once the player has chosen.
/// </summary>
public sealed class CountdownController : Behaviour
{
    /// <summary>Set by the countdown animation when it reaches "go".</summary>
    [NonSerialized] public bool ReadyToStart;
    public GameObject? powerupShop;
    public Animator? animator;
    public Image? countdownImg;

    /// <summary>Plays the countdown's own beeps while the sound catalogue has no countdown sounds.</summary>
    public AudioSource? beeper;
    public AudioClip? readyBeep, setBeep, goBeep;

    public bool IsCounting { get; private set; }

    protected override void Start()
    {
        var type = MatchSystem.Instance?.MatchType ?? MatchSystem.MatchTypes.Practice;
        // without a shop in the scene nothing else would ever start the countdown
        if (type != MatchSystem.MatchTypes.Match || powerupShop == null) StartCountdown();
        else powerupShop.SetActive(true);
    }

    protected override void Update()
    {
        if (!ReadyToStart || GameManager.IsGameStarted) return;
        if (GameManager.TryGetCurrent(out var gm)) gm.StartGame();
        if (powerupShop != null) powerupShop.SetActive(false);
    }

    public void StartCountdown()
    {
        IsCounting = true;
        if (countdownImg != null) countdownImg.Enabled = true;
        if (animator != null)
        {
            animator.Enabled = true;
            animator.Play(CountdownClip.StateName);
        }
    }

    public void PlayReadySound() => Play(SoundSystem.Instance?.Ready, readyBeep);
    public void PlaySetSound() => Play(SoundSystem.Instance?.Set, setBeep);
    public void PlayGoSound() => Play(SoundSystem.Instance?.Go, goBeep);

    /// <summary>Bound to the animation's "go" moment.</summary>
    public void SetReadyToStart() => ReadyToStart = true;

    private void Play(SoundSO? sound, AudioClip? fallback)
    {
        if (sound != null) { sound.PlaySound(false); return; }
        if (fallback != null && beeper != null) beeper.PlayOneShot(fallback);
    }
}

/// <summary>The countdown animation: "READY", "SET", "GO!" pop in a second apart, with their sounds, and the race starts on "GO!".</summary>
public static class CountdownClip
{
    public const string StateName = "Countdown";
    public const float Step = 1f;

    public static readonly string[] Words = ["READY", "SET", "GO!"];

    public static AnimatorController Controller()
    {
        var c = new AnimatorController { Name = "Countdown" };
        c.AddState("Hidden", Hidden());
        c.AddState(StateName, Clip(), next: "Hidden");
        return c;
    }

    private static AnimationClip Hidden() => new()
    {
        Name = "Hidden", Length = 0.01f,
        Sample = (go, _) => Show(go, -1, 0f),
    };

    private static AnimationClip Clip()
    {
        var clip = new AnimationClip
        {
            Name = StateName, Length = 3 * Step + 0.6f,
            Sample = (go, t) =>
            {
                int word = Math.Min(2, (int)(t / Step));
                float into = t - word * Step;
                Show(go, t >= 3 * Step + 0.5f ? -1 : word, into);
            },
        };
        clip.WithEvent(0.001f, "PlayReadySound").WithEvent(Step, "PlaySetSound").WithEvent(2 * Step, "PlayGoSound").WithEvent(2 * Step, "SetReadyToStart");
        return clip;
    }

    private static readonly System.Numerics.Vector4[] Colors =
    [
        new(0.95f, 0.25f, 0.2f, 1f), new(1f, 0.75f, 0.1f, 1f), new(0.25f, 0.85f, 0.3f, 1f),
    ];

    // the image is the badge behind the word; the word is the image's first text child
    private static void Show(GameObject go, int word, float into)
    {
        var img = go.GetComponent<Image>();
        var text = go.GetComponentInChildren<Text>(true);
        if (word < 0)
        {
            if (img != null) img.Color = new System.Numerics.Vector4(1, 1, 1, 0);
            if (text != null) text.Value = "";
            return;
        }
        float pop = Engine.Tweens.Easing.Evaluate(Engine.Tweens.Ease.OutBack, Math.Min(1f, into / 0.3f));
        float fade = word == 2 ? Math.Clamp(1f - (into - 0.8f) / 0.7f, 0f, 1f) : 1f;
        go.Transform.LocalScale = new System.Numerics.Vector3(0.4f + 0.6f * pop);
        if (img != null) img.Color = Colors[word] with { W = 0.92f * fade };
        if (text != null)
        {
            text.Value = Words[word];
            text.Color = new System.Numerics.Vector4(1, 1, 1, fade);
        }
    }
}
