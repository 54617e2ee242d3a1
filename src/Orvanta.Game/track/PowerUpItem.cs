using Orvanta.Engine;

namespace Orvanta;

/// <summary>One kind of power-up carried into a race. The kinds override the three racer hooks.</summary>
public class PowerUpItem : Behaviour
{
    public string PowerUpName = "";
    public int Price;
    public string Description = "";

    /// <summary>At the start, when the racer is released.</summary>
    public virtual void OnGameStart(ModelController racer) { }
    /// <summary>The last part of every running fixed step of the racer.</summary>
    public virtual void OnGameProgress(ModelController racer) { }
    /// <summary>When the racer finishes.</summary>
    public virtual void OnGameEnd(ModelController racer) { }
}
