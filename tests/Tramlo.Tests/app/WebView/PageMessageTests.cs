/*
 * Pins how PageMessage.Parse turns the address a page sends into a scheme, a path, named text
 * values and an action. The action is read from wvAct, and only under the lower-case marlet
 * scheme. Members are split first and decoded afterwards, which lets a value carry encoded
 * separators. Parse is called directly, without a host or shared statics, so the class needs no
 * collection.
 */
using Tramlo.App;

namespace Tramlo.Tests.App.WebView;

public sealed class PageMessageTests
{
    /// <summary>
    /// None means that no action was asked for: wvAct is missing, the scheme is another one, or the
    /// address is empty or null. Unknown means that wvAct was there but matched nothing, which
    /// includes an empty value and "Close" with a capital.
    /// </summary>
    [Theory]
    [InlineData("marlet://activity?wvAct=close", EPageAction.Close)]
    [InlineData("marlet://activity?wvAct=error&wvError=x", EPageAction.Error)]
    [InlineData("marlet://activity?wvAct=init&wvRatio=1.5&wvWidth=360&wvHeight=640", EPageAction.Init)]
    [InlineData("marlet://activity?wvAct=dance", EPageAction.Unknown)]
    [InlineData("marlet://activity?wvAct=Close", EPageAction.Unknown)]
    [InlineData("marlet://activity?wvAct=", EPageAction.Unknown)]
    [InlineData("marlet://activity", EPageAction.None)]
    [InlineData("marlet://activity?wvLocation=a", EPageAction.None)]
    [InlineData("Marlet://activity?wvAct=close", EPageAction.None)]
    [InlineData("https://acme.demo.test/x?wvAct=close", EPageAction.None)]
    [InlineData("", EPageAction.None)]
    [InlineData(null, EPageAction.None)]
    public void The_action_comes_from_wvAct_of_the_app_scheme_only(string? url, EPageAction action) =>
        Assert.Equal(action, PageMessage.Parse(url)._pAction);

    [Fact]
    public void The_address_splits_into_scheme_path_and_members()
    {
        // A member with nothing after its equals sign gives an empty string, while one that is
        // absent gives null. Numbers stay text here.
        var message = PageMessage.Parse("marlet://activity?wvAct=close&wvLocation=p2&wvStatus=Completed&wvData=&wvDuration=12.5");
        Assert.Equal("marlet", message._pScheme);
        Assert.Equal("activity", message._pPath);
        Assert.Equal("p2", message.Get("wvLocation"));
        Assert.Equal("Completed", message.Get("wvStatus"));
        Assert.Equal("", message.Get("wvData"));
        Assert.Equal("12.5", message.Get("wvDuration"));
        Assert.Null(message.Get("wvError"));
    }

    /// <summary>
    /// In "100%2525" the "%25" becomes "%", leaving "100%25"; a second pass would wrongly give
    /// "100%". A plus sign is not turned into a space, and a malformed escape such as "%zz%" is
    /// kept as written.
    /// </summary>
    [Theory]
    // encodeURIComponent of "a&b=c%d" and of a JSON text
    [InlineData("a%26b%3Dc%25d", "a&b=c%d")]
    [InlineData("%7B%22seen%22%3A%7B%22intro%22%3Atrue%7D%7D", "{\"seen\":{\"intro\":true}}")]
    // decoded once: an encoded escape stays an escape
    [InlineData("100%2525", "100%25")]
    [InlineData("a+b", "a+b")]
    [InlineData("caf%C3%A9%20cr%C3%A8me", "café crème")]
    [InlineData("%zz%", "%zz%")]
    [InlineData("l%27%C3%A9cole%0Anext", "l'école\nnext")]
    public void Values_are_percent_decoded_exactly_once(string encoded, string value) =>
        Assert.Equal(value, PageMessage.Parse("marlet://activity?wvAct=close&wvData=" + encoded).Get("wvData"));

    [Fact]
    public void A_value_ends_at_a_second_equals_sign_and_a_repeated_name_joins_its_values()
    {
        // "a=b" loses everything from its second equals sign, so a sender has to encode that
        // character. "flag" has no equals sign and still counts as present, with an empty value.
        var message = PageMessage.Parse("marlet://activity?wvAct=close&wvData=a=b&wvLocation=x&wvLocation=y&flag");
        Assert.Equal("a", message.Get("wvData"));
        Assert.Equal("x,y", message.Get("wvLocation"));
        Assert.Equal("", message.Get("flag"));
    }

    [Fact]
    public void A_file_link_keeps_its_path()
    {
        var message = PageMessage.Parse("file:///data/act-1/20250101/docs/guide.pdf");
        Assert.Equal("file", message._pScheme);
        Assert.Equal("/data/act-1/20250101/docs/guide.pdf", message._pPath);
        Assert.Equal(EPageAction.None, message._pAction);
    }
}
