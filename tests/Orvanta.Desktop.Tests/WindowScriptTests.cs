/*
 * Checks window scripts in two halves: `WindowScript.Parse` turns text into numbered steps or
 * refuses it with the line at fault, and `ScriptPlayer` plays the steps against a world's input.
 * The player tests build a logger, a world using that logger and a player on both, then call
 * `player.Frame` by hand with a chosen frame time. Log lines and UI texts written between those
 * calls are what the waiting steps look for. The outcome is read from the world's input, the log,
 * and the player's `Finished` and `Failed`.
 */
using Orvanta.Engine.Core;
using Orvanta.Engine.Diagnostics;

namespace Orvanta.Desktop.Tests;

/// <summary>The --script steps, read and played frame by frame without a window.</summary>
public sealed class WindowScriptTests
{
    [Fact]
    public void A_script_reads_a_step_a_line_with_quotes_comments_and_shots_beside_it()
    {
        var s = WindowScript.Parse("# the hub\n\nwait-for \"Boot: opening MainScene\"\r\nclick 12.5,40\nkey escape\nshot shots/home.png\ntype \" Ada \"\nquit\n", "/data");
        Assert.Equal<WindowScript.Step>([
            new WindowScript.WaitFor(3, "Boot: opening MainScene"), new WindowScript.Click(4, 12.5f, 40), new WindowScript.Key(5, KeyCode.Escape),
            new WindowScript.Shot(6, Path.GetFullPath("/data/shots/home.png")), new WindowScript.TypeText(7, " Ada "), new WindowScript.Quit(8),
        ], s.Steps);
    }

    /// <summary>
    /// The rows "key 3" and "pad 0" matter because .NET's enum parsing accepts digits as values; a
    /// script must use names.
    /// </summary>
    [Theory]
    [InlineData("wait-for", "line 1: 'wait-for' needs a text to wait for")]
    [InlineData("wait-text", "line 1: 'wait-text' needs a text to wait for")]
    [InlineData("wait soon", "line 1: 'soon' is not a number of seconds")]
    [InlineData("timeout -1", "line 1: '-1' is not a number of seconds")]
    [InlineData("click 5", "line 1: '5' is not a point like 640,360")]
    [InlineData("key Hyper", "line 1: 'Hyper' is not a key name")]
    [InlineData("key 3", "line 1: '3' is not a key name")]
    [InlineData("shot home.bmp", "line 1: the screenshot's file name must end in .png")]
    [InlineData("jump 3", "line 1: unknown step 'jump'")]
    [InlineData("pad Z", "line 1: 'Z' is not a pad button (A, B, X, Y, Up, Down, Left, Right, Start, Back, LeftShoulder, RightShoulder)")]
    [InlineData("pad 0", "line 1: '0' is not a pad button (A, B, X, Y, Up, Down, Left, Right, Start, Back, LeftShoulder, RightShoulder)")]
    [InlineData("stick 0,2", "line 1: '0,2' is not a lean like 0,1 (each from -1 to 1)")]
    [InlineData("stick", "line 1: 'stick' needs a lean like 0,1")]
    public void A_bad_step_is_refused_with_its_line(string line, string message)
    {
        var e = Assert.Throws<ArgumentException>(() => WindowScript.Parse(line, "/data", "flow.txt"));
        Assert.Contains("flow.txt " + message, e.Message);
    }

    [Fact]
    public void Pad_steps_press_a_button_for_one_frame_and_lean_the_stick_until_the_next_stick_step()
    {
        var logger = new Logger();
        using var world = new World(new WorldOptions { Logger = logger });
        var script = WindowScript.Parse("pad a\nstick 0.5,-1\nwait 0.2\nstick 0,0", "/data");
        Assert.Equal<WindowScript.Step>([new WindowScript.Pad(1, PadButton.A), new WindowScript.Stick(2, 0.5f, -1), new WindowScript.Wait(3, 0.2), new WindowScript.Stick(4, 0, 0)], script.Steps);
        var player = new ScriptPlayer(script, world, logger);
        var input = world.Input;

        player.Frame(input, 0.1f);
        Assert.True(input.GetPadDown(PadButton.A) && input.GetPad(PadButton.A));
        Assert.Equal(InputDevice.Pad, input.LastDevice);
        // The world's frame runs between two script frames. The next script frame then finds A
        // released, with no release step in the script.
        world.StepFrame();
        player.Frame(input, 0.1f);
        Assert.False(input.GetPad(PadButton.A));
        Assert.True(input.GetPadUp(PadButton.A));
        Assert.Equal(new System.Numerics.Vector2(0.5f, -1), input.LeftStick);
        // Three more frames of 0.1 s are enough to pass the 0.2 s wait and reach the step that
        // centres the stick.
        for (int i = 0; i < 3; i++)
        {
            world.StepFrame();
            player.Frame(input, 0.1f);
        }
        Assert.Equal(System.Numerics.Vector2.Zero, input.LeftStick);
        Assert.True(player.Finished);
    }

