using SevenTails.Engine;
using Xunit;

namespace SevenTails.Toolkit.Tests;

/// <summary>
/// The entry points that change the scene, the UI or the stored settings refuse a call from any thread
/// but the game's main thread, naming themselves and the thread; the main thread is served as before.
/// </summary>
public sealed class MainThreadTests
{
    sealed class Marker : Component { }

    static readonly Dictionary<string, Action<TestWorld>> Calls = new()
    {
        ["GameObject.AddComponent"] = w => w.Runtime.Scene.Roots[0].AddComponent<Marker>(),
        ["creating a scene object"] = w => w.Runtime.CreateObject("made", w.Runtime.Scene.Roots[0]),
        ["GameObject.SetParent"] = w => w.Runtime.Scene.Roots[1].SetParent(w.Runtime.Scene.Roots[0]),
        ["UIComponent.AddChild"] = w => w.Stage.Root.AddChild(new UIImage(w.Stage)),
        ["Stage.AddAnimator"] = w => new Transition(w.Stage.Root, "pulse").Play(),
        ["SettingsStore.SetInt"] = w => w.Runtime.Settings.SetInt("Hp", 3),
        ["SettingsStore.SetString"] = w => w.Runtime.Settings.SetString("language", "en"),
        ["SettingsStore.DeleteKey"] = w => w.Runtime.Settings.DeleteKey("Hp"),
        ["SettingsStore.DeleteAll"] = w => w.Runtime.Settings.DeleteAll(),
    };

    public static TheoryData<string> EntryPoints => new(Calls.Keys);

    [Theory]
    [MemberData(nameof(EntryPoints))]
    public void An_entry_point_called_from_a_worker_is_refused_and_named(string entryPoint)
    {
        using var world = new TestWorld(withPackage: false);
        world.Runtime.CreateObject("first");
        world.Runtime.CreateObject("second");
        var call = Calls[entryPoint];

        Exception? refused = null;
        int workerId = 0;
        var worker = new Thread(() =>
        {
            workerId = Environment.CurrentManagedThreadId;
            try { call(world); }
            catch (Exception ex) { refused = ex; }
        });
        worker.Name = "test worker";
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));

        var ex = Assert.IsType<InvalidOperationException>(refused);
        Assert.Contains(entryPoint, ex.Message);
        Assert.Contains($"main thread (thread {world.Runtime.MainThreadId})", ex.Message);
        Assert.Contains($"thread {workerId} ('test worker')", ex.Message);

        call(world); // on the main thread it is served
        world.Runtime.Tick(TestWorld.Frame);
        Assert.Empty(world.Errors);
    }
}
