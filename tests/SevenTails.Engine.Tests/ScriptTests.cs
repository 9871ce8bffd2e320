/*
 * Checks the script language in two stages: ScriptParser turns text into commands or throws, and
 * ScriptRunner carries them out against a live scene. Play builds that scene, adds the runner as a
 * system of the runtime and steps frames until there is an outcome. The runtime is handed back
 * with the outcome, so a test can read its clock, log and exit code before disposing it.
 */
using SevenTails.Engine;
using SevenTails.Engine.Scripting;
using Xunit;

namespace SevenTails.Engine.Tests;

public class ScriptTests
{
    /// <summary>
    /// Sits on an object of its own, Clock, because Popup starts inactive and something active has
    /// to open it. Once the popup is shown the pattern no longer matches, so the log line is
    /// written once.
    /// </summary>
    sealed class Shower : Component
    {
        public float ShowAt;
        protected internal override void Update()
        {
            if (Time.Time >= ShowAt && Runtime.Scene.Find("Popup") is { ActiveSelf: false } p)
            {
                p.ActiveSelf = true;
                Log.Info("the popup opened here");
            }
        }
    }

    /// <summary>Runs a script headless against a small scene; returns its outcome.</summary>
    static (ScriptOutcome?, TestRuntime) Play(string script, Action<GameRuntime>? setup = null)
    {
        var g = new TestRuntime(withDataFolder: true);
        var popup = g.Runtime.CreateObject("Popup");
        popup.ActiveSelf = false;
        g.Runtime.CreateObject("Title", popup);
        g.Runtime.CreateObject("Clock").AddComponent<Shower>().ShowAt = 2;
        // The setup runs before the runner exists, so what it stores is there for the first
        // command.
        setup?.Invoke(g.Runtime);
        var runner = new ScriptRunner(g.Runtime, ScriptParser.Parse(script), new[] { new SceneScriptWorld(g.Runtime) }, null);
        g.Runtime.AddSystem(runner);
        // Stops after 3600 frames, a minute of game time at 1/60 s each; a script that never ends
        // gives a null outcome instead of a hanging test.
        for (int i = 0; i < 60 * 60 && runner.Outcome is null; i++) g.Frame();
        return (runner.Outcome, g);
    }

    [Fact]
    public void A_passing_script_waits_on_game_time_and_checks_objects_settings_and_log()
    {
        var (outcome, g) = Play("""
            # the popup shows after two seconds
            expect Popup.visible false
            waitfor Popup/Title 5
            expect Popup/Title.name Title
            expect Popup/@0.name /^Ti.le$/
            expectpref Hp 7
            expectlog opened here
            wait 1.5
            key H
            shot nothing.png
            """, rt => rt.Settings.SetInt("Hp", 7));
        using var _ = g;
        Assert.True(outcome!.Passed, outcome.Message);
        // The popup opens at 2 s and the script then waits 1.5 s, which makes 3.5 s; the other 0.2
        // s leaves room for commands that take a frame.
        Assert.InRange(g.Runtime.Time.Time, 3.5, 3.7);
        Assert.Contains(g.Lines, l => l.Message.Contains("headless run, no screenshot"));
        Assert.True(g.Runtime.QuitRequested);
        Assert.Equal(0, g.Runtime.ExitCode);
    }

    [Theory]
    [InlineData("wait 0.1\nwaitfor Nothing 1", 2, "Nothing did not appear within 1 s")]
    [InlineData("waitfor Popup 0.5", 1, "Popup exists but is not shown within 0.5 s")]
    [InlineData("expect Popup/Title.name Other", 1, "is 'Title', expected Other")]
    [InlineData("expectpref language en", 1, "setting 'language' is not stored")]
    [InlineData("\n\nexpectlog never written", 3, "no log line containing 'never written'")]
    [InlineData("waitfor Popup\nclick Popup/Title", 2, "Popup/Title has no place on screen")]
    [InlineData("click Missing/Button", 1, "Missing/Button not found")]
    public void A_failing_line_is_named_with_its_number_and_why(string script, int line, string why)
    {
        var (outcome, g) = Play(script);
        using var _ = g;
        Assert.False(outcome!.Passed);
        Assert.Equal(line, outcome.Line);
        Assert.Contains(why, outcome.Message);
        Assert.Equal(1, g.Runtime.ExitCode);
        Assert.Contains(g.Errors, e => e.Contains($"line {line}"));
    }

    [Theory]
    [InlineData("jump 3", "script:1: unknown command 'jump'")]
    [InlineData("wait", "script:1: 'wait' takes 1 argument(s), got 0")]
    [InlineData("# ok\nwait soon", "script:2: 'wait' needs a number of seconds")]
    [InlineData("expect Title visible", "script:1: 'expect' needs PATH.PROPERTY or PATH#CONTROLLER")]
    [InlineData("key Hyper", "script:1: unknown key 'Hyper'")]
    [InlineData("expect A.title /[/", "script:1: bad regular expression")]
    public void A_malformed_script_is_rejected_before_it_runs(string script, string message)
    {
        // Only the parser is called here, so the error comes from the text alone, with no scene or
        // runner.
        var ex = Assert.Throws<FormatException>(() => ScriptParser.Parse(script));
        Assert.StartsWith(message, ex.Message);
    }

    [Fact]
    public void Values_may_hold_spaces_and_controller_paths_keep_their_hash()
    {
        // The hash after a space starts a comment and is dropped, while the one inside n1#c1 stays
        // part of the path.
        var cmds = ScriptParser.Parse("expect MainWin/n28.title No network here # a comment\nexpect LevelSelectWin/n1#c1 2");
        Assert.Equal(new[] { "MainWin/n28.title", "No network here" }, cmds[0].Args);
        Assert.Equal(new[] { "LevelSelectWin/n1#c1", "2" }, cmds[1].Args);
    }
}
