using SevenTails.Engine;
using SevenTails.Platform.Analytics;

namespace SevenTails.Game.Analytics;

/// <summary>
/// The game's own play events for the studio's back end, beside the analytics reports of <see cref="Td"/>:
/// a step shown, each counted tap in the scene (where, right or wrong), a hint and how it was paid, a
/// solved step with its seconds and wrong taps, a level left before its end, a tap that found no
/// stamina. Only with the player's consent (stored as "shareData", 1 yes; no by default), which the
/// settings screen asks and changes. Everything here runs on the main thread and returns at once.
/// </summary>
public static class PlayData
{
    public const string ConsentKey = "shareData";

    static IPlayEvents _events = new NoPlayEvents();
    static SettingsStore? _settings;
    static int _level, _step, _wrong;
    static double _shownAt;
    static bool _levelDone;

    /// <summary>Called by the start scene with the platform's play events; the stored answer applies at once.</summary>
    public static void Attach(SettingsStore settings, IPlayEvents events)
    {
        _settings = settings;
        _events = events;
        events.Consent = Consent;
    }

    /// <summary>The player's answer: true once they said yes.</summary>
    public static bool Consent => _settings?.GetInt(ConsentKey, 0) == 1;

    public static void SetConsent(bool yes)
    {
        _settings?.SetInt(ConsentKey, yes ? 1 : 0);
        _events.Consent = yes;
    }

    static double Now => GameRuntime.Current.Time.Time;

    public static void StepShown(int level, int step)
    {
        if (step == 1) _levelDone = false;
        (_level, _step, _wrong, _shownAt) = (level, step, 0, Now);
        _events.Record(PlayEvent.StepShown(level, step));
    }

    /// <summary>A tap that counted: a right one solves the step, a wrong one cost a stamina point.</summary>
    public static void Tap(float x, float y, bool right)
    {
        if (!right) _wrong++;
        _events.Record(PlayEvent.Tap(_level, _step, x, y, right));
    }

    public static void Hint(bool byVideo) => _events.Record(PlayEvent.Hint(_level, _step, byVideo));

    /// <summary>The current step solved; <paramref name="last"/>: it was the level's last.</summary>
    public static void StepSolved(bool last)
    {
        _events.Record(PlayEvent.StepSolved(_level, _step, Now - _shownAt, _wrong));
        _levelDone |= last;
    }

    /// <summary>The level left for level selection; only counted when steps were still to be solved.</summary>
    public static void LevelLeft()
    {
        if (!_levelDone && _level > 0) _events.Record(PlayEvent.LevelLeft(_level, _step));
        _level = 0;
    }

    public static void OutOfStamina() => _events.Record(PlayEvent.OutOfStamina(_level, _step));

    internal static void ResetClassWide()
    {
        _events = new NoPlayEvents();
        _settings = null;
        (_level, _step, _wrong, _shownAt, _levelDone) = (0, 0, 0, 0, false);
    }
}
