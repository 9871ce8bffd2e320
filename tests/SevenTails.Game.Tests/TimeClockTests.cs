using System.Diagnostics;
using System.Text.RegularExpressions;
using SevenTails.Backend;
using SevenTails.Engine;
using SevenTails.Engine.Hosting;
using SevenTails.Game.Data;
using SevenTails.Game.Game;
using SevenTails.Game.Startup;
using SevenTails.Game.UI;
using SevenTails.Game.Windows;
using SevenTails.Toolkit;
using Xunit;

namespace SevenTails.Game.Tests;

/// <summary>
/// The stamina clock against real time services on loopback: the closed-time refill at start, the
/// time stored at quit, the replies it must refuse, and the countdown while the game runs.
/// </summary>
public class TimeClockTests : IDisposable
{
    readonly TestGame _game = new();

    public void Dispose() => _game.Dispose();

    int StoredTime => _game.Settings.GetInt(TimeClock.TimeKey);

    /// <summary>What the clock logged as errors: its failures and its refill line ("13,3").</summary>
    List<string> ClockErrors => _game.Errors.Where(e => e.StartsWith("clock:", StringComparison.Ordinal) || Regex.IsMatch(e, @"^\d+,\d+$")).ToList();

    /// <summary>The clock as the start scene places it, then every manager in the start-up order.</summary>
    TimeClock Boot(string url, int storedHp, int? storedTime, int awardTime = 3600)
    {
        _game.Settings.SetInt(LevelManager.HpKey, storedHp);
        if (storedTime is int t) _game.Settings.SetInt(TimeClock.TimeKey, t);
        var clock = _game.Runtime.CreateObject("TimeClock").AddComponent<TimeClock>(c =>
        {
            c.timeURL = url;
            c.AwardTime = awardTime;
        });
        _game.Boot();
        return clock;
    }

    /// <summary>Frames until the start-up fetch has ended, well or badly; the reply takes real time to come.</summary>
    void UntilFetched() => Frames.Until(() => _game.Frame(), () => _game.Lines.Any(l =>
        l.Message.StartsWith("clock:", StringComparison.Ordinal) || (l.Level == LogLevel.Info && long.TryParse(l.Message, out _))));

    void RunFor(double seconds)
    {
        for (int i = 0; i < (int)Math.Round(seconds * 60); i++) _game.Frame();
    }

    [Theory]
    [InlineData(null, 5, 20)]   // first start ever: nothing stored, so the refill fills stamina
    [InlineData(299, 10, 10)]   // a second short of a point
    [InlineData(900, 10, 13)]   // three points
    [InlineData(-50, 10, 10)]   // the service's time went back
    public void The_time_the_game_was_closed_adds_a_point_per_300_seconds_and_the_time_is_stored(int? closedSeconds, int storedHp, int expectedHp)
    {
        using var served = new ServedTime(ServedTime.Noon);
        int now = served.Seconds;
        var clock = Boot(served.Url, storedHp, closedSeconds is int c ? now - c : null);

        UntilFetched();
        RunFor(1.1); // the countdown sees full stamina at its next tick

        long elapsed = closedSeconds ?? now;
        Assert.Equal(expectedHp, LevelManager.Instance.Hp);
        Assert.Equal(expectedHp, _game.Settings.GetInt(LevelManager.HpKey));
        Assert.Equal(now, StoredTime);
        Assert.Contains(elapsed.ToString(), _game.Infos);
        // The refill line: the new stamina and the points it earned; nothing else is an error.
        Assert.Equal(elapsed >= 300 ? [$"{expectedHp},{elapsed / 300}"] : Array.Empty<string>(), ClockErrors);
        Assert.Equal(expectedHp < 20, clock.isin);

        served.Clock.Now = ServedTime.Noon.AddSeconds(120);
        _game.Runtime.Quit();
        Assert.Equal(now + 120, StoredTime);
        Assert.Equal(expectedHp, _game.Settings.GetInt(LevelManager.HpKey)); // the quit refills nothing
    }

    [Fact]
    public void The_time_may_come_as_a_number()
    {
        using var service = new TestListener(200, "{\"data\":{\"t\":1939291200123}}");
        Boot(service.Url, 10, 1939291200 - 600);

        UntilFetched();

        Assert.Equal((12, 1939291200), (LevelManager.Instance.Hp, StoredTime));
    }

