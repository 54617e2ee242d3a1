using System.Reflection;

namespace Orvanta.Engine.Diagnostics;

/// <summary>The product's version, set once for every program (the build's Version property).</summary>
public static class BuildInfo
{
    /// <summary>The version text, such as "0.1.0".</summary>
    public static string Version { get; } = Read();

    private static string Read()
    {
        var text = typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "";
        // a source revision appended by the build ("0.1.0+abc123") is not part of the version the gate compares
        int plus = text.IndexOf('+', StringComparison.Ordinal);
        return plus >= 0 ? text[..plus] : text;
    }

    /// <summary>The machine the program runs on, for reports: system, processor and .NET runtime.</summary>
    public static string Platform =>
        $"{System.Runtime.InteropServices.RuntimeInformation.OSDescription} ({System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}";
}
