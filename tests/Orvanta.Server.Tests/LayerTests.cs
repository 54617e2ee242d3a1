/*
 * Reads the server assembly's references, which must name the simulation but neither the game nor
 * the desktop assembly.
 */
namespace Orvanta.Server.Tests;

public class LayerTests
{
    [Fact]
    public void The_server_re_races_runs_with_the_simulation_alone()
    {
        var names = typeof(GameServer).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToList();
        Assert.Contains("Orvanta.Simulation", names);
        Assert.DoesNotContain("Orvanta.Game", names);
        Assert.DoesNotContain("Orvanta.Desktop", names);
    }
}
