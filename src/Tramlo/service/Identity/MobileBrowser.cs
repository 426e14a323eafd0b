using Duende.IdentityModel.OidcClient.Browser;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The sign-in browser the OpenID Connect client drives: it shows the provider's start address
/// (<see cref="Launch"/>) and waits for the provider's redirect, which reaches it through
/// <see cref="OnAuthReply"/> (from the loopback listener, or from the platform). A hidden request
/// (the end of the session) opens no window: the address is fetched through the HTTP layer.
/// </summary>
public abstract class MobileBrowser : IBrowser
{
    private TaskCompletionSource<BrowserResult>? _task;

    private int _replies;

    /// <summary>How many redirects ended a wait so far; a change tells the sign-in screen one came in.</summary>
    public int _pReplies => _replies;

    public virtual Task<BrowserResult> InvokeAsync(BrowserOptions options, CancellationToken cancellationToken = default)
    {
        var task = new TaskCompletionSource<BrowserResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        _task = task;
        if (options.DisplayMode == DisplayMode.Hidden)
        {
            _ = FetchQuietly(options.StartUrl, task, cancellationToken);
            return task.Task;
        }
        // The client's own browser time-out and cancellation end the wait as the user's cancel.
        var timeout = options.Timeout > TimeSpan.Zero ? options.Timeout : TimeSpan.FromMinutes(5);
        _ = Task.Delay(timeout, cancellationToken).ContinueWith(_ =>
            task.TrySetResult(new BrowserResult { ResultType = BrowserResultType.Timeout, Error = "The sign-in took too long." }), TaskScheduler.Default);
        Launch(options.StartUrl);
        return task.Task;
    }

    /// <summary>Shows the address to the user.</summary>
    public abstract void Launch(string url);

    /// <summary>Closes what <see cref="Launch"/> showed, where the browser can.</summary>
    public virtual void Dismiss() { }

    /// <summary>
    /// The provider's redirect (the full address) arrived; none means no redirect came, which makes
    /// the pending sign-in fail. The reply carries the code and is never logged.
    /// </summary>
    public void OnAuthReply(string? value)
    {
        Log.Info("MobileBrowser.OnAuthReply: ");
        var task = _task;
        if (task == null) return;
        if (value == null)
            task.TrySetResult(new BrowserResult { ResultType = BrowserResultType.UnknownError, Error = "No reply from the sign-in page." });
        else if (task.TrySetResult(new BrowserResult { ResultType = BrowserResultType.Success, Response = value }))
            _replies++;
    }

    private static async Task FetchQuietly(string url, TaskCompletionSource<BrowserResult> task, CancellationToken cancellationToken)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Http.Transport.SendAsync(request, false, cancellationToken).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            task.TrySetResult(status < 400
                ? new BrowserResult { ResultType = BrowserResultType.Success, Response = url }
                : new BrowserResult { ResultType = BrowserResultType.HttpError, Error = "HTTP " + status });
        }
        catch (Exception e)
        {
            task.TrySetResult(new BrowserResult { ResultType = BrowserResultType.HttpError, Error = e.Message });
        }
    }
}

/// <summary>The desktop's sign-in browser: the user's system browser, through the OS services (http and https only, no shell).</summary>
public sealed class SystemBrowser : MobileBrowser
{
    public override void Launch(string url)
    {
        if (!OsServices.OpenUrl(url)) OnAuthReply(null);
    }
}
