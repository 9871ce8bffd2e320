/*
 * Asks the served backend for the time over HTTP with the clock held still, so the exact reply can
 * be compared.
 */
using SevenTails.Tests;
using Xunit;

namespace SevenTails.Backend.Tests;

public class TimeTests
{
    /// <summary>
    /// Its value carries a +08:00 offset: 20:00:00.123 there is 12:00:00.123 UTC, which gives
    /// 1798027200123.
    /// </summary>
    sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    [Fact]
    public async Task The_service_answers_the_utc_time_in_13_digits_of_milliseconds_and_no_cache_keeps_it()
    {
        using var served = new ServedBackend(new FixedClock(new DateTimeOffset(2026, 12, 23, 20, 0, 0, 123, TimeSpan.FromHours(8))));

        using var reply = await served.Http.GetAsync(TimeReply.Route);

        Assert.Equal(200, (int)reply.StatusCode);
        Assert.Equal("application/json", reply.Content.Headers.ContentType?.MediaType);
        Assert.Equal("no-store", reply.Headers.CacheControl?.ToString());
        Assert.Equal("{\"data\":{\"t\":\"1798027200123\"}}", await reply.Content.ReadAsStringAsync());
    }
}
