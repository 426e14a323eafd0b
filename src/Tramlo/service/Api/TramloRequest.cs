namespace Tramlo.Service;

/// <summary>
/// Turns the transport's outcome of one service call into the caller's two callbacks: success with
/// the request when a reply text arrived, failure with nothing otherwise (a time-out, a network or
/// HTTP error, a reply that could not be cached, or no text at all). Making it sends the wrapped
/// request; its own request part is never sent.
/// </summary>
public sealed class TramloRequest : APIRequest
{
    public const string DATA_FAILED_RESPONSE = "DatabaseRequest: Failed to get Data (Authentication token was used).";

    private readonly Action<APIRequest?>? _onSuccessCallback;
    private readonly Action<APIRequest?>? _onFailCallback;
    private readonly APIRequest _baseRequest;

    /// <param name="maxRetry">The retry limit after the first attempt; below 0 keeps the transport's default.</param>
    public TramloRequest(APIRequest baseRequest, Action<APIRequest?>? onSuccessCallback, Action<APIRequest?>? onFailCallback,
        bool force, bool cache, int maxRetry)
    {
        _onSuccessCallback = onSuccessCallback;
        _onFailCallback = onFailCallback;
        _baseRequest = baseRequest;
        baseRequest.onSuccessCallBack += OnSuccess;
        baseRequest.onFailCallback += OnFail;
        baseRequest.doForceDownload = force;
        baseRequest.doCacheFiles = cache;
        if (maxRetry >= 0) baseRequest.maxAttempts = maxRetry;
        if (baseRequest.jsonContent != null) baseRequest.upload();
        else baseRequest.download();
    }

    /// <summary>The wrapped request's cache file.</summary>
    public string _pLocalRequestPath => _baseRequest.localFilePath;

    /// <summary>The request that was sent.</summary>
    public APIRequest _pBaseRequest => _baseRequest;

    private void OnSuccess(APIRequest request)
    {
        if (request._pHasResponse && request._pResponseString != null)
        {
            _onSuccessCallback?.Invoke(request);
            return;
        }
        TramloFacade.Log(DATA_FAILED_RESPONSE);
        _onFailCallback?.Invoke(null);
    }

    private void OnFail(APIRequest request) => _onFailCallback?.Invoke(null);
}
