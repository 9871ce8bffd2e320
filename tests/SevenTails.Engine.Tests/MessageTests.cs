/*
 * Checks how messages sent by name from another thread reach components. Send only queues; the
 * next frame looks up the object and calls the method, provided it carries the MessageReceiver
 * attribute. What cannot be delivered ends as a logged error, not an exception.
 */
using SevenTails.Engine;
using Xunit;

namespace SevenTails.Engine.Tests;

public class MessageTests
{
    sealed class Receiver : Component
    {
        public List<string> Got { get; } = new();
        [MessageReceiver] public void GetReward(string arg) => Got.Add("reward:" + arg);
        /// <summary>
        /// Private, yet it is called: the attribute decides, not the access level.
        /// </summary>
        [MessageReceiver] void Closed() => Got.Add("closed");
        public void Unmarked(string arg) => Got.Add("unmarked:" + arg);
    }

    [Fact]
    public void Messages_reach_marked_receivers_on_the_main_thread_and_anything_else_is_refused()
    {
        using var g = new TestRuntime();
        var r = g.Runtime.CreateObject("GdtAd").AddComponent<Receiver>();
        var sender = new Thread(() =>
        {
            g.Runtime.Messages.Send("GdtAd", "GetReward", "5");
            g.Runtime.Messages.Send("GdtAd", "Closed");
            g.Runtime.Messages.Send("GdtAd", "Unmarked", "x");
            g.Runtime.Messages.Send("GdtAd", "Destroy");
            g.Runtime.Messages.Send("Nobody", "GetReward", "1");
        });
        sender.Start();
        // Waiting for the sender means all five messages have been sent before the check below, so
        // an empty list proves the delay.
        sender.Join();
        Assert.Empty(r.Got); // nothing runs until the next frame
        g.Frame();
        Assert.Equal(new[] { "reward:5", "closed" }, r.Got);
        Assert.Contains(g.Errors, e => e.Contains("'Unmarked' refused"));
        Assert.Contains(g.Errors, e => e.Contains("'Destroy' refused"));
        Assert.Contains(g.Errors, e => e.Contains("no scene object 'Nobody'"));
        Assert.False(r.IsDestroyed);
    }
}
