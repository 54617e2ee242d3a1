/*
 * Uses reflection on the assembly that holds GameManager to keep the race simulation apart from
 * its presentation. One test checks which assemblies it references; the other gathers the types
 * named by bases, fields, properties, method signatures and local variables, unwraps them with
 * Flatten and reports those that belong to drawing.
 */
using System.Reflection;

namespace Orvanta.Game.Tests.Architecture;

public class SimulationLayerTests
{
    private static readonly Assembly Simulation = typeof(GameManager).Assembly;

    [Fact]
    public void The_simulation_references_only_the_engine_and_the_framework()
    {
        var ours = Simulation.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Orvanta", StringComparison.Ordinal) || n.Contains("Raylib", StringComparison.Ordinal));
        Assert.Equal(["Orvanta.Engine"], ours.Order());
        Assert.NotSame(typeof(RacePresenter).Assembly, Simulation);
    }

    [Fact]
    public void No_simulation_type_names_a_camera_canvas_widget_or_look()
    {
        // what the simulation's members, fields and bases name, beyond its own and the framework's types
        var banned = new Func<Type, bool>(t =>
            // a power-up's icon is catalogue data the shop draws, not something the race builds
            t.Namespace == "Orvanta.Engine.UI" && t.Name != "Texture2D" || t.Name is "Camera" || t.Name.Contains("Look", StringComparison.Ordinal)
            || t.Name.Contains("Hud", StringComparison.Ordinal) || t.Name.Contains("Renderer", StringComparison.Ordinal) && t.Name != "MeshRenderer");
        var named = new List<string>();
        // DeclaredOnly leaves inherited members to the type that declares them, so one use isn't
        // reported again for each subclass.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in Simulation.GetTypes())
        {
            var used = new List<Type>();
            if (type.BaseType != null) used.Add(type.BaseType);
            used.AddRange(type.GetFields(all).Select(f => f.FieldType));
            used.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
            foreach (var m in type.GetMethods(all))
            {
                used.Add(m.ReturnType);
                used.AddRange(m.GetParameters().Select(p => p.ParameterType));
                // The body is null for methods without one, such as abstract and interface
                // methods.
                if (m.GetMethodBody() is { } body) used.AddRange(body.LocalVariables.Select(v => v.LocalType));
            }
            // Types of the simulation itself are dropped before the name test, so its own classes
            // may contain words such as Look or Hud.
            foreach (var u in used.SelectMany(Flatten).Where(t => t.Assembly != Simulation).Where(banned))
                named.Add($"{type.Name} names {u.FullName}");
        }
        Assert.Empty(named.Distinct());
    }

    /// <summary>
    /// Breaks a composed type into its parts, so a banned type can't hide inside another: a List of
    /// Camera arrays gives the open List type and Camera. Arrays, by-ref types and pointers are
    /// unwrapped first, and generic arguments are followed to any depth.
    /// </summary>
    private static IEnumerable<Type> Flatten(Type t)
    {
        if (t.HasElementType) return Flatten(t.GetElementType()!);
        if (t.IsGenericType) return new[] { t.GetGenericTypeDefinition() }.Concat(t.GetGenericArguments().SelectMany(Flatten));
        return [t];
    }
}
