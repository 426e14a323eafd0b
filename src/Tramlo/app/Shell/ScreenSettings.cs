using System.Globalization;
using Tramlo.Core;
using Tramlo.Flow;
using Tramlo.Platform;
using Tramlo.Service;

namespace Tramlo.App;

/// <summary>The settings screen: the space downloaded content takes with a button to delete it, and the app version.</summary>
public class ScreenSettings : ProjectScreenBase
{
    public UiLabel? _message;
    public UiLabel? _filesizeLabel;
    public UiLabel? _versionlabel;
    public UiButton? _deleteButton;

    private string _dataPath = "";
    private bool _showValues;
    private long _totalFileSize;
    private readonly BackKey _back = new();

    [OutlivesReset("constant table: only its initialiser writes it")]
    private static readonly string[] _cUnits = { "B", "KB", "MB", "GB", "TB", "PB", "EB" };

    public long _pTotalFileSize => _totalFileSize;

    /// <summary>The count in the largest unit it reaches by whole divisions by 1024 ("1 KB" for 1536).</summary>
    public static string BytesToString(long byteCount)
    {
        var unit = 0;
        while (byteCount >= 1024 && unit < _cUnits.Length - 1)
        {
            byteCount /= 1024;
            unit++;
        }
        return string.Format(CultureInfo.InvariantCulture, "{0:0.##} {1}", byteCount, _cUnits[unit]);
    }

    public override void OnInitialise()
    {
        base.OnInitialise();
        _dataPath = AppFolders.PersistentData;
    }

    /// <summary>The settings screen keeps its template's own colours: no brand is applied.</summary>
    public override void OnShowScreen()
    {
        _showValues = true;
        _back.Reset();
        SetText(_filesizeLabel, "");
        SetText(_versionlabel, SettingsTexts.Version());
    }

    protected override void FrameTick()
    {
        base.FrameTick();
        var waiting = LayerMenu.IsWaiting;
        EnableScreenButtons(!waiting);
        EnableScreenInputs(!waiting);
        if (_deleteButton.IsAlive()) _deleteButton!.IsEnabled = _totalFileSize > 0;
        if (_back.Held()) OnBackPressed();
        if (_showValues && !waiting)
        {
            ShowFilesizeCounter();
            _showValues = false;
        }
    }

    public void ShowFilesizeCounter() =>
        SetText(_filesizeLabel, SettingsTexts.CountText(_dataPath, BytesToString, out _totalFileSize));

    public void OnBackPressed() => Navigate(LayerMenu.LINK_ACTIVITIES, false);

    /// <summary>Deletes every downloaded activity; the downloads list is left as it is.</summary>
    public void OnClearCache()
    {
        GlobalDefines.CLEAR_CACHE = true;
        LayerMenu.Instance?.ShowHideWaiting(true);
        StoredContent.DeleteAll(_dataPath);
        ShowFilesizeCounter();
        SetLocalText(_filesizeLabel, SettingsTexts.LOCAL_CONFIRM);
        LayerMenu.Instance?.ShowHideWaiting(false);
    }
}
