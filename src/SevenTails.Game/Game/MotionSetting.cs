using SevenTails.Engine;

namespace SevenTails.Game.Game;

/// <summary>
/// The player's "reduced motion" choice, stored as "reducedMotion" (1 on, 0 or absent off): with it
/// on, a level scene's idle loops stand still and every reaction to a solved step is a fade of the
/// same length, ending in the same picture. One per runtime (<see cref="Of"/>), so every screen that
/// shows the choice (the level's settings panel, the desktop settings) reads and sets the same value
/// and hears the same <see cref="Changed"/>. It rides on the runtime as a system that does nothing
/// per frame, so a game put away takes it along and leaves nothing class-wide behind.
/// </summary>
public sealed class MotionSetting : IRuntimeSystem
{
    public const string Key = "reducedMotion";

    readonly SettingsStore _store;
    readonly List<Action<bool>> _listeners = new();

    MotionSetting(SettingsStore store) => _store = store;

    /// <summary>The runtime's one setting, made on first use.</summary>
    public static MotionSetting Of(GameRuntime runtime)
    {
        if (runtime.GetSystem<MotionSetting>() is { } s) return s;
        var made = new MotionSetting(runtime.Settings);
        runtime.AddSystem(made);
        return made;
    }

    /// <summary>Reduced motion is on (read from the store, so a reset of the settings is followed at once).</summary>
    public bool Reduced => _store.GetInt(Key, 0) != 0;

    /// <summary>Stores the choice and, when it changed, tells every listener.</summary>
    public void SetReduced(bool on)
    {
        if (Reduced == on) return;
        _store.SetInt(Key, on ? 1 : 0);
        foreach (var listener in _listeners.ToArray()) listener(on);
    }

    /// <summary>Told the new value after every change; remove the handler when its screen goes away.</summary>
    public event Action<bool> Changed
    {
        add => _listeners.Add(value);
        remove => _listeners.Remove(value);
    }

    void IRuntimeSystem.OnInput(GameRuntime runtime) { }
    void IRuntimeSystem.OnLateUpdate(GameRuntime runtime) { }
    void IRuntimeSystem.OnDraw(GameRuntime runtime, IRenderContext context) { }
}
