/*
 * Posts a dictionary as a form to the local HTTPS test server, whose echo reply shows the method
 * and body it received. The request is created first, goes out only on Send, and is then pumped
 * until done.
 */
using System.Text.Json;
using Tramlo.Core;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Core;

[Collection(StaticsCollection.Name)]
public class HttpPostTests(TestHttpsServer server) : HttpTestBase(server), IClassFixture<TestHttpsServer>
{
    [Fact]
    public void PostsTheMapAsAFormInItsOrderOnceSent()
    {
        var post = new Dictionary<string, string> { ["LastQueryTimestamp"] = "0", ["GameKey"] = "VARNEK", ["LanguageCode"] = "en GB" };

        using var request = Extensions.HttpPost(_server.Url("/echo?dlc"), post);
        // Time passes without a Send, so a request that started by itself would show up as a hit.
        RunFor(0.05);
        Assert.False(request.IsSent);
        Assert.Equal(0, _server.Hits("/echo?dlc"));
        request.Send();
        Assert.True(RunUntil(() => request.IsDone));

        using var echo = JsonDocument.Parse(request.Text);
        Assert.Equal("POST", echo.RootElement.GetProperty("method").GetString());
        // The space in "en GB" arrives as a plus sign, as form encoding demands.
        Assert.Equal("LastQueryTimestamp=0&GameKey=VARNEK&LanguageCode=en+GB", echo.RootElement.GetProperty("body").GetString());
    }
}
