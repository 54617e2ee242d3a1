using System.Numerics;
using System.Text.Json.Serialization;
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Rendering;
using Orvanta.Game.Race;
using Orvanta.Simulation.Race;

namespace Orvanta.Game.Looks;

/// <summary>One sky: gradient, fog, ambient light and sun, colours as RGB in 0..1.</summary>
public sealed class SkyTheme
{
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("skyTop")] public Vector3 SkyTop = new(0.36f, 0.62f, 0.93f);
    [JsonPropertyName("skyHorizon")] public Vector3 SkyHorizon = new(0.8f, 0.9f, 0.98f);
    [JsonPropertyName("fogColor")] public Vector3 FogColor = new(0.8f, 0.9f, 0.98f);
    [JsonPropertyName("fogStart")] public float FogStart = 30f;
    [JsonPropertyName("fogEnd")] public float FogEnd = 140f;
    [JsonPropertyName("ambient")] public Vector3 Ambient = new(0.45f, 0.47f, 0.52f);
    [JsonPropertyName("sunColor")] public Vector3 SunColor = new(1f, 0.96f, 0.88f);
    [JsonPropertyName("sunDirection")] public Vector3 SunDirection = new(0.4f, -1f, 0.6f);
}

/// <summary>The skies (content/looks/skies.json): the themes, and which track wears which.</summary>
public sealed class SkyFile
{
    [JsonPropertyName("themes")] public SkyTheme[] Themes = [];
    /// <summary>Track name to theme name; tracks not listed take a theme by their name's letters.</summary>
    [JsonPropertyName("tracks")] public Dictionary<string, string> Tracks = [];

    public const string RelativePath = "looks/skies.json";

    public static SkyFile Read(string contentRoot)
    {
        var path = Path.Combine(contentRoot, RelativePath);
        var file = File.Exists(path) ? ContentFile.Read<SkyFile>(path) : new SkyFile();
        foreach (var (track, theme) in file.Tracks)
            if (!file.Themes.Any(t => t.Name == theme))
                throw new ContentException($"{path}: field $.tracks.{track}: no theme named '{theme}'");
        return file;
    }

    /// <summary>The theme of a track; a default sky when there are no themes.</summary>
    public SkyTheme For(string track)
    {
        if (Themes.Length == 0) return new SkyTheme();
        if (Tracks.TryGetValue(track, out var name))
            foreach (var t in Themes) if (t.Name == name) return t;
        int sum = 0;
        foreach (char c in track) sum += c;
        return Themes[sum % Themes.Length];
    }
}

/// <summary>The track scene's sky and fog: applied to the world's render settings when the track is enabled.</summary>
public sealed class LevelSkyBox : Behaviour
{
    public SkyTheme Theme = new();

    protected override void OnEnable() => Apply(Theme);

    /// <summary>How much slower the moving surfaces run when the player asked for calmer motion.</summary>
    public const float CalmPatternSpeed = 0.3f;

    // the moving surfaces' clock and the surface detail, read by the renderer as it draws
    protected override void Update()
    {
        if (World.Render == null) return;
        var fx = RenderSettings.Current;
        float speed = LookPrefs.ReduceMotion ? CalmPatternSpeed : 1f;
        // a replay runs them on its timeline, so a moment reached by seeking looks as straight play shows it
        if (RaceHost.Current is ReplayHost) fx.PatternTime = GameManager.TimeFrame * Time.FixedDeltaTime * speed;
        else fx.PatternTime += Time.DeltaTime * speed;
        fx.SurfaceDetail = (int)LookPrefs.Quality;
    }

    public static void Apply(SkyTheme t)
    {
        var fx = RenderSettings.Current;
        fx.SkyTop = new Vector4(t.SkyTop, 1f);
        fx.SkyHorizon = new Vector4(t.SkyHorizon, 1f);
        fx.FogColor = new Vector4(t.FogColor, 1f);
        fx.Fog = t.FogEnd > t.FogStart;
        fx.FogStartDistance = t.FogStart;
        fx.FogEndDistance = t.FogEnd;
        fx.AmbientLight = new Vector4(t.Ambient, 1f);
        fx.SunColor = new Vector4(t.SunColor, 1f);
        if (t.SunDirection.LengthSquared() > 0) fx.SunDirection = Vector3.Normalize(t.SunDirection);
    }
}
