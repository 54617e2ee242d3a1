using Orvanta.Engine.Content;
using Orvanta.Engine.Core;

namespace Orvanta.Simulation.Race;

/// <summary>The racers' tuning values; every racer of a race reads the same asset (content/race/PlayerStats.json).</summary>
public sealed class PlayerStats : ScriptableObject
{
    public const string ContentPath = "race/PlayerStats.json";

    /// <summary>Running speed, units/s.</summary>
    public float BaseSpeed = 8f;
    /// <summary>Upward speed of a jump, units/s.</summary>
    public float JumpForce = 10f;
    /// <summary>Upward speed of the second jump, units/s.</summary>
    public float DoubleJumpForce = 10f;
    /// <summary>Gravity, units/s².</summary>
    public float BaseGravity = 30f;
    public float DeathTime = 1f;
    public float RespawnTime = 1f;
    public float StunCoolDownTime = 1f;
    public float FeverTime = 5f;
    public int FeverMaxCharge = 100;

    /// <summary>The tuning asset of the world, read from the content folder on first use.</summary>
    public static PlayerStats Shared(World world, string? contentRoot = null)
    {
        var found = world.Assets.Load<PlayerStats>("race");
        if (found != null) return found;
        var path = Path.Combine(contentRoot ?? ContentFile.Root(), ContentPath);
        var stats = File.Exists(path) ? ContentFile.Read<PlayerStats>(path) : new PlayerStats();
        stats.Name = "PlayerStats";
        world.Assets.Add("race", stats);
        return stats;
    }
}
