/*
 * Plays far more sounds than the silent device keeps, to show that its list stays bounded.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class SilentAudioTests
{
    [Fact]
    public void The_silent_device_keeps_the_sounds_last_played_and_not_every_one()
    {
        var device = new SilentAudioDevice();
        var clips = Enumerable.Range(0, 10).Select(i => new AudioClip("clip" + i, new byte[4], 1, 22050)).ToArray();
        for (int i = 0; i < 100_000; i++) device.PlayOneShot(clips[i % clips.Length], 1);

        Assert.InRange(device.OneShots.Count, SilentAudioDevice.KeptOneShots / 2, SilentAudioDevice.KeptOneShots);
        // Plays 99,980 to 99,999 come out as clip0 to clip9 twice, so the newest sounds remain, in
        // order.
        Assert.Equal(Enumerable.Range(100_000 - 20, 20).Select(i => "clip" + i % clips.Length), device.OneShots.TakeLast(20));
    }
}
