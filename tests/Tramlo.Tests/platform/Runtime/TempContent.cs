using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

/// <summary>A content folder of a test's own (scenes, templates, resources); the shipped one comes back on dispose.</summary>
internal sealed class TempContent : IDisposable
{
    private readonly string _previous = AppFolders.Content;
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tramlo-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Root);
        AppFolders.Content = Root;
    }

    public string Write(string relativePath, string text) => WriteBytes(relativePath, System.Text.Encoding.UTF8.GetBytes(text));

    public string WriteBytes(string relativePath, byte[] bytes)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public void Scene(string name, string objectsJson) => Write("scenes/" + name + ".scene.json", "{ \"objects\": " + objectsJson + " }");
    public void Template(string name, string objectJson) => Write("templates/" + name + ".template.json", objectJson);

    public void Dispose()
    {
        AppFolders.Content = _previous;
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
