using System.Reflection;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Game.Backend;
using Orvanta.Game.Looks;
using Orvanta.Game.Match;
using Orvanta.Game.Screens;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Content;

/// <summary>The system holder's editor data: the systems to initialise, by class name, in order.</summary>
public sealed class SystemsFile
{
    public string[] Systems = [];
}

/// <summary>Loads the game's data files into a world's built-in assets.</summary>
public static class GameContent
{
    /// <summary>Folder of the system assets' data, one file per system class named after it.</summary>
    public const string SystemFolder = "system";

    private static readonly Lazy<Type[]> systemTypes = new(() => typeof(GameContent).Assembly.GetTypes()
        .Where(t => !t.IsAbstract && typeof(ScriptableBase).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        .OrderBy(t => t.Name, StringComparer.Ordinal)
        .ToArray());

    public static IReadOnlyList<Type> SystemTypes => systemTypes.Value;

    /// <summary>
    /// Creates one asset per system class under "System", filled from its data file where there is one,
    /// and the system holder's template. Throws <see cref="ContentException"/> naming the bad file.
    /// </summary>
    public static void Load(World world, string? contentRoot = null)
    {
        contentRoot ??= ContentFile.Root();
        var dir = Path.Combine(contentRoot, SystemFolder);
        var byName = new Dictionary<string, ScriptableBase>(StringComparer.Ordinal);
        foreach (var type in SystemTypes)
        {
            var file = Path.Combine(dir, type.Name + ".json");
            var asset = File.Exists(file)
                ? (ScriptableBase)ContentFile.Read(file, type)
                : (ScriptableBase)Activator.CreateInstance(type)!;
            asset.Name = type.Name;
            world.Assets.Add(SystemAssets.Path, asset);
            byName[type.Name] = asset;
        }

        var systemsPath = Path.Combine(contentRoot, "systems.json");
        var order = File.Exists(systemsPath) ? ContentFile.Read<SystemsFile>(systemsPath).Systems : [];
        var systems = new List<ScriptableBase>();
        foreach (var name in order)
        {
            if (!byName.TryGetValue(name, out var s))
                throw new ContentException($"{systemsPath}: field $.Systems: '{name}' is not a system class");
            systems.Add(s);
        }
        var array = systems.ToArray();
        world.Assets.Add(SystemAssets.Path, new SystemManagerTemplate(new Prefab("SystemManager", go => go.AddComponent<SystemManager>().Systems = array)));
        // the game hosts this world's races and dresses them for the player
        using var scope = world.Enter();
        RaceHost.Current = new GameRaceHost();
        RaceHost.Presenter = new RacePresenter();
        Engine.UI.UISystem.Of(world).FocusLook = UiKit.FocusRing();
    }
}

/// <summary>The template of the system holder, kept among the built-in assets.</summary>
public sealed class SystemManagerTemplate(Prefab prefab)
{
    public Prefab Prefab { get; } = prefab;
}
