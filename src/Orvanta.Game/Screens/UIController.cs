using Orvanta.Engine.Animation;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Simulation.Core;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>The identity of one screen: an asset referenced by the screen and by whoever opens it.</summary>
public sealed class UIEnum : ScriptableObject
{
    public void OpenUI() => UIManager.Current?.OpenUI(this);
    public void CloseUI() => UIManager.Current?.CloseUI(this);
}

/// <summary>Base of every screen: opening and closing fire its animation triggers.</summary>
public class UIController : Behaviour, IResultsOpener
{
    public const string OpenTrigger = "Open";
    public const string CloseTrigger = "Close";

    public UIEnum? screenName;
    protected Animator? screenAnimator;

    public void Open() => OnEnter();
    public void Close() => OnExit();

    protected override void OnEnable()
    {
        screenAnimator = GetComponent<Animator>();
        OnEnabled();
    }

    protected override void OnDisable() => OnDisabled();

    public virtual void OnEnabled() { }
    public virtual void OnDisabled() { }

    public virtual void OnEnter()
    {
        if (screenAnimator != null) screenAnimator.SetTrigger(OpenTrigger);
    }

    public virtual void OnExit()
    {
        if (screenAnimator != null) screenAnimator.SetTrigger(CloseTrigger);
    }
}

/// <summary>The screens of one scene by identity, and the ones opened when the scene starts.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public UIController[] allUIController = [];
    public UIEnum[] startUI = [];
    private readonly Dictionary<UIEnum, UIController> manager = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// The scene's manager when there is one. Unlike <c>instance</c> this never creates a manager:
    /// a persistent empty one would make every later scene's manager remove itself.
    /// </summary>
    public static UIManager? Current => FindObjectOfType<UIManager>() != null ? instance : null;

    protected override void Awake()
    {
        base.Awake();
        if (IsDestroyed) return;
        foreach (var screen in allUIController)
        {
            if (screen.screenName == null) continue;
            if (!manager.TryAdd(screen.screenName, screen))
                Debug.LogError($"Screen identity {screen.screenName.Name} is registered twice in {GameObject.Scene.Name}; {screen} is ignored.");
        }
    }

    protected override void Start()
    {
        foreach (var ui in startUI) OpenUI(ui);
    }

    public void OpenUI(UIEnum ui)
    {
        if (manager.TryGetValue(ui, out var screen)) screen.OnEnter();
    }

    public void CloseUI(UIEnum ui)
    {
        if (manager.TryGetValue(ui, out var screen)) screen.OnExit();
    }

    public bool IsRegistered(UIEnum ui) => manager.ContainsKey(ui);
}
