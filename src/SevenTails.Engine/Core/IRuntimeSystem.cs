namespace SevenTails.Engine;

/// <summary>
/// A subsystem that the frame loop drives besides the components (the UI toolkit's stage, the script
/// driver). Calls per frame, in order: <see cref="OnInput"/> after the input state is read and before
/// any component's update, <see cref="OnLateUpdate"/> after the fixed steps (tweens and transitions),
/// and <see cref="OnDraw"/> when the host draws.
/// </summary>
public interface IRuntimeSystem
{
    void OnInput(GameRuntime runtime);
    void OnLateUpdate(GameRuntime runtime);
    void OnDraw(GameRuntime runtime, IRenderContext context);
}
