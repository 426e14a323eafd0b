using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// What a configuration reply tells the facade: whether the organisation signs in through an
/// identity provider, the provider's address, and the subscription id when the reply names one.
/// Kept per answering host, because the access-code screen probes three domains at once and only
/// the one it makes current may set the facade's values.
/// </summary>
public sealed record ServiceConfiguration(bool HasIdentity, string IdentityLink, string? SubscriptionId)
{
    public const string KEY_SUBSCRIPTION = "ApplicationSubscriptionId";
    /// <summary>The service's text for "no subscription" (exact case).</summary>
    public const string NO_SUBSCRIPTION = "Null";

    /// <summary>The members of a configuration reply; the subscription is none when the reply lacks the member.</summary>
    public static ServiceConfiguration Read(JsonData reply)
    {
        string? subscription = null;
        if (reply.TryGet(KEY_SUBSCRIPTION) is { } member)
        {
            subscription = member.IsString ? member.GetString() : "";
            if (subscription == NO_SUBSCRIPTION) subscription = "";
        }
        return new ServiceConfiguration(
            reply.TryGetBool(GlobalDefines.KEY_IDENTITY, false),
            reply.TryGetString(GlobalDefines.KEY_IDENTITY_URL, ""),
            subscription);
    }

    /// <summary>Sets the facade's values; a reply without a subscription member keeps the facade's.</summary>
    public void ApplyTo(TramloFacade facade)
    {
        facade._hasIdentity = HasIdentity;
        facade._urlIdentity = IdentityLink;
        if (SubscriptionId != null) facade._appSubscriptionId = SubscriptionId;
    }
}
