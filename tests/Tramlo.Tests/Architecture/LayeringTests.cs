using System.Runtime.CompilerServices;
using ArchUnitNET.Domain;
using ArchUnitNET.Fluent;
using ArchUnitNET.Loader;
using ArchUnitNET.xUnit;
using static ArchUnitNET.Fluent.ArchRuleDefinition;
using ArchAssembly = System.Reflection.Assembly;

namespace Tramlo.Tests.Architecture;

/// <summary>
/// The walls between the layers, checked over the built assemblies. The compiler already keeps the
/// platform from seeing the framework; these rules hold what it cannot: which folders of the one
/// framework assembly may use which, and which assemblies and libraries stay out of it. The desktop
/// program and the tests may use anything, so only the platform and the framework are loaded.
/// </summary>
public sealed class LayeringTests
{
    private static readonly ArchAssembly _platform = typeof(Tramlo.Platform.Clock).Assembly;
    private static readonly ArchAssembly _framework = typeof(Tramlo.Core.FrameworkComponents).Assembly;

    private static readonly Lazy<ArchUnitNET.Domain.Architecture> _architecture = new(() =>
        new ArchLoader().LoadAssemblies(_platform, _framework).Build());

    /// <summary>A layer: the namespaces its types live in (each with those below it), or the assembly they make,
    /// and any type of its folder that lives in the global namespace, by name.</summary>
    private sealed record Layer(string[] Namespaces, string? Assembly = null, string[]? GlobalTypes = null);

    /// <summary>The layers of ours, one line each: a new folder adds its line here and its walls below.</summary>
    private static readonly Dictionary<string, Layer> LAYERS = new()
    {
        ["platform"] = new(new[] { "Tramlo.Platform" }, "Tramlo.Platform"),
        ["core"] = new(new[] { "Tramlo.Core", "DiraRezizid" }),
        ["flow"] = new(new[] { "Tramlo.Flow" }),
        ["service"] = new(new[] { "Tramlo.Service" }),
        ["app"] = new(new[] { "Tramlo.App" }),
        ["devtools"] = new(new[] { "Tramlo.DevTools" }),
        ["physics2d"] = new(new[] { "Tramlo.Physics2D", "KovrinPhysics", "KovrinVehicle" }, GlobalTypes: new[] { "Transform2d" }),
        ["game"] = new(new[] { "Tramlo.Game" }),
        ["samples"] = new(new[] { "Tramlo.Samples" }),
        ["demo service"] = new(new[] { "Tramlo.DemoService" }, "Tramlo.DemoService"),
        ["web-view engine"] = new(new[] { "Tramlo.WebView" }, "Tramlo.WebView"),
    };

    /// <summary>Outside libraries the framework keeps out.</summary>
    private static readonly Dictionary<string, Layer> LIBRARIES = new()
    {
        ["Raylib"] = new(new[] { "Raylib_cs" }, "Raylib-cs"),
        ["the browser driver"] = new(new[] { "PuppeteerSharp" }, "PuppeteerSharp"),
    };

    /// <summary>Who may never use whom, one line a wall.</summary>
    private static readonly Dictionary<string, ArchRule<IType>> WALLS = new()
    {
        ["platform uses nothing of ours"] = MayNotUse(InAssembly(_platform), OursOutside("platform")),
        ["physics2d never uses service or app"] = MayNotUse(Of("physics2d"), Of("service"), Of("app")),
        ["game never uses service or app"] = MayNotUse(Of("game"), Of("service"), Of("app")),
        ["samples never use service or app"] = MayNotUse(Of("samples"), Of("service"), Of("app")),
        ["nothing outside samples uses samples"] = MayNotUse(Outside("samples"), Of("samples")),
        ["nothing outside app uses app"] = MayNotUse(Outside("app"), Of("app")),
        ["only the desktop program and the tests use the demo service"] = MayNotUse(Outside("demo service"), Of("demo service")),
        ["the framework never uses Raylib or the browser driver"] =
            MayNotUse(InAssembly(_framework), Library("Raylib"), Library("the browser driver")),
    };

    /// <summary>The assemblies that the platform and the framework may not even reference (the compiler keeps only used ones).</summary>
    private static readonly (ArchAssembly Assembly, string Reference)[] REFERENCES =
    {
        (_platform, "Tramlo"),
        (_platform, "Tramlo.DemoService"),
        (_framework, "Tramlo.DemoService"),
        (_framework, "Raylib-cs"),
        (_framework, "PuppeteerSharp"),
        (_platform, "Tramlo.WebView"),
        (_framework, "Tramlo.WebView"),
    };

    public static TheoryData<string> Walls => new(WALLS.Keys);

