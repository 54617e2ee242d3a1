/*
 * Keeps the tutorial step as an integer preference and announces each assignment to handlers held
 * by the current world.
 */
using Orvanta.Engine;

namespace Orvanta;

/// <summary>How far a new player has come through hero creation and the tutorials; kept in the preferences.</summary>
public static class FTUESystem
{
    /// <summary>
    /// These numbers are what gets stored, so renumbering changes how saved progress reads.
    /// </summary>
    public enum STATE
    {
        NONE = 0,
        CREATE_HERO = 1,
        FIRST_TUT = 2,
        SECOND_TUT = 3,
        THIRD_TUT = 4,
        FIRST_GAME_START = 5,
        FIRST_GAME_END = 6,
        LOGIN_FB = 7,
    }

    private const string Key = "FTUESystem";

    private sealed class Events
    {
        public Action<STATE>? OnStateChanged;
    }

    public static event Action<STATE>? OnStateChanged
    {
        add => World.Current.Static<Events>().OnStateChanged += value;
        remove => World.Current.Static<Events>().OnStateChanged -= value;
    }

    public static STATE CurrentState
    {
        get => (STATE)PlayerPrefs.GetInt(Key, 0);
        set
        {
            // Stored first, so handlers reading CurrentState see the new value; assigning an equal
            // value still notifies.
            PlayerPrefs.SetInt(Key, (int)value);
            World.Current.Static<Events>().OnStateChanged?.Invoke(value);
        }
    }
}
