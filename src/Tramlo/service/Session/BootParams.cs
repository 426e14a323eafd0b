using Tramlo.Core;

namespace Tramlo.Service;

/// <summary>
/// Boot parameters of a web build, asked of the hosting page. This app has no web build: the holder
/// keeps its default parameter text and its start-up step finishes at once.
/// </summary>
public abstract class BootParamsBase : InitialisationObject
{
    public const string DEFAULT_EDITOR_BOOT_PARAMS = "lang=EN";

    /// <summary>Never set here: only a web build's hosting page gives them.</summary>
    public string? _bootParams;
    public string _editorBootParams = DEFAULT_EDITOR_BOOT_PARAMS;

    protected override void OnCreated()
    {
        base.OnCreated();
        SceneObject.KeepAcrossLoads();
    }

    protected override void startInitialising() => _currentState = InitialisationState.FINISHED;
}

public sealed class WebConfigParams : BootParamsBase
{
    public const string LOG_TAG = "[WebConfigParams] ";
    /// <summary>The hosting page's function that would give the parameters.</summary>
    public const string DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS = "GetConfigParams";
}

public sealed class WebGLBootParams : BootParamsBase
{
    public const string LOG_TAG = "[WebGLBootParams] ";
    /// <summary>The hosting page's function that would give the parameters.</summary>
    public const string DEFAULT_JAVASCRIPT_GET_BOOT_PARAMS = "GetBootParams";
}
