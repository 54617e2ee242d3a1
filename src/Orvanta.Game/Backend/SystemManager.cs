using Orvanta.Engine.Core;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Core;

namespace Orvanta.Game.Backend;

/// <summary>The persistent holder of the systems; initialises them in order.</summary>
public sealed class SystemManager : Singleton<SystemManager>
{
    /// <summary>Every system to initialise, in initialisation order.</summary>
    public ScriptableBase[] Systems = [];

    /// <summary>Starts every system's loading; none is awaited.</summary>
    public void InitSystems()
    {
        foreach (var system in Systems)
            system.InitSystem(this);
    }
}

/// <summary>Makes sure the system holder exists and re-initialises every system whenever its scene loads.</summary>
public sealed class InitSystemManager : Behaviour
{
    public Prefab? SystemManagerTemplate;

    protected override void Awake()
    {
        if (FindObjectOfType<SystemManager>() == null && SystemManagerTemplate != null)
        {
            var holder = Instantiate(SystemManagerTemplate);
            DontDestroyOnLoad(holder);
        }
        SystemManager.instance?.InitSystems();
    }
}

/// <summary>Starts the sound manager when it is created.</summary>
public sealed class InitManager : Behaviour
{
    protected override void Awake()
    {
        SoundManager.instance?.Init();
    }

    /// <summary>The program's start-up: the sound manager is made ready once, before the first scene plays anything.</summary>
    public static void Boot() => new GameObject(nameof(InitManager)).AddComponent<InitManager>();
}
