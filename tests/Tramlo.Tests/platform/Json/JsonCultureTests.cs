using Tramlo.Tests.Support;

namespace Tramlo.Tests.Platform.Json;

[Collection(StaticsCollection.Name)]
public class JsonCultureTests
{
    internal static readonly Type[] JsonCases =
    {
        typeof(JsonDataTests), typeof(JsonWriterTests), typeof(JsonTokenReaderTests),
        typeof(Tramlo.Tests.Core.Json.ExtensionsJsonTests), typeof(Tramlo.Tests.Core.Json.SharedJsonWriterTests),
        typeof(Tramlo.Tests.Core.Json.JsonMapperLiteTests),
    };

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void TheJsonCasesPassUnderCommaAndTurkishCultures(string culture) => CultureRunner.RunAll(culture, JsonCases);
}
