using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Tests.Support;

namespace Tramlo.Tests.Flow.Screens;

/// <summary>
/// Every "screen" name of the shipped flow chart names a screen class and a template of that name
/// under content/templates/screens/ that carries that class, as the screen manager needs to show it.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ShippedScreensTests : IDisposable
{
    /// <summary>
    /// The app's screens still being built: a name here may lack its class or its template. Take a
    /// name out when both land; the test then holds it to the rule.
    /// </summary>
    private static readonly string[] _cNotYetBuilt = Array.Empty<string>();

    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static IEnumerable<string> ScreenNames()
    {
        var document = Extensions.LoadJson(File.ReadAllText(Path.Combine(AppFolders.Content, "flow", "flow.json")))!;
        foreach (var (_, location) in document.Members)
            foreach (var name in new ScreenFacade.FlowData(location)._screens)
                yield return name;
    }

    /// <summary>What is wrong with the name's class and template; none when both are right.</summary>
    private static string? Problem(string name)
    {
        if (!ComponentTypes.TryGet(name, out var type) || !typeof(ScreenBase).IsAssignableFrom(type))
            return name + ": no screen class of that name is registered";
        var path = Path.Combine(AppFolders.Content, Templates.FOLDER, "screens", name + Templates.EXTENSION);
        if (!File.Exists(path)) return name + ": no template " + Path.GetRelativePath(AppFolders.Content, path);
        var template = Templates.Load("screens/" + name);
        if (template == null) return name + ": its template does not load";
        // The manager registers a screen under its class name and decides exits by object name.
        if (template.GetComponent<ScreenBase>() is not { } screen || screen.GetType() != type) return name + ": its template does not carry " + type.Name;
        using var file = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var objectName = file.RootElement.TryGetProperty("name", out var named) ? named.GetString() : null;
        if (objectName != name) return name + ": its template's object is named '" + objectName + "'";
        return null;
    }

    [Fact]
    public void Every_screen_the_flow_names_has_its_class_and_its_template()
    {
        var names = ScreenNames().Distinct().ToList();
        Assert.NotEmpty(names);

        var problems = names.Where(n => !_cNotYetBuilt.Contains(n)).Select(Problem).OfType<string>().ToList();

        Assert.Empty(problems);
    }

    [Fact]
    public void The_names_still_being_built_are_names_the_flow_uses()
    {
        var names = ScreenNames().ToHashSet();

        Assert.All(_cNotYetBuilt, n => Assert.Contains(n, names));
    }

    [Fact]
    public void The_check_finds_a_missing_class_and_a_missing_template()
    {
        Assert.Contains("no screen class", Problem("ScreenNoSuchThing"));
        Assert.Contains("no template", Problem(nameof(LoadingScreen)));
    }

    // Every screen template the scene's screen loaders are given, wherever they stand in the scene.
    private static IEnumerable<string> LoadedTemplates(System.Text.Json.JsonElement element)
    {
        if (element.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var item in element.EnumerateArray())
                foreach (var name in LoadedTemplates(item)) yield return name;
        if (element.ValueKind != System.Text.Json.JsonValueKind.Object) yield break;
        foreach (var member in element.EnumerateObject())
        {
            if (member.Name == "screenBase" && member.Value.ValueKind == System.Text.Json.JsonValueKind.Object
                && member.Value.TryGetProperty("template", out var template) && template.GetString() is { } path)
                yield return path;
            foreach (var name in LoadedTemplates(member.Value)) yield return name;
        }
    }

    [Fact]
    public void The_main_scene_makes_every_screen_the_flow_names()
    {
        // A screen the loader never makes is skipped by the manager without a word, leaving its location blank.
        using var scene = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(AppFolders.Content, "scenes", "Main.scene.json")),
            new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var made = LoadedTemplates(scene.RootElement).ToHashSet();
        Assert.NotEmpty(made);

        var missing = ScreenNames().Distinct().Where(n => !_cNotYetBuilt.Contains(n) && !made.Contains("screens/" + n)).ToList();

        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("ScreenSample")]
    [InlineData("ScreenSampleNext")]
    public void The_sample_screens_keep_the_rule(string name) => Assert.Null(Problem(name));
}
