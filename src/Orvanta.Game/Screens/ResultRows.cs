using System.Globalization;
using Orvanta.Engine.Core;
using Orvanta.Engine.UI;
using Orvanta.Game.Sound;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Screens;

/// <summary>The rows of a result screen: one model, name and time per place, first place first.</summary>
public abstract class ResultRows : Behaviour, IBackHandler
{
    public ResultModel?[] Models = [];
    public Text?[] Names = [];
    public Text?[] Times = [];
    public int playerIndex = -1;

    protected override void OnEnable() => UISystem.Of(World).AddBackHandler(this);
    protected override void OnDisable() => UISystem.Of(World).RemoveBackHandler(this);

    /// <summary>Escape on a result screen goes back to the menu, as its menu button does.</summary>
    public bool OnBack()
    {
        ToMenu();
        return true;
    }

    protected abstract void ToMenu();

    /// <summary>Fills the rows from the records in finishing order; returns the player's place, or −1.</summary>
    protected int ShowRows(List<PlayerDataWrapper> sorted, PlayerDataWrapper? mine, int winners)
    {
        int player = -1;
        for (int i = 0; i < sorted.Count && i < Names.Length; i++)
        {
            var r = sorted[i];
            if (i < Models.Length && Models[i] is { } model)
            {
                model.GameObject.SetActive(true);
                model.LoadSkin(r.HeadIndex, r.BodyIndex);
                if (i < winners) model.PlayVictory(r.VictoryIndex); else model.PlayLose();
            }
            if (Names[i] is { } name)
            {
                name.GameObject.SetActive(true);
                name.Value = r.PlayerName ?? "";
            }
            if (i < Times.Length && Times[i] is { } time)
            {
                time.GameObject.SetActive(true);
                time.Value += r.TimeEnd.ToString("F2", CultureInfo.InvariantCulture);
            }
            if (player < 0 && ReferenceEquals(r, mine)) player = i;
        }
        if (player >= 0)
        {
            // looping until the screen is left
            var sounds = SoundSystem.Instance;
            (player < winners ? sounds?.WinLoop : sounds?.LoseLoop)?.PlaySound(true);
            if (Names[player] is { } n) { n.Value = sorted[player].PlayerName ?? ""; n.GradientEnabled = true; }
            if (player < Times.Length && Times[player] is { } t) t.GradientEnabled = true;
        }
        return player;
    }
}
