using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Json;

[Collection(StaticsCollection.Name)]
public class JsonCultureTests
{
    internal static readonly Type[] JsonCases =
    {
        typeof(JsonDataTests), typeof(JsonWriterTests), typeof(JsonTokenReaderTests),
    };

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void TheJsonCasesPassUnderCommaAndTurkishCultures(string culture) => CultureRunner.RunAll(culture, JsonCases);
}
