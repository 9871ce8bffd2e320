using SevenTails.Toolkit;

namespace SevenTails.Game.Windows;

/// <summary>
/// Plays a level scene's states. The scene's child 0, "picture", holds the layers, the controller
/// "state" (page k: k steps solved), the reactions "step&lt;k&gt;" with their fade-only twins
/// "step&lt;k&gt;_fade", each ending on page k, and the idle loops "loop1", "loop2"... A reaction
/// still running when another starts, or when the window needs the scene settled, is taken to its end
/// at once: the scene is never left between two states. A loop runs only while its layer is shown and
/// no reaction moves it, and never with reduced motion. A scene without states (a plain picture) plays
/// nothing.
/// </summary>
public sealed class ScenePlayer
{
    public const string StateController = "state", StepPrefix = "step", FadeSuffix = "_fade", LoopPrefix = "loop", ChangedPrefix = "changed";

    readonly UIComponent? _picture;
    readonly List<Transition> _loops = new();
    Transition? _running;
    bool _reduced;

    public ScenePlayer(UIComponent scene, bool reducedMotion)
    {
        _picture = scene.NumChildren > 0 ? scene.GetChildAt(0) as UIComponent : null;
        State = _picture?.GetController(StateController);
        for (int i = 1; _picture?.GetTransition(LoopPrefix + i) is { } loop; i++) _loops.Add(loop);
        _reduced = reducedMotion;
        StartLoops();
    }

    /// <summary>The scene's state controller, or null for a scene without states.</summary>
    public Controller? State { get; }

    /// <summary>The reaction playing now, if any.</summary>
    public Transition? Running => _running is { IsPlaying: true } ? _running : null;

    public IReadOnlyList<Transition> Loops => _loops;

    /// <summary>Plays step <paramref name="step"/>'s reaction (its fade twin with reduced motion).</summary>
    public void PlayStep(int step)
    {
        Settle();
        var reaction = _picture?.GetTransition(StepPrefix + step + (_reduced ? FadeSuffix : ""));
        if (reaction is null) return;
        // A layer that arrives or leaves now stops its loop first, so the two never fight over it.
        foreach (var loop in _loops)
            if (loop.IsPlaying && Moves(reaction, LayerOf(loop))) loop.Stop(setToComplete: true);
        _running = reaction;
        reaction.Play(() =>
        {
            if (ReferenceEquals(_running, reaction)) _running = null;
            StartLoops();
        });
    }

    /// <summary>Takes a running reaction to its end at once.</summary>
    public void Settle()
    {
        if (_running is { IsPlaying: true } running) running.Stop(setToComplete: true, processCallback: true);
        _running = null;
    }

    public bool ReducedMotion
    {
        get => _reduced;
        set
        {
            if (_reduced == value) return;
            _reduced = value;
            if (value) foreach (var loop in _loops) loop.Stop(setToComplete: true);
            else StartLoops();
        }
    }

    /// <summary>
    /// Where the groups that arrive (<c>Arrives</c>) and leave at step <paramref name="step"/> are
    /// drawn, in the scene's own coordinates; empty when the scene does not say.
    /// </summary>
    public List<(UIObject Box, bool Arrives)> ChangedBoxes(int step)
    {
        var boxes = new List<(UIObject, bool)>();
        if (_picture is null) return boxes;
        string arriving = ChangedPrefix + step + "in", leaving = ChangedPrefix + step + "out";
        for (int i = 0; i < _picture.NumChildren; i++)
        {
            var c = _picture.GetChildAt(i);
            if (c.Name.StartsWith(arriving, StringComparison.Ordinal)) boxes.Add((c, true));
            else if (c.Name.StartsWith(leaving, StringComparison.Ordinal)) boxes.Add((c, false));
        }
        return boxes;
    }

    void StartLoops()
    {
        if (_reduced) return;
        foreach (var loop in _loops)
        {
            if (loop.IsPlaying) continue;
            var layer = LayerOf(loop);
            if (layer is null || layer.Alpha <= 0 || (Running is { } r && Moves(r, layer))) continue;
            loop.Play(0, 0, null);
        }
    }

    static UIObject? LayerOf(Transition loop) => loop.Items.Count > 0 ? loop.Items[0].Target : null;

    static bool Moves(Transition reaction, UIObject? layer)
    {
        if (layer is null) return false;
        foreach (var item in reaction.Items)
            if (ReferenceEquals(item.Target, layer)) return true;
        return false;
    }
}
