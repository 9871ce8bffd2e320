using System.Collections;

namespace SevenTails.Engine;

/// <summary>
/// Handle of a running routine. A handle stands for exactly one run: stopping a finished one does
/// nothing, and a handle is never reused for another routine.
/// </summary>
public sealed class Routine : IAsyncOperation
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal double ResumeAt;
    internal long YieldFrame;

    internal Routine(Component? owner, IEnumerator body, string name)
    {
        Owner = owner;
        Name = name;
        Stack.Push(body);
    }

    public Component? Owner { get; }
    public string Name { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    internal void Stop()
    {
        IsRunning = false;
        Stack.Clear();
        Waiting = null;
    }
}

/// <summary>
/// Runs waiting routines. Each routine runs its first step when started, then is resumed by the frame
/// loop: after a plain <c>yield return null</c> on the next frame, after a <see cref="WaitForSeconds"/>
/// once game time has passed, after a <see cref="WaitUntil"/> on the first frame its condition holds,
/// after a <see cref="WaitForFixedUpdate"/> right after the next fixed step, after an
/// <see cref="IAsyncOperation"/> (or another routine) on the first frame it is done, and a nested
/// enumerator runs to its end in place. An exception ends that routine only.
/// </summary>
public sealed class RoutineRunner
{
    readonly GameRuntime _runtime;
    readonly List<Routine> _running = new();
    Routine[] _walk = new Routine[16];

    internal RoutineRunner(GameRuntime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner is not null && owner.IsDestroyed)
            throw new InvalidOperationException("cannot start a routine on a destroyed component");
        var r = new Routine(owner, body, body.GetType().Name);
        _running.Add(r);
        Step(r);
        return r;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Resumes the routines that wait for a frame, a time, a condition or an operation.</summary>
    internal void ResumeFrame()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = _walk[i];
            _walk[i] = null!;
            if (!Alive(r)) continue;
            if (ReadyThisFrame(r)) Step(r);
        }
        Sweep();
    }

    /// <summary>Resumes the routines that wait for a fixed step.</summary>
    internal void ResumeFixed()
    {
        int n = Snapshot();
        for (int i = 0; i < n; i++)
        {
            var r = _walk[i];
            _walk[i] = null!;
            if (!Alive(r) || r.Waiting is not WaitForFixedUpdate) continue;
            Step(r);
        }
        Sweep();
    }

    int Snapshot()
    {
        int n = _running.Count;
        if (_walk.Length < n) _walk = new Routine[Math.Max(n, _walk.Length * 2)];
        _running.CopyTo(_walk);
        return n;
    }

    void Sweep() => _running.RemoveAll(static r => !r.IsRunning);

    bool Alive(Routine r)
    {
        if (!r.IsRunning) return false;
        if (r.Owner is not null && r.Owner.IsDestroyed) { r.Stop(); return false; }
        return true;
    }

    bool ReadyThisFrame(Routine r)
    {
        // Whatever it waits for, a routine is resumed at the earliest on the frame after it yielded.
        if (_runtime.Time.FrameCount <= r.YieldFrame) return false;
        switch (r.Waiting)
        {
            case null:
                return true;
            case WaitForSeconds:
                return _runtime.Time.Time >= r.ResumeAt - 1e-9;
            case WaitUntil until:
                try { return until.Condition(); }
                catch (Exception ex)
                {
                    _runtime.Log.Exception($"routine {r.Name} (wait condition)", ex);
                    r.Stop();
                    return false;
                }
            case WaitForFixedUpdate:
                return false;
            case IAsyncOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    void Step(Routine r)
    {
        while (r.IsRunning && r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                _runtime.Log.Exception($"routine {r.Name}", ex);
                r.Stop();
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!moved)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0) { r.Stop(); return; }
                continue; // the enclosing enumerator goes on at once
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Stack.Push(nested); continue; }
            r.Waiting = y;
            r.YieldFrame = _runtime.Time.FrameCount;
            if (y is WaitForSeconds w) r.ResumeAt = _runtime.Time.Time + w.Seconds;
            return;
        }
    }
}
