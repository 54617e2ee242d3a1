using System.Collections;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;
using Orvanta.Game.Content;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;

namespace Orvanta.Game.Backend;

/// <summary>
/// The boot: signs the player in, checks the game's version, keeps the splash for a minimum time and
/// routes by the first-time-user state to hero creation, the tutorial the player is at, or the menu.
/// </summary>
public sealed class XtraLifeController : Behaviour
{
    public XtraLifeSystem? xtraSystem;
    /// <summary>Seconds the splash stays at least, counted from the controller's start.</summary>
    public float minDelay = 3f;
    /// <summary>Invoked once when the login succeeds.</summary>
    public readonly UIEvent onLogin = new();
    public SplashUI? Splash;

    private float _delayTimeStamp;
    private bool connected, loggedIn, failed;

    /// <summary>The scene the boot loaded (or is about to load), for tests and logs.</summary>
    public string? NextSceneName { get; private set; }

    protected override void Start()
    {
        Application.TargetFrameRate = 60;
        _delayTimeStamp = Time.Now + minDelay;
        Splash?.Step("Connecting to the server", 0.3f);
        if (xtraSystem == null)
        {
            OnLoginFailed();
            return;
        }
        xtraSystem.InitSystem(OnLoginSucceeded, OnLoginFailed);
    }

    protected override void Update()
    {
        // the client connects before it signs in; the line follows it
        if (connected || loggedIn || failed || xtraSystem is not { Initialized: true }) return;
        connected = true;
        Splash?.Step("Signing in", 0.6f);
    }

    private void OnLoginSucceeded()
    {
        loggedIn = true;
        onLogin.Invoke();
        StartCoroutine(Route());
    }

    private void OnLoginFailed()
    {
        failed = true;
        Splash?.Step("Could not sign in", 0f);
        // the version screen with its way back to the boot, which tries again
        VersionSystem.Instance?.Show(xtraSystem is { SignInRejected: true }
            ? XtraLifeSystem.SignInRejectedMessage
            : VersionSystem.ErrorConnecting);
    }

    private IEnumerator Route()
    {
        Splash?.Step("Checking the game version", 0.8f);
        var version = VersionSystem.Instance;
        if (version != null)
        {
            var check = version.CheckVersion();
            yield return check.AsWait();
            if (!check.Value) yield break;
        }
        Splash?.Step("Getting your racer ready", 0.95f);
        while (Time.Now < _delayTimeStamp) yield return null;
        NextSceneName = NextScene(FTUESystem.ResumeState, XtraLifeSystem.LinkedToFb);
        Splash?.Complete("Ready!");
        Debug.Log("Boot: opening " + NextSceneName);
        SceneManager.LoadScene(NextSceneName);
    }

    /// <summary>The scene the boot goes on to for a first-time-user state.</summary>
    public static string NextScene(FTUESystem.STATE state, bool linkedToFb)
    {
        if (linkedToFb) return MatchScenes.MainScene;
        return state switch
        {
            FTUESystem.STATE.NONE => CreateHeroScene.Name,
            FTUESystem.STATE.CREATE_HERO => TutorialScenes.First,
            FTUESystem.STATE.FIRST_TUT => TutorialScenes.Second,
            FTUESystem.STATE.SECOND_TUT => TutorialScenes.Third,
            _ => MatchScenes.MainScene,
        };
    }

    /// <summary>The registry's initialisation, bound to <see cref="onLogin"/>: it runs once the session exists.</summary>
    public static void InitialiseSystems()
    {
        // built in one step, so the holder's template is set before the component wakes
        using (World.Current.Construct())
        {
            var init = new GameObject("InitSystemManager").AddComponent<InitSystemManager>();
            init.SystemManagerTemplate = Resources.Load<SystemManagerTemplate>(SystemAssets.Path)?.Prefab;
        }
    }
}
