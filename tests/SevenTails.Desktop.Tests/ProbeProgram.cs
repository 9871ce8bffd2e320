using SevenTails.Desktop.Audio;
using SevenTails.Engine;

namespace SevenTails.Desktop.Tests;

/// <summary>
/// The test assembly run as a program, by tests that need a process of their own: OpenAL is opened
/// once per process, so a machine without sound is seen from a fresh process told to find none; a
/// crash ends the process it happens in.
/// </summary>
static class ProbeProgram
{
    public const string AudioDeviceProbe = "audio-device-probe";
    /// <summary>Crashes with the message box up, the crash report going to the folder given.</summary>
    public const string CrashBoxProbe = "crash-box-probe";
    /// <summary>The game in its window with a virtual controller attached and pressed (files in the folder given).</summary>
    public const string VirtualPadGame = "virtual-pad-game";

    public static int Main(string[] args)
    {
        if (args is [AudioDeviceProbe])
        {
            using var log = new GameLog(null, toConsole: false);
            log.AddListener(static e => Console.WriteLine($"log {e.Level}: {e.Message}"));
            var device = MonoGameAudioDevice.Create(log);
            Console.WriteLine($"device {device.GetType().Name} silent={device.IsSilent}");
            return 0;
        }
        if (args is [CrashBoxProbe, string folder])
            return CrashGuard.Run(folder, showDialog: true, () => throw new InvalidOperationException("the probe crashes on purpose"));
        if (args is [VirtualPadGame, string dir])
            return VirtualPadTests.RunGame(dir);
        Console.Error.WriteLine($"usage: {AudioDeviceProbe} | {CrashBoxProbe} FOLDER");
        return 2;
    }
}
