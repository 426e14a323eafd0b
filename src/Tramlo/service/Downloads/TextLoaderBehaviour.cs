using System.Collections;
using Tramlo.Platform;

namespace Tramlo.Service;

public delegate void OnTextLoadComplete(string text, object[]? args);

/// <summary>
/// Loads one text at a time from a web address, a "file://" address or a plain absolute file path,
/// and hands it with the caller's arguments to the callback. A failed load hands over "" (an error
/// page's body is never passed on as the text) and logs why.
/// </summary>
public sealed class TextLoaderBehaviour : Component
{
    private const string _cTag = "[TextLoaderBehaviour] ";

    private bool _loading;
    private string? _location;
    private OnTextLoadComplete? _callback;
    private object[]? _args;

    public bool _pIsLoading => _loading;

    public void LoadText(string? location, OnTextLoadComplete? callback, object[]? args)
    {
        if (string.IsNullOrEmpty(location) || callback == null) return;
        if (_loading)
        {
            Log.Error("Cannot load '" + location + "' as still loading '" + _location + "'");
            return;
        }
        _location = location;
        _callback = callback;
        _args = args;
        _loading = true;
        StartRoutine(LoadTextRoutine());
    }

    private IEnumerator LoadTextRoutine()
    {
        using var transfer = WebTransfer.Get(AddressOf(_location!));
        transfer.FollowRedirects = true;
        transfer.Send();
        // A local file can be read before the first poll; the answer still comes in a later frame, so
        // a caller's second load in the same frame is refused rather than started.
        do yield return null; while (!transfer.IsDone);
        _loading = false;
        var text = transfer.Text;
        if (!string.IsNullOrEmpty(transfer.Error))
        {
            Log.Warning(_cTag + "could not load '" + _location + "': " + transfer.Error);
            text = "";
        }
        _callback?.Invoke(text, _args);
    }

    /// <summary>A plain absolute path becomes a file address; anything else is used as given.</summary>
    internal static string AddressOf(string location) =>
        Path.IsPathFullyQualified(location) ? Core.FileHelper.AddLocalFileUrlScheme(location.Replace('\\', '/')) : location;
}
