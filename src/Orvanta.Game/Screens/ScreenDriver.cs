using System.Collections;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Routines;
using Orvanta.Engine.Scenes;
using Orvanta.Engine.UI;

namespace Orvanta.Game.Screens;

/// <summary>
/// For unattended runs: once the first scene has started, opens a screen by name and presses named buttons,
/// one every <see cref="Interval"/> seconds, as a player would.
/// </summary>
public sealed class ScreenDriver : Behaviour
{
    public string? Open;
    public List<string> Presses = [];
    public float Interval = 0.8f;

    /// <summary>Adds a driver to the first scene <paramref name="world"/> loads.</summary>
    public static void OnFirstScene(World world, string? open, IReadOnlyList<string> presses)
    {
        if (open == null && presses.Count == 0) return;
        Action<Scene, LoadSceneMode>? once = null;
        once = (_, _) =>
        {
            world.Scenes.SceneLoaded -= once;
            var d = new GameObject("ScreenDriver").AddComponent<ScreenDriver>();
            d.Open = open;
            d.Presses = [.. presses];
        };
        world.Scenes.SceneLoaded += once;
    }

    protected override void Start() => StartCoroutine(Drive());

    /// <summary>Hands the presses not yet made to a screen that drives them itself.</summary>
    public List<string> TakePresses()
    {
        var left = Presses;
        Presses = [];
        return left;
    }

    private IEnumerator Drive()
    {
        yield return new WaitForSeconds(Interval);
        // the opener's own screens were handed to it with the command line
        if (Open != null && !ScreenOpener.Opens(Open)) OpenMenuScreen(Open);
        // the presses may be handed on meanwhile (TakePresses)
        for (int i = 0; i < Presses.Count; i++)
        {
            yield return new WaitForSeconds(Interval);
            if (i >= Presses.Count) yield break;
            if (!PressButton(Presses[i])) Debug.LogWarning("No button named " + Presses[i] + " to press.");
        }
    }

    private static bool OpenMenuScreen(string name)
    {
        bool found = false;
        if (UIManager.Current is { } ui)
            foreach (var screen in ui.allUIController)
                if (screen.screenName?.Name == name) { screen.OnEnter(); found = true; }
        return found;
    }

    /// <summary>
    /// Opens a screen now: a menu screen by its name, or one of <see cref="ScreenOpener"/>'s ("shop:gold", ...),
    /// which it opens once the menu is ready. False when there is no such screen.
    /// </summary>
    public static bool OpenScreen(string name)
    {
        if (ScreenOpener.Opens(name))
        {
            ScreenOpener.Pending = name;
            return true;
        }
        return OpenMenuScreen(name);
    }

    /// <summary>Presses the active button of that name, as a player's click would; false when none shows.</summary>
    public static bool PressButton(string name)
    {
        var target = FindObjectsOfType<Button>().FirstOrDefault(b => b.GameObject.Name == name && b.GameObject.ActiveInHierarchy);
        target?.Press();
        return target != null;
    }
}
