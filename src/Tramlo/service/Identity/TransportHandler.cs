using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// The OpenID Connect client's HTTP handler: every exchange goes through the app's HTTP layer
/// (<see cref="Http.Transport"/>), so the provider is reached with the same TLS check (the system's
/// roots plus the "http.extraTrustedRoot" authority, never accept-all) and the same connect map as
/// the service calls. Redirects are not followed.
/// </summary>
internal sealed class TransportHandler : HttpMessageHandler
{
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
        Http.Transport.SendAsync(request, false, cancellationToken);
}
