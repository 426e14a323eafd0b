using Tramlo.Core;
using Tramlo.Platform;

namespace Tramlo.Service;

/// <summary>
/// Reading a service reply: the text of a finished request as a JSON value, without ever raising
/// (a reply that is not JSON, such as an error page, reads as none), and the service's refusal, the
/// top-level "Message" member.
/// </summary>
public static class ServiceReply
{
    /// <summary>The reply text parsed; none for no request, an empty text or a text that is not JSON.</summary>
    public static JsonData? Parse(APIRequest? request) => Parse(request?._pResponseString);

    public static JsonData? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            return Extensions.LoadJson(text);
        }
        catch (JsonParseException)
        {
            return null;
        }
    }

    /// <summary>Whether the reply carries "Message": the service refused the call.</summary>
    public static bool IsRefusal(JsonData? reply) => reply.TryGet(GlobalDefines.RESPONSE_MSG) != null;

    /// <summary>The refusal's text: the string "Message", "" when there is none.</summary>
    public static string Message(JsonData? reply) => reply.TryGetString(GlobalDefines.RESPONSE_MSG, "");
}
