/*
 * Runs the listed test classes again under German and Turkish cultures, where the decimal comma
 * and the casing of the letter i can change text that is formatted or compared without the
 * invariant culture. A class takes part only if JsonCases lists it.
 */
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
        typeof(Tramlo.Tests.Core.Utilities.UtilsTests), typeof(Tramlo.Tests.Core.Utilities.ColourHashTests),
        typeof(Tramlo.Tests.Core.EnumUtilsTests), typeof(Tramlo.Tests.Core.Collections.CollectionExtensionsTests),
    };

    [Theory]
    [InlineData("de-DE")]
    [InlineData("tr-TR")]
    public void TheJsonAndHelperCasesPassUnderCommaAndTurkishCultures(string culture) => CultureRunner.RunAll(culture, JsonCases);
}
