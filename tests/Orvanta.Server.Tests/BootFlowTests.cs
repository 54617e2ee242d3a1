using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;
using Orvanta.Game.Backend;
using Orvanta.Game.Content;
using Orvanta.Game.Match;
using Orvanta.Game.Scenes;
using Orvanta.Game.Screens;
using Orvanta.Services.Backend;

namespace Orvanta.Server.Tests;

/// <summary>The game's boot against the real server: sign-in, the registry after it, the version gate and the routing.</summary>
public sealed class BootFlowTests
{
    private sealed class Game : IDisposable
    {
        public readonly World World = new();
        public readonly LogCapture Log;

        /// <summary>
        /// The world is made current before anything is loaded or configured, and the log is
        /// captured before the content loads, so messages from the whole boot are kept. The server
        /// address is set here because loading the splash scene already begins the sign-in.
        /// </summary>
        public Game(Uri server)
        {
            World.MakeCurrent();
            Log = World.Log.Capture();
            GameContent.Load(World);
            GameScenes.Register(World);
            BackendConfig.Current.ServerUrl = server;
            // Retries follow at once instead of waiting in real time.
            BackendConfig.Current.RetryDelay = _ => Task.CompletedTask;
        }

        public string Active => World.Scenes.ActiveSceneName;

        public void Dispose()
        {
            Log.Dispose();
            World.Dispose();
        }
    }

    /// <summary>
    /// The json is inserted as it stands, so it must be valid JSON. Asserting the status here makes
    /// a failed setup show at its cause and not as a boot that goes on unhindered.
    /// </summary>
    private static async Task SetVersionSettings(TestBackend b, string json)
    {
        var (_, op) = await b.NewOperator();
        Assert.Equal(200, (await b.Send(HttpMethod.Put, "/v1/game/kv/VersionSettings", "{\"value\":" + json + "}", op)).Status);
    }

    [Fact]
    public async Task A_new_player_signs_in_behind_the_splash_for_at_least_its_delay_then_creates_a_hero()
    {
        await using var b = await TestBackend.StartAsync();
        using var game = new Game(b.Address);
        game.World.Scenes.LoadNow(SplashScene.Name);
        var boot = EngineObject.FindObjectOfType<XtraLifeController>()!;
        Pump.Until(game.World, () => XtraLifeSystem.Instance!.GamerCache != null);
        Assert.True(Time.Now < boot.minDelay, "the login took the whole delay: the test shows nothing");
        // signed in and the registry has run, but the splash holds until its delay is over
        Pump.Until(game.World, () => UserSystem.DisplayName.Length > 0);
        Assert.Equal(SplashScene.Name, game.Active);
        // the splash keeps moving while it waits: the bar creeps on under its status line
        Pump.Until(game.World, () => boot.Splash!.StatusText == "Getting your racer ready");
        float before = boot.Splash!.Shown;
        game.World.StepFrames(5);
        Assert.InRange(boot.Splash.Shown, before + 1e-4f, 1f);

        Pump.Until(game.World, () => game.Active != SplashScene.Name);
        Assert.True(Time.Now >= boot.minDelay);
        Assert.Equal(CreateHeroScene.Name, game.Active);
        Assert.Contains(game.Log.Entries, e => e.Message == "Login Success");
        // a new player has none of the keys the systems read yet, and no remove-ads purchase: nothing is wrong,
        // so the console shows no warning; the debug lines still say it
        game.World.StepFrames(10);
        Assert.Empty(game.Log.Messages(Engine.Diagnostics.LogLevel.Warning));
        Assert.Contains("Removed ads: False", game.Log.Messages(Engine.Diagnostics.LogLevel.Debug));
        // no system loaded before the sign-in (an empty player line would show it)
        Assert.DoesNotContain(game.Log.Entries, e => e.Message.StartsWith("Player:  Name:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The first row is Online and is held by its version number; the second is held by its status.
    /// Each has a message and a title of its own.
    /// </summary>
    [Theory]
    [InlineData("""{"CurrentStatus":"Online","VersionNumber":"0.2.0"}""", VersionSystem.VersionDifferent, "UPDATE REQUIRED")]
    [InlineData("""{"CurrentStatus":"Maintenance","VersionNumber":"0.1.0"}""", VersionSystem.Maintenance, "MAINTENANCE")]
    public async Task The_operators_version_settings_hold_the_boot_on_the_version_screen(string settings, string message, string title)
    {
        await using var b = await TestBackend.StartAsync();
        await SetVersionSettings(b, settings);
        using var game = new Game(b.Address);
        game.World.Scenes.LoadNow(SplashScene.Name);
        var screen = EngineObject.FindObjectOfType<VersionUI>()!;
        Pump.Until(game.World, () => screen.IsShown);
        Assert.Equal(message, screen.ErrorMsg!.Value);
        Assert.Equal(title, screen.Title!.Value);
        // The boot must stay held, not just pause: 300 further frames may not leave the splash.
        game.World.StepFrames(300);
        Assert.Equal(SplashScene.Name, game.Active);
    }

    [Fact]
    public async Task A_refused_sign_in_says_so_on_the_boot_screen()
    {
        await using var b = await TestBackend.StartAsync();
        using var game = new Game(b.Address);
        game.World.Credentials.Set(XtraLifeSystem.GAMERID_KEY, "no-such-account");
        game.World.Credentials.Set(XtraLifeSystem.GAMERSECRET_KEY, "wrong");
        game.World.Scenes.LoadNow(SplashScene.Name);
        var screen = EngineObject.FindObjectOfType<VersionUI>()!;
        Pump.Until(game.World, () => screen.IsShown);
        Assert.Equal("SIGNED OUT", screen.Title!.Value);
        Assert.Equal(XtraLifeSystem.SignInRejectedMessage, screen.ErrorMsg!.Value);
    }

    [Fact]
    public async Task Maintenance_set_while_playing_stops_the_game_on_its_next_return_to_the_menu()
    {
        await using var b = await TestBackend.StartAsync();
        using var game = new Game(b.Address);
        game.World.Scenes.LoadNow(SplashScene.Name);
        // A new player's first boot ends at hero creation, so the tutorial state is set by hand
        // afterwards to send the second boot to the menu.
        Pump.Until(game.World, () => game.Active == CreateHeroScene.Name);
        // a player past the tutorials boots again into the menu
        FTUESystem.CurrentState = FTUESystem.STATE.THIRD_TUT;
        game.World.Scenes.LoadNow(SplashScene.Name);
        Pump.Until(game.World, () => game.Active == MatchScenes.MainScene);
        game.World.StepFrames(10);
        // The version screen exists in the menu but is hidden, so its later appearance can be put
        // down to the new settings.
        Assert.False(EngineObject.FindObjectOfType<VersionUI>()!.IsShown);

        // set from this thread: the world is stepped only on the thread that made it
        SetVersionSettings(b, """{"CurrentStatus":"Maintenance","VersionNumber":"0.1.0"}""").GetAwaiter().GetResult();
        // The menu is loaded directly, without the splash, so the block found here comes from the
        // return to the menu and not from another boot.
        game.World.Scenes.LoadNow(MatchScenes.MainScene);
        var screen = EngineObject.FindObjectOfType<VersionUI>()!;
        Pump.Until(game.World, () => screen.IsShown);
        Assert.Equal(VersionSystem.Maintenance, screen.ErrorMsg!.Value);
        Assert.True(VersionSystem.Instance!.IsBlocking);
    }
}