    [Theory]
    [InlineData(0, null, "request to")]                                          // nothing listens: no network
    [InlineData(503, "{\"data\":{\"t\":\"1798027200123\"}}", "HTTP 503")]          // an error status, whatever its body
    [InlineData(200, "<html>Service busy</html>", "is not JSON")]
    [InlineData(200, "{\"t\":\"1798027200123\"}", "is not of the form")]          // another form
    [InlineData(200, "{\"data\":{\"t\":true}}", "neither a text nor a number")]
    [InlineData(200, "{\"data\":{\"t\":\"179802720\"}}", "fewer than ten characters")]
    [InlineData(200, "{\"data\":{\"t\":\"17980x7200123\"}}", "does not begin with ten digits")]
    [InlineData(200, "{\"data\":{\"t\":\"2147483648000\"}}", "past January 2038")]
    [InlineData(200, "{\"data\":{\"t\":\"0000000001000\"}}", "1970-01-01 00:00:01 UTC, before this game was built")] // a broken service
    [InlineData(200, "{\"data\":{\"t\":\"1767225599000\"}}", "2025-12-31 23:59:59 UTC, before this game was built")]
    public void A_reply_that_tells_no_time_is_logged_and_changes_nothing_at_start_or_at_quit(int status, string? reply, string why)
    {
        using var service = new TestListener(status, reply);
        string url = status == 0 ? TestListener.Refused() : service.Url;
        const int lastTime = 1798000000;
        var clock = Boot(url, 10, lastTime);

        UntilFetched();

        string error = Assert.Single(ClockErrors);
        Assert.Contains("the time the game was closed could not be measured", error);
        Assert.Contains(why, error);
        Assert.Contains(url, error);
        Assert.Equal((10, lastTime), (LevelManager.Instance.Hp, StoredTime));
        Assert.True(clock.isin); // the countdown runs all the same

        _game.Runtime.Quit();
        Assert.Equal(lastTime, StoredTime);
        Assert.Contains(ClockErrors, e => e.Contains("the time at quit could not be read") && e.Contains(why) && e.Contains(url));
    }

    [Fact]
    public void Quitting_waits_at_most_2_seconds_for_a_service_that_never_answers()
    {
        using var silent = new TestListener(200, null);
        Boot(silent.Url, 10, 1798000000);
        RunFor(0.5);

        var watch = Stopwatch.StartNew();
        _game.Runtime.Quit();
        watch.Stop();

        // The bound is 2 s; the rest is room for a busy machine.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(3), $"quitting took {watch.Elapsed}");
        Assert.Contains(ClockErrors, e => e.Contains("the time at quit could not be read") && e.Contains("no reply"));
        Assert.Equal(1798000000, StoredTime);
    }

    [Theory]
    [InlineData(-3, 0, false)]
    [InlineData(0, 0, true)]
    [InlineData(19, 19, true)]
    [InlineData(20, 20, false)]
    [InlineData(25, 20, false)]
    public void Writing_stamina_asks_the_clock_to_count_only_for_0_to_19(int written, int stored, bool counting)
    {
        var clock = Boot(ServedTime.Shared.Url, 20, ServedTime.Shared.Seconds);
        UntilFetched();
        Assert.False(clock.isin);

        LevelManager.Instance.Hp = written;

        Assert.Equal((stored, stored), (LevelManager.Instance.Hp, _game.Settings.GetInt(LevelManager.HpKey)));
        Assert.Equal(counting, clock.isin);
    }

    [Fact]
    public void The_last_second_of_the_countdown_fills_stamina_and_stops_it()
    {
        var clock = Boot(ServedTime.Shared.Url, 19, ServedTime.Shared.Seconds, awardTime: 180);
        UntilFetched();
        Assert.True(clock.isin);

        clock.LeftTime = 1;
        RunFor(1.1);

        Assert.Equal((20, 20), (LevelManager.Instance.Hp, _game.Settings.GetInt(LevelManager.HpKey)));
        Assert.Equal(180, clock.LeftTime);
        Assert.False(clock.isin);
        RunFor(2);
        Assert.Equal(180, clock.LeftTime); // stopped: full stamina does not count down
    }

    [Fact]
    public void Asking_a_running_countdown_to_count_starts_no_second_one()
    {
        var clock = Boot(ServedTime.Shared.Url, 10, ServedTime.Shared.Seconds, awardTime: 180);
        UntilFetched();
        clock.LeftTime = 100;
        Frames.Until(() => _game.Frame(), () => clock.LeftTime == 99); // on a tick
        int routines = _game.Runtime.Routines.Count;

        clock.RecordTime();
        LevelManager.Instance.Hp = 9;

        Assert.Equal(routines, _game.Runtime.Routines.Count);
        RunFor(2.5);
        Assert.Equal(97, clock.LeftTime); // one tick a second, not two
    }

    [Theory]
    [InlineData(-5, 0)]
    [InlineData(0, 0)]
    [InlineData(42, 42)]
    public void The_time_left_is_never_negative(int written, int kept)
    {
        var clock = _game.Runtime.CreateObject("TimeClock").AddComponent<TimeClock>();
        clock.LeftTime = written;
        Assert.Equal(kept, clock.LeftTime);
    }

    [Fact]
    public void The_shipped_settings_ask_the_projects_own_time_service_on_this_machine()
    {
        using var runtime = new GameRuntime(new RuntimeOptions { AssetsFolder = GameBoot.DefaultAssetsFolder, LogToConsole = false });
        var config = GameConfig.Load(runtime, []);
        Assert.Equal($"http://127.0.0.1:{BackendServer.DefaultPort}{TimeReply.Route}", config.timeURL);
    }
}

