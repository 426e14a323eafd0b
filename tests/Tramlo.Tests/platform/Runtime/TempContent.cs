using Tramlo.Platform;

namespace Tramlo.Tests.Platform;

/// <summary>
/// A content folder of a test's own (scenes, templates, resources) that the runtime reads until
/// disposed or until the next process reset (a headless host resets when made, so make this after
/// it); the shipped one, which parallel tests keep reading through <see cref="AppFolders.Content"/>,
/// stays as it is.
/// </summary>
internal sealed class TempContent : IDisposable
{
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tramlo-content-" + Guid.NewGuid().ToString("N"));

    public TempContent()
    {
        Directory.CreateDirectory(Root);
        ContentPaths.Root = Root;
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
        ContentPaths.UsePackaged();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}
