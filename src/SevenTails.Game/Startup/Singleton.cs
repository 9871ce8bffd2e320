using SevenTails.Engine;

namespace SevenTails.Game.Startup;

/// <summary>
/// The rule every manager of the game follows. Each one carries a constant <c>Name</c> equal to its
/// class name, a class-wide <c>_instance</c> and a class-wide <c>Instance</c>:
/// <list type="bullet">
/// <item><c>Instance</c> answers the live manager; when there is none (never made, or its scene
/// object was destroyed) it makes a scene object named <c>Name</c> at the root of the current
/// runtime's scene with a new manager on it.</item>
/// <item>At creation, before anything else, a manager claims <c>_instance</c> (a later manager of
/// the same class replaces an earlier one, which is left alone), then checks that it sits at the
/// root: there it is kept across scene changes, on a child object it logs an error and goes on.</item>
/// </list>
/// </summary>
internal static class Singleton
{
    /// <summary>The error a manager logs when its scene object has a parent; "{0}" is its <c>Name</c>.</summary>
    public const string NotAtRoot = "{0} is a singleton and must not be put on a child scene object";

    public static T Get<T>(ref T? instance, string name) where T : Component, new()
    {
        if (instance is null || instance.IsDestroyed)
            instance = new GameObject(name).AddComponent<T>();
        return instance;
    }

    /// <summary>The at-creation step: store the manager as the instance, then check where it sits.</summary>
    public static void Claim<T>(T manager, ref T? instance, string name) where T : Component
    {
        instance = manager;
        CheckRoot(manager, name);
    }

    public static void CheckRoot(Component manager, string name)
    {
        var obj = manager.GameObject;
        if (obj.Parent is null) obj.KeepAcrossScenes = true;
        else manager.Runtime.Log.ErrorFormat(NotAtRoot, name);
    }
}