    [Theory]
    [MemberData(nameof(Walls))]
    public void The_wall_holds(string wall) =>
        // A layer with no types yet holds its walls trivially; they bite once its folder has code.
        WALLS[wall].WithoutRequiringPositiveResults().Check(_architecture.Value);

    [Fact]
    public void Neither_the_platform_nor_the_framework_references_what_it_may_not_use()
    {
        var found = REFERENCES
            .Where(r => r.Assembly.GetReferencedAssemblies().Any(a => a.Name == r.Reference))
            .Select(r => r.Assembly.GetName().Name + " references " + r.Reference);
        Assert.Empty(found);
    }

    /// <summary>The web-view engine sits beside the framework: of ours it uses the platform alone, so the desktop program and the tests are its only users.</summary>
    [Fact]
    public void The_web_view_engine_references_only_the_platform_of_ours()
    {
        var ours = typeof(Tramlo.WebView.ChromiumWebViewBackend).Assembly.GetReferencedAssemblies()
            .Select(a => a.Name!)
            .Where(name => name == "Tramlo" || name.StartsWith("Tramlo.", StringComparison.Ordinal));
        Assert.Equal(["Tramlo.Platform"], ours);
    }

    /// <summary>A type whose namespace no layer claims would slip past every wall: each folder needs its line in <see cref="LAYERS"/>.</summary>
    [Fact]
    public void Every_type_of_ours_lies_in_a_layer()
    {
        var claimed = LAYERS.Values.SelectMany(l => l.Namespaces).ToArray();
        var claimedGlobal = LAYERS.Values.SelectMany(l => l.GlobalTypes ?? Array.Empty<string>()).ToHashSet();
        var unclaimed = new[] { _platform, _framework }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false) && !IsEmbeddedByCompiler(t))
            .Where(t => !(t.Namespace == null && claimedGlobal.Contains(t.FullName!)))
            .Where(t => !claimed.Any(ns => t.Namespace == ns || (t.Namespace?.StartsWith(ns + ".", StringComparison.Ordinal) ?? false)))
            .Select(t => t.FullName);
        Assert.Empty(unclaimed);
    }

    // The compiler embeds attribute types of its own (nullable metadata and the like) in the assembly.
    private static bool IsEmbeddedByCompiler(System.Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.Namespace is "System.Runtime.CompilerServices" or "Microsoft.CodeAnalysis" || t.Name.StartsWith('<');
    }

    private static ArchRule<IType> MayNotUse(IObjectProvider<IType> users, params IObjectProvider<IType>[] forbidden)
    {
        var rule = Types().That().Are(users).Should().NotDependOnAnyTypesThat().Are(forbidden[0]);
        for (var i = 1; i < forbidden.Length; i++) rule = rule.AndShould().NotDependOnAnyTypesThat().Are(forbidden[i]);
        return rule;
    }

    private static IObjectProvider<IType> Of(string layer) => Matching(LAYERS[layer], layer);

    private static IObjectProvider<IType> Library(string name) => Matching(LIBRARIES[name], name);

    private static IObjectProvider<IType> Outside(string layer) =>
        Types().That().AreNot(Of(layer)).As("types outside " + layer);

    private static IObjectProvider<IType> InAssembly(ArchAssembly assembly) =>
        Types().That().ResideInAssembly(assembly).As(assembly.GetName().Name!);

    /// <summary>Types of ours (Tramlo namespaces and the other namespaces of our layers) outside the layer.</summary>
    private static IObjectProvider<IType> OursOutside(string layer)
    {
        var ours = string.Join("|", LAYERS.Values.SelectMany(l => l.Namespaces).Append("Tramlo").Select(System.Text.RegularExpressions.Regex.Escape));
        var types = Types(true).That().ResideInNamespaceMatching("^(" + ours + @")(\..*)?$");
        foreach (var ns in LAYERS[layer].Namespaces) types = types.And().DoNotResideInNamespaceOrBelow(ns);
        return types.As("types of ours outside " + layer);
    }

    /// <summary>The layer's types, referenced ones included (a library is not loaded, only used).</summary>
    private static IObjectProvider<IType> Matching(Layer layer, string name)
    {
        var types = Types(true).That().ResideInNamespaceOrBelow(layer.Namespaces[0]);
        for (var i = 1; i < layer.Namespaces.Length; i++) types = types.Or().ResideInNamespaceOrBelow(layer.Namespaces[i]);
        if (layer.Assembly != null) types = types.Or().ResideInAssemblyMatching("^" + System.Text.RegularExpressions.Regex.Escape(layer.Assembly) + "(,|$)");
        foreach (var global in layer.GlobalTypes ?? Array.Empty<string>()) types = types.Or().HaveFullName(global);
        return types.As(name);
    }
}