/// <summary>The clock in the whole game, placed by the start scene and started in its real order.</summary>
public class TimeClockStartupTests
{
    [Fact]
    public void The_refill_waits_for_the_stored_stamina_and_makes_no_second_level_manager()
    {
        using var served = new ServedTime(ServedTime.Noon);
        using var game = new BootedGame(new TestPlatform(), true, ["Hp=7", $"time={served.Seconds - 900}"], null, ["timeURL=" + served.Url, "AwardTime=3600"]);
        var clock = TimeClock.Instance!;
        Assert.Equal((3600, served.Url), (clock.AwardTime, clock.timeURL)); // from the settings, --config on top

        // The worst moment for the reply: the frame in which the start-up makes the level manager,
        // which has not read the stored stamina yet.
        served.Clock.Answer.Reset();
        Frames.Until(game.Host.Frame, () => ArtResourceManager._instance?.IsFinishiInit() == true);
        Assert.Null(LevelManager._instance);
        Frames.Until(() => { }, () => served.Clock.Asked > 0);
        served.Clock.Answer.Set();
        Thread.Sleep(300);
        game.Host.Frame();
        Assert.NotNull(LevelManager._instance);

        Frames.Until(game.Host.Frame, () => game.Runtime.Settings.GetInt(TimeClock.TimeKey) == served.Seconds);

        Assert.Equal((10, 10), (LevelManager.Instance.Hp, game.Runtime.Settings.GetInt(LevelManager.HpKey)));
        Assert.Single(game.Runtime.Scene.All(), o => o.Name == LevelManager.Name);
        Assert.Contains("10,3", game.Errors);
    }
}

static class Frames
{
    /// <summary>Runs frames, with a real pause between them, until the condition holds; throws after <paramref name="realSeconds"/>.</summary>
    public static void Until(Action frame, Func<bool> condition, double realSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) throw new TimeoutException("the condition did not come true");
            Thread.Sleep(1);
            frame();
        }
    }
}

/// <summary>The clock and the level play window it keeps informed, in the whole game.</summary>
public class TimeClockWindowTests
{
    static LevelContentWin? Window => UIManager.Instance.GetWindow("LevelContentWin") as LevelContentWin;
    static UITextField Countdown(LevelContentWin window) => (UITextField)((UIComponent)window.uiObjs["Lable_Hp"]).GetChild("time")!;

    [Theory]
    [InlineData(65, "1:05")]
    [InlineData(129, "2:09")]
    [InlineData(299, "4:59")]
    [InlineData(180, "3:00")]
    [InlineData(9, "0:09")]
    [InlineData(0, "0:00")]
    [InlineData(-4, "0:00")]
    public void The_countdown_reads_as_minutes_and_two_digit_seconds(int seconds, string shown) =>
        Assert.Equal(shown, LevelContentWin.FormatCountdown(seconds));

    [Fact]
    public void The_last_second_in_a_level_fills_stamina_and_the_window_hides_its_countdown()
    {
        using var game = new BootedGame(new TestPlatform(), true, ["Hp=19", "guide=0"], null, ["AwardTime=180"]);
        game.EnterLevel(1);
        var clock = TimeClock.Instance!;
        var window = Window!;
        Assert.Same(window, clock.levelContent);
        Assert.True(Countdown(window).Visible);

        clock.LeftTime = 1;
        Assert.Equal("0:01", Countdown(window).Text);
        game.RunFor(1.1);

        Assert.Equal((20, 20), (LevelManager.Instance.Hp, game.Runtime.Settings.GetInt(LevelManager.HpKey)));
        Assert.Equal("20", ((UILabel)window.uiObjs["Lable_Hp"]).Title);
        Assert.False(Countdown(window).Visible);
        Assert.Equal("3:00", Countdown(window).Text); // a full AwardTime again
        Assert.False(clock.isin);
    }

    [Fact]
    public void A_level_window_destroyed_on_leaving_is_forgotten_and_the_countdown_goes_on()
    {
        using var game = new BootedGame(new TestPlatform(), true, ["Hp=10", "guide=0"], null, ["AwardTime=180"]);
        game.EnterLevel(1);
        var clock = TimeClock.Instance!;
        var left = Window!;
        Assert.Same(left, clock.levelContent);

        game.Play("""
            click LevelContentWin/Btn_Back
            waitfor LevelSelectWin/n5 5
            wait 1
            """);
        Assert.True(left.IsDisposed);
        clock.LeftTime = 1;
        game.RunFor(1.1);

        Assert.Null(clock.levelContent);
        Assert.Equal(11, LevelManager.Instance.Hp);
        Assert.True(clock.isin);
        Assert.DoesNotContain(game.Errors, e => e.Contains("exception"));
    }
}
