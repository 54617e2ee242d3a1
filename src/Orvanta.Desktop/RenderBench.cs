using System.Numerics;
using Orvanta.Engine;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Rendering;
using Orvanta.Engine.UI;

namespace Orvanta.Desktop;

/// <summary>
/// Drawing speed: 2,000 lit boxes in fog under a moving camera and 100 UI widgets, drawn as fast as the
/// machine allows; prints frames per second and the 50th and 99th percentile frame times.
/// </summary>
public static class RenderBench
{
    public const string SceneName = "BenchRender";

    public static int Run(DesktopOptions options)
    {
        var logger = new Logger(new ConsoleSink(LogLevel.Warning));
        using var world = new World(new WorldOptions { Logger = logger });
        bool race = options.Scene == RaceScenes.GameScene;
        string what = "2,000 lit boxes with fog, 100 UI widgets";
        List<PlayerDataWrapper> ghosts = [];
        using (world.Enter())
        {
            if (race)
            {
                // a real race: the track's looks, the racers, the HUD (no backend is needed)
                GameContent.Load(world);
                RaceScenes.Register(world);
                foreach (var g in options.Ghosts) ghosts.AddRange(PracticeRace.ReadGhosts(g));
                what = $"practice race on map {options.Map ?? 0} with {ghosts.Count + 1} racers and the race HUD";
            }
            else world.Scenes.Register(SceneName, Build);
        }
        using var window = new DesktopWindow(world, options) { TargetFps = 0, Title = "Orvanta - render benchmark" };
        try { window.Open(); }
        catch (WindowException e) { Console.Error.WriteLine(e.Message); return 1; }
        if (race) PracticeRace.Load(world, options.Map ?? 0, ghosts, options.Taps);
        else world.Scenes.LoadNow(SceneName);
        // warm up (shader compile, mesh upload), then measure
        for (int i = 0; i < 30; i++) world.Tick(1f / 60f);
        window.RecordFrameTimes = true;
        Array.Clear(window.PartTotals);
        var quit = new GameObject("BenchClock").AddComponent<BenchClock>();
        quit.Seconds = options.BenchSeconds;
        quit.Window = window;
        window.Loop();

        var times = window.FrameTimes.Skip(1).OrderBy(t => t).ToArray();
        if (times.Length == 0) { Console.Error.WriteLine("No frames were measured."); return 1; }
        double total = window.FrameTimes.Skip(1).Sum();
        Console.WriteLine($"render benchmark: {options.Width}x{options.Height}, {what}");
        Console.WriteLine($"frames: {times.Length} in {total / 1000:F1} s");
        Console.WriteLine($"frames per second: {times.Length / (total / 1000):F1}");
        Console.WriteLine($"frame time p50: {Percentile(times, 0.50):F2} ms");
        Console.WriteLine($"frame time p99: {Percentile(times, 0.99):F2} ms");
        Console.WriteLine($"frame time max: {times[^1]:F2} ms");
        Console.WriteLine($"last frame: {window.LastSceneFrame.Objects} meshes in view, {window.LastSceneFrame.DrawCalls} instanced draw calls");
        var parts = window.PartTotals.Select(t => t / times.Length).ToArray();
        Console.WriteLine($"mean per frame: update {parts[0]:F2} ms, 3D {parts[1]:F2} ms, UI layout {parts[2]:F2} ms, UI drawing {parts[3]:F2} ms, present {parts[4]:F2} ms");
        return 0;
    }

    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private sealed class BenchClock : Behaviour
    {
        public double Seconds;
        public DesktopWindow? Window;
        private double elapsed;
        protected override void Update()
        {
            elapsed += World.Time.UnscaledDeltaTime;
            if (elapsed >= Seconds) Window?.RequestQuit();
        }
    }

    private sealed class Orbit : Behaviour
    {
        protected override void LateUpdate()
        {
            float a = (float)World.Time.TimeAsDouble * 0.3f;
            Transform.Position = new Vector3(MathF.Sin(a) * 40, 18, MathF.Cos(a) * 40);
            Transform.LookAt(Vector3.Zero);
        }
    }

    private static void Build(Scene scene)
    {
        var fx = RenderSettings.Current;
        fx.Fog = true;
        fx.FogStartDistance = 20;
        fx.FogEndDistance = 90;
        var cam = new GameObject("Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.AddComponent<Orbit>();
        var colors = new[] { new Vector4(0.9f, 0.3f, 0.3f, 1), new Vector4(0.3f, 0.7f, 0.9f, 1), new Vector4(0.9f, 0.8f, 0.3f, 1), new Vector4(0.5f, 0.8f, 0.4f, 1) };
        var materials = colors.Select((c, i) => new Material { Name = "M" + i, BaseColor = c }).ToArray();
        var cube = Mesh.Of(PrimitiveShape.Cube);
        var rng = new Random(7);
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("Box" + i);
            int gx = i % 50, gz = i / 50;
            go.Transform.Position = new Vector3((gx - 25) * 2.2f, (float)rng.NextDouble() * 2, (gz - 20) * 2.2f);
            go.Transform.EulerAngles = new Vector3(0, (float)rng.NextDouble() * 90, 0);
            go.Transform.LocalScale = new Vector3(1, 0.5f + (float)rng.NextDouble() * 2, 1);
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = cube;
            r.SharedMaterial = materials[i % materials.Length];
        }

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        for (int i = 0; i < 100; i++)
        {
            var go = new GameObject("Widget" + i);
            go.Transform.SetParent(canvas.Transform, false);
            var rt = go.AddComponent<RectTransform>();
            rt.Place(Vector2.Zero, new Vector2(12 + (i % 10) * 62, 12 + (i / 10) * 40), new Vector2(58, 34));
            if (i % 3 == 2)
            {
                var t = go.AddComponent<Text>();
                t.Value = "W" + i;
                t.FontSize = 20;
                t.Color = new Vector4(1, 1, 1, 1);
            }
            else
            {
                var img = go.AddComponent<Image>();
                img.Color = new Vector4(0.1f, 0.12f, 0.2f, 0.8f);
                img.CornerRadius = i % 3 == 0 ? 6 : 0;
                if (i % 3 == 1) go.AddComponent<Button>();
            }
        }
    }
}
