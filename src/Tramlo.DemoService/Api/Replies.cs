using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Tramlo.DemoService.Api;

/// <summary>
/// How the service answers. Every reply body of the API is JSON that begins with "{" or "[" (no
/// byte-order mark, no blank first). A refusal is status 200 with a "Message" member, so the app
/// shows it; a status of 400 or more means the request itself failed (the app moves on).
/// </summary>
public static class Replies
{
    public const string JSON = "application/json; charset=utf-8";
    public const string HTML = "text/html; charset=utf-8";

    /// <summary>Non-ASCII text is written as it is (the replies are JSON, never HTML).</summary>
    private static readonly JsonWriterOptions _cWriter = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static Task Json(HttpContext context, JsonNode body, int status = StatusCodes.Status200OK, string cacheControl = "no-store")
    {
        var buffer = new ArrayBufferWriter<byte>(1024);
        using (var writer = new Utf8JsonWriter(buffer, _cWriter)) body.WriteTo(writer);
        return Write(context, status, JSON, buffer.WrittenSpan.ToArray(), cacheControl);
    }

    /// <summary>A refusal the app reads: 200 with "Message".</summary>
    public static Task Refusal(HttpContext context, string message) =>
        Json(context, new JsonObject { ["Message"] = message });

    /// <summary>A failed request: the status, and a "Message" for whoever reads it.</summary>
    public static Task Failure(HttpContext context, int status, string message)
    {
        if (status == StatusCodes.Status401Unauthorized) context.Response.Headers.WWWAuthenticate = "Basic realm=\"demo\", Bearer";
        return Json(context, new JsonObject { ["Message"] = message }, status);
    }

    public static Task Html(HttpContext context, string html, int status = StatusCodes.Status200OK) =>
        Write(context, status, HTML, Encoding.UTF8.GetBytes(html));

    /// <summary>A file: packages, documents and images may be kept by the client for an hour.</summary>
    public static Task Bytes(HttpContext context, string contentType, byte[] body, string cacheControl = "max-age=3600") =>
        Write(context, StatusCodes.Status200OK, contentType, body, cacheControl);

    public static Task Write(HttpContext context, int status, string contentType, byte[] body, string cacheControl = "no-store")
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength = body.Length;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.CacheControl = cacheControl;
        return context.Request.Method == HttpMethods.Head ? Task.CompletedTask : response.Body.WriteAsync(body).AsTask();
    }

    /// <summary>A plain page, its texts escaped.</summary>
    public static string Page(string title, string bodyHtml) =>
        "<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><meta name=\"viewport\" content=\"width=device-width, initial-scale=1\">"
        + "<title>" + HtmlEncoder.Default.Encode(title) + "</title><style>body{font-family:sans-serif;max-width:32em;margin:2em auto;padding:0 1em;color:#1d2733}"
        + "input,button{font-size:1em;padding:.5em;margin:.3em 0}label{display:block;margin-top:.6em}.error{color:#b03a2e}</style></head><body>"
        + bodyHtml + "</body></html>";

    public static string Escape(string text) => HtmlEncoder.Default.Encode(text);
}