    [Fact]
    public void A_missing_script_file_is_a_clear_command_line_error()
    {
        // The script file is read while the options are parsed, so a wrong path shows up here and
        // not in the middle of a run.
        var e = Assert.Throws<ArgumentException>(() => DesktopOptions.Parse(["--script", "/no/such/flow.txt"]));
        Assert.Contains("--script: '/no/such/flow.txt' cannot be read", e.Message);
    }

    [Fact]
    public void Each_wait_for_takes_a_new_line_after_the_last_and_the_steps_after_it_wait_too()
    {
        var logger = new Logger();
        using var world = new World(new WorldOptions { Logger = logger });
        var player = new ScriptPlayer(WindowScript.Parse("wait-for ready\nwait-for ready\nkey A\nwait 0.5\nkey B", "/data"), world, logger);

        // 0.125 is exact in binary, so four frames add up to exactly 0.5 s. After A is pressed,
        // three frames give 0.375 s and B must wait; the fourth gives 0.5 s and presses it.
        const float dt = 0.125f;
        player.Frame(world.Input, dt);
        // A debug line that only contains the word is enough: the wait looks for a part of the
        // message, not the whole of it.
        logger.Debug("getting ready");
        // the first wait took the line; the script's own note of it is no second one
        Assert.Contains("Script line 1: seen \"ready\"", logger.CaptureAll(() => player.Frame(world.Input, dt)));
        player.Frame(world.Input, dt);
        // The second wait is still open: neither the line the first wait used nor the script's own
        // note, which also holds "ready", may end it.
        Assert.False(world.Input.GetKeyDown(KeyCode.A));

        logger.Info("ready now");
        player.Frame(world.Input, dt);
        // The wait and the key step after it are done in the same frame, so no extra frame is
        // needed before A goes down.
        Assert.True(world.Input.GetKeyDown(KeyCode.A));
        for (int i = 0; i < 3; i++) player.Frame(world.Input, dt);
        Assert.False(world.Input.GetKeyDown(KeyCode.B), "half a second has not passed");
        player.Frame(world.Input, dt);
        Assert.True(world.Input.GetKeyDown(KeyCode.B));
        player.Frame(world.Input, dt);
        Assert.True(player.Finished);
        Assert.False(player.Failed);
    }

    [Fact]
    public void A_wait_for_a_text_on_screen_ends_once_a_shown_text_holds_it()
    {
        var logger = new Logger();
        using var world = new World(new WorldOptions { Logger = logger });
        var player = new ScriptPlayer(WindowScript.Parse("wait-text \"9.00 /\"\nkey A", "/data"), world, logger);
        Orvanta.Engine.UI.Text clock;
        // The `GameObject` constructor is given no world, so the object is made inside
        // `world.Enter()`.
        using (world.Enter()) clock = new GameObject("Clock").AddComponent<Orvanta.Engine.UI.Text>();

        // hidden, or not yet there: the step waits
        clock.Value = "9.00 / 85.58";
        // The text already matches here, so only the hidden object can hold the step back. Below
        // it is the reverse: the object is shown and the text is wrong.
        clock.GameObject.SetActive(false);
        player.Frame(world.Input, 0.1f);
        Assert.False(world.Input.GetKeyDown(KeyCode.A), "the clock is hidden");
        clock.GameObject.SetActive(true);
        clock.Value = "8.98 / 85.58";
        player.Frame(world.Input, 0.1f);
        Assert.False(world.Input.GetKeyDown(KeyCode.A));

        clock.Value = "9.00 / 85.58";
        player.Frame(world.Input, 0.1f);
        Assert.True(world.Input.GetKeyDown(KeyCode.A));
    }

    [Fact]
    public void A_wait_that_runs_out_of_time_fails_the_script_and_says_what_it_waited_for()
    {
        var logger = new Logger();
        using var world = new World(new WorldOptions { Logger = logger });
        var player = new ScriptPlayer(WindowScript.Parse("timeout 1\nwait-for never\nkey A", "/data"), world, logger);
        using var log = logger.Capture();
        // Twelve frames make 1.2 s, just past the 1 s limit. The bound also ends the loop if the
        // player never finishes, so the test fails instead of hanging.
        for (int i = 0; i < 12 && !player.Finished; i++) player.Frame(world.Input, 0.1f);
        Assert.True(player.Failed);
        // A failed wait ends the script, and the key step after it is not played.
        Assert.False(world.Input.GetKeyDown(KeyCode.A));
        Assert.Contains("Script line 2: \"never\" did not show in the log within 1 s", log.Messages(LogLevel.Error));
    }
}

internal static class LoggerTestExtensions
{
    /// <summary>The messages logged while <paramref name="action"/> ran.</summary>
    public static List<string> CaptureAll(this Logger logger, Action action)
    {
        // The entries are copied to a list before the capture is disposed on return, so the
        // caller's list does not depend on it.
        using var c = logger.Capture();
        action();
        return [.. c.Entries.Select(e => e.Message)];
    }
}
