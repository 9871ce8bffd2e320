namespace SevenTails.Game.Startup;

/// <summary>
/// A manager that exists once for the whole run (see <see cref="Singleton"/>). <see cref="Init"/> is
/// the manager's own set-up step, which it calls itself before its first frame; nothing calls it
/// through this interface.
/// </summary>
public interface ISingleton
{
    void Init();
}
