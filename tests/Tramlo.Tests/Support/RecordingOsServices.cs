using Tramlo.Platform;

namespace Tramlo.Tests.Support;

/// <summary>
/// Operating-system services that open nothing and journal what they were asked: each address and
/// document handed on, and each change of the keep-awake flag. <see cref="Answer"/> is what the
/// opens answer (a test sets false for a system without a browser). Install with <see cref="Install"/>;
/// a process reset puts the real stand-in back.
/// </summary>
internal sealed class RecordingOsServices : IOsServices
{
    private bool _keepScreenAwake;

    public List<string> OpenedUrls { get; } = new();
    public List<string> OpenedDocuments { get; } = new();
    /// <summary>Every value the flag was set to, in order (setting it to what it was is recorded too).</summary>
    public List<bool> KeepAwakeChanges { get; } = new();
    public bool Answer { get; set; } = true;

    public static RecordingOsServices Install()
    {
        var services = new RecordingOsServices();
        OsServices.Current = services;
        return services;
    }

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return Answer;
    }

    public bool OpenDocument(string path)
    {
        OpenedDocuments.Add(path);
        return Answer;
    }

    public bool KeepScreenAwake
    {
        get => _keepScreenAwake;
        set
        {
            KeepAwakeChanges.Add(value);
            _keepScreenAwake = value;
        }
    }
}
