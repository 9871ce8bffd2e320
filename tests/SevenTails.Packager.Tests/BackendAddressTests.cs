using System.Text.Json.Nodes;
using Xunit;

namespace SevenTails.Packager.Tests;

public class BackendAddressTests
{
    [Fact]
    public void The_address_becomes_the_time_and_events_addresses_and_the_other_settings_stay()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, """{"//":"note","timeURL":"http://127.0.0.1:5088/time","AwardTime":180}""");

            BackendAddress.Write(file, "https://play.seventails.example/api");

            var written = JsonNode.Parse(File.ReadAllText(file))!;
            Assert.Equal("https://play.seventails.example/api/time", (string)written["timeURL"]!);
            Assert.Equal("https://play.seventails.example/api/v1/events", (string)written["eventsURL"]!);
            Assert.Equal((180, "note"), ((int)written["AwardTime"]!, (string)written["//"]!));
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("https://play.seventails.example", true)]
    [InlineData("http://10.0.0.5:5088", true)]
    [InlineData("ftp://play.seventails.example", false)]
    [InlineData("play.seventails.example", false)]
    [InlineData("https://user:secret@play.seventails.example", false)]
    [InlineData("https://play.seventails.example/?token=1", false)]
    public void Only_a_plain_http_or_https_address_is_taken(string url, bool taken) =>
        Assert.Equal(taken, BackendAddress.Check(url) is null);
}
