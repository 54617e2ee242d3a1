using Orvanta.Engine.Core;
using Orvanta.Engine.Storage;

namespace Orvanta.Game.Backend;

/// <summary>How far a new player has come through hero creation and the tutorials; kept in the preferences.</summary>
public static class FTUESystem
{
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
    // the last hero or tutorial step reached: the race states that follow each tutorial race would
    // otherwise hide which tutorial a player who quit was in
    private const string TutorialKey = "FTUESystemTutorial";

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
            PlayerPrefs.SetInt(Key, (int)value);
            if (value is >= STATE.CREATE_HERO and <= STATE.THIRD_TUT) PlayerPrefs.SetInt(TutorialKey, (int)value);
            World.Current.Static<Events>().OnStateChanged?.Invoke(value);
        }
    }

    /// <summary>
    /// The state to resume from: the stored state, except that a race state stored while a tutorial was
    /// still unfinished gives the step before that tutorial, so the player comes back to it.
    /// </summary>
    public static STATE ResumeState
    {
        get
        {
            var s = CurrentState;
            if (s is not (STATE.FIRST_GAME_START or STATE.FIRST_GAME_END)) return s;
            var step = (STATE)PlayerPrefs.GetInt(TutorialKey, (int)STATE.THIRD_TUT);
            return step is >= STATE.CREATE_HERO and < STATE.THIRD_TUT ? step : s;
        }
    }
}
