using System.Collections;

namespace SevenTails.Engine;

/// <summary>
/// Behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="Awake"/> at once, when the component is added;</item>
/// <item><see cref="Start"/> before its first <see cref="Update"/>: at the start of the next frame's
/// update phase (a component added during a frame is started on the next one);</item>
/// <item><see cref="Update"/> once per frame, <see cref="FixedUpdate"/> once per fixed step;</item>
/// <item><see cref="OnDestroy"/> once, at the end of the phase in which its object was destroyed;</item>
/// <item><see cref="OnApplicationQuit"/> when the game quits (before the end-of-life calls).</item>
/// </list>
/// Every call is guarded: an exception is logged with its stack and ends only that call.
/// Routines started here belong to this component and end when it is destroyed.
/// </summary>
public abstract class Component
{
    GameObject? _gameObject;

    public GameObject GameObject
    {
        get => _gameObject ?? throw new InvalidOperationException("component is not attached");
        internal set => _gameObject = value;
    }

    public GameRuntime Runtime => GameObject.Runtime;

    /// <summary>The frame's time: game time, frame and fixed-step durations.</summary>
    protected FrameTime Time => Runtime.Time;

    /// <summary>The game's log.</summary>
    protected GameLog Log => Runtime.Log;

    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; private set; }
    internal bool Started { get; set; }
    internal bool Awoken { get; set; }

    /// <summary>True when the component takes part in this frame.</summary>
    internal bool IsLive => !IsDestroyed && Enabled && GameObject.ActiveInHierarchy;

    internal void MarkDestroyed() => IsDestroyed = true;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>Starts a routine owned by this component; its first step runs before this returns.</summary>
    public Routine StartCoroutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    /// <summary>Stops that routine if it is still running (a finished or foreign handle is ignored).</summary>
    public void StopCoroutine(Routine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }
}
