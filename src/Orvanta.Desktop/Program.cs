/*
 * Runs the game from the command line and ends with an exit code: 2 when the arguments, a scene
 * name, a ghost record or the map number are refused, 1 when the data folder, content, server or
 * window fails, 3 after an unexpected error. Main first answers the calls that need no profile,
 * then sets up the log and crash reports and hands over to Run. Run builds the world and settles
 * which backend to use, and RunWindow picks the scene and drives the window. Scenes must be
 * registered before a name is looked up, and the backend address set before the boot.
 */
using Orvanta.Engine.Content;
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Engine.Storage;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Race;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Game.Sound;
using Orvanta.Server;
using Orvanta.Services.Backend;
using Orvanta.Simulation.Race;

namespace Orvanta.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        // Help, the benchmark of the race or bare frame, and the sound export all return before a
        // profile folder or log file is made.
        if (options.Help)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        // the race and the bare frame need no backend; other scenes (the menu) start the way a player's do
        if (options.Bench == "render" && (options.Scene == null || options.Scene == RaceScenes.GameScene)) return RenderBench.Run(options);
        if (options.SoundsOut != null)
        {
            SoundFiles.WriteAll(options.SoundsOut, Console.Out);
            return 0;
        }

        string profileDir;
        try { profileDir = DataPaths.ProfileDirectory(options.Profile); }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        // Does nothing when the folder is already there; the log file on the next line needs it.
        Directory.CreateDirectory(profileDir);
        // Open until Main returns, so the catch at the bottom can still write its error to the
        // file.
        using var file = new FileSink(Path.Combine(profileDir, "orvanta.log"));
        var recent = new RecentLog();
        // Verbose lowers the console's threshold only. The same RecentLog is handed to the crash
        // report below.
        var logger = new Logger(new ConsoleSink(options.Verbose ? LogLevel.Debug : LogLevel.Info), file, recent);
        Logger.Shared = logger;

        // an error nothing caught leaves a report in the profile folder; the next start says where it is
        var crash = new CrashReport(profileDir, recent);
        // Covers errors that escape on other threads, which the try around Run can't catch. The
        // message is logged only when a report was really written.
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is Exception error && crash.Write(error, DateTime.UtcNow) is { } path)
                logger.Error(Stopped(error, path));
        };
        // Taken before Run, so a crash in this run can't be mistaken for the last one's.
        var lastCrash = CrashReport.TakePending(profileDir);
        try
        {
            return Run(options, profileDir, logger, lastCrash);
        }
        catch (Exception error)
        {
            var path = crash.Write(error, DateTime.UtcNow);
            logger.Error(Stopped(error, path));
            return 3;
        }
    }

    /// <summary>
    /// A null report drops the second half, so the message doesn't point to a file that wasn't
    /// written.
    /// </summary>
    private static string Stopped(Exception error, string? report) =>
        $"Orvanta stopped on an unexpected error ({error.GetType().Name}: {error.Message})"
        + (report != null ? "; a crash report was saved to " + report : "");

    /// <summary>
    /// The finally at the end runs inside the world's using scope, so the embedded server is shut
    /// down first and the world disposed after it.
    /// </summary>
    private static int Run(DesktopOptions options, string profileDir, Logger logger, string? lastCrash)
    {
        using var world = new World(new WorldOptions { ProfileDirectory = profileDir, Logger = logger });
        logger.Info($"Orvanta {Engine.Diagnostics.BuildInfo.Version} starting, profile '{options.Profile}'");
        if (lastCrash != null) logger.Info("The last run stopped on an unexpected error; its crash report is at " + lastCrash);

        try
        {
            GameContent.Load(world);
        }
        catch (ContentException e)
        {
            logger.Error("Could not load the game content: " + e.Message);
            return 1;
        }
        GameScenes.Register(world);

        // The backend: with --server the game talks to a shared one; otherwise the embedded server
        // starts here on loopback with its database in the player data folder (shared by profiles).
        IAsyncDisposable? embedded = null;
        Uri serverUrl;
        if (options.ServerUrl != null)
        {
            serverUrl = new Uri(options.ServerUrl);
            logger.Info("Backend server: " + serverUrl);
        }
        else
        {
            try
            {
                logger.Info("Starting the game server on this machine...");
                // Main is synchronous, so the start is waited for here; RunWindow needs the
                // address before it can set up the game.
                var (address, server) = EmbeddedServer.StartAsync().GetAwaiter().GetResult();
                embedded = server;
                serverUrl = address;
                logger.Info("Game server ready at " + address);
            }
            catch (Exception e)
            {
                // Any failure to start ends the run with 1; no other server is tried.
                logger.Error("Could not start the game server on this machine: " + e.Message);
                return 1;
            }
        }
        try
        {
            return RunWindow(world, options, logger, serverUrl, lastCrash);
        }
        finally
        {
            // Also runs when RunWindow throws. With --server, embedded stays null and the whole
            // chain is skipped; otherwise the program waits here until the server has closed.
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunWindow(World world, DesktopOptions options, Logger logger, Uri serverUrl, string? lastCrash)
    {
        // The address, sign-in prompt, autoplay and pending screen are set before
        // InitManager.Boot, so whatever the boot reads of them is in place.
        using (world.Enter())
        {
            SplashUI.CrashNotice = lastCrash;
            var backend = BackendConfig.Current;
            backend.ServerUrl = serverUrl;
            backend.SocialPrompt = SocialSignInDialog.Create();
            MatchAutoplay.On = options.Autoplay;
            ScreenOpener.Pending = options.Open;
            InitManager.Boot();
            Game.Analytics.AnalyticsBoot.Start();
        }
        ScreenDriver.OnFirstScene(world, options.Open, options.Presses);

        // the screens to open and press are the menu's: without a scene asked for, they open there
        var scene = options.Scene ?? (options.Open != null || options.Presses.Count > 0 ? MatchScenes.MainScene : GameScenes.StartScene);
        // Checked before a window is made, so a mistyped name costs only a message listing the
        // registered ones in order.
        if (!world.Scenes.IsRegistered(scene))
        {
            logger.Error($"There is no scene '{scene}'. Scenes: {string.Join(", ", world.Scenes.RegisteredNames.Order())}");
            return 2;
        }

        // a race needs its track and ghosts: GameScene starts a practice race
        List<PlayerDataWrapper> ghosts = [];
        if (scene == RaceScenes.GameScene)
        {
            try { foreach (var g in options.Ghosts) ghosts.AddRange(PracticeRace.ReadGhosts(g)); }
            catch (RunRecordException e)
            {
                logger.Error(e.Message);
                return 2;
            }
            // No map given means map 0. With 5 maps in the index, 4 passes and 5 is refused with
            // "0 to 4".
            int map = options.Map ?? 0;
            if (map >= RaceScenes.MapCount(world))
            {
                logger.Error($"There is no map {map}: the track index has {RaceScenes.MapCount(world)} maps (0 to {RaceScenes.MapCount(world) - 1}).");
                return 2;
            }
        }

        // Disposed when this method returns, so before the server and the world it draws.
        using var window = new DesktopWindow(world, options);
        try
        {
            // Main has already taken the benchmark for the race and for no scene at all, so only
            // another named scene gets here. It warms up for 4 seconds.
            if (options.Bench == "render")
            {
                window.TargetFps = options.BenchFps;
                window.Title = "Orvanta - render benchmark";
                window.Open();
                world.Scenes.LoadNow(scene);
                return RenderBench.Measure(window, options, new RenderBench.Subject(scene == MatchScenes.MainScene ? "menu" : "scene", "the scene " + scene, 4));
            }
            // The error is thrown inside the window's run and is no WindowException, so the catch
            // below doesn't take it; Main's catch is the one that writes a report and returns 3.
            if (options.CrashTest)
                return window.Run(() =>
                {
                    world.Scenes.LoadNow(scene);
                    throw new InvalidOperationException("the program was asked to stop here (--crash-test)");
                });
            // The race goes through PracticeRace.Load, since a scene name alone carries no map,
            // ghosts or taps.
            if (scene == RaceScenes.GameScene) return window.Run(() => PracticeRace.Load(world, options.Map ?? 0, ghosts, options.Taps));
            return window.Run(scene);
        }
        catch (WindowException e)
        {
            logger.Error(e.Message);
            return 1;
        }
    }
}
