namespace SevenTails.Engine;

/// <summary>
/// The game's window as the game sees it: whether it has the focus, and full screen on or off (the
/// host applies a change at its next frame). A host without a window (headless runs, tests) keeps
/// what it is told in <see cref="HeadlessWindow"/>.
/// </summary>
public interface IGameWindow
{
    bool FullScreen { get; set; }

    /// <summary>False while another program's window has the focus (the game is in the background).</summary>
    bool HasFocus { get; }
}

/// <summary>No window: full screen is only remembered, and the focus is whatever a test says.</summary>
public sealed class HeadlessWindow : IGameWindow
{
    public bool FullScreen { get; set; }
    public bool HasFocus { get; set; } = true;
}
