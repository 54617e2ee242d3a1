namespace Orvanta.Game.Backend;

/// <summary>Tuning: bounds of a random delay for the player's input.</summary>
public sealed class PopulateDataSystem : SingletonAsset<PopulateDataSystem>
{
    public float MinPlayerInputDelay;
    public float MaxPlayerInputDelay;
}
