/*
 * Guards the layering of the game: the simulation assembly may build on the engine but must not
 * touch drawing or on-screen UI. One test looks at the assemblies it references, another reads the
 * type references from its compiled metadata and filters them with IsPresentation, and the last
 * two check that filter itself with known names.
 */
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Reflection;
using Orvanta.Game.Looks;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Tests.Architecture;

public class SimulationLayerTests
{
    /// <summary>
    /// Found through a type that lives in it, so moving GameManager to another assembly would
    /// change what these tests inspect.
    /// </summary>
    private static readonly Assembly Simulation = typeof(GameManager).Assembly;

    [Fact]
    public void The_simulation_references_only_the_engine_and_the_framework()
    {
        // Framework assemblies are filtered out by name. The compiler records just the references
        // that code really uses, so this list shows actual use and not what the project file
        // allows.
        var ours = Simulation.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Orvanta", StringComparison.Ordinal) || n.Contains("Raylib", StringComparison.Ordinal));
        Assert.Equal(["Orvanta.Engine"], ours.Order());
        Assert.NotSame(typeof(RacePresenter).Assembly, Simulation);
    }

    /// <summary>Whether a type of the engine is drawing or on-screen UI: what only a presenter may name.</summary>
    public static bool IsPresentation(string ns, string name) =>
        ns is "Orvanta.Engine.Rendering" or "Orvanta.Engine.UI" || ns.StartsWith("Orvanta.Engine.Rendering.", StringComparison.Ordinal)
        || ns.StartsWith("Orvanta.Engine.UI.", StringComparison.Ordinal)
        || name.Contains("Camera", StringComparison.Ordinal) || name.Contains("Look", StringComparison.Ordinal)
        || name.Contains("Hud", StringComparison.Ordinal) || name.Contains("Renderer", StringComparison.Ordinal);

    [Fact]
    public void No_simulation_code_names_a_camera_canvas_widget_renderer_particle_or_look()
    {
        // every type the compiled simulation refers to from elsewhere: its members, locals, calls and casts
        using var pe = new PEReader(File.OpenRead(Simulation.Location));
        var md = pe.GetMetadataReader();
        var named = md.TypeReferences.Select(h => md.GetTypeReference(h))
            .Select(t => (Ns: md.GetString(t.Namespace), Name: md.GetString(t.Name)))
            .Where(t => IsPresentation(t.Ns, t.Name))
            .Select(t => t.Ns + "." + t.Name).Distinct().Order().ToList();
        // Comparing a list of full names, and not a count, lets a failure show which types are at
        // fault.
        Assert.Empty(named);
    }

    /// <summary>
    /// The first three are caught by their namespace, the last by "Camera" in its name, although it
    /// belongs to the game and not to the engine.
    /// </summary>
    [Theory]
    [InlineData("Orvanta.Engine.Rendering", "MeshRenderer")]
    [InlineData("Orvanta.Engine.Rendering", "ParticleEffect")]
    [InlineData("Orvanta.Engine.UI", "Texture2D")]
    [InlineData("Orvanta.Game.Race", "GoalCamera")]
    public void The_check_takes_what_only_the_eye_uses(string ns, string name) => Assert.True(IsPresentation(ns, name));

    /// <summary>
    /// The opposite check: a filter grown too broad would reject types the race needs.
    /// </summary>
    [Fact]
    public void The_check_leaves_the_race_its_physics_and_animator() =>
        Assert.DoesNotContain(new[] { ("Orvanta.Engine.Physics", "BoxCollider"), ("Orvanta.Engine.Animation", "Animator"), ("Orvanta.Engine.Core", "GameObject") },
            t => IsPresentation(t.Item1, t.Item2));
}
