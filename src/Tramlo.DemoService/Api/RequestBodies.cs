using Microsoft.AspNetCore.Http;

namespace Tramlo.DemoService.Api;

/// <summary>Reads URL-encoded forms; anything else, or a form that does not read, gives none.</summary>
public static class FormReader
{
    public const int MAX_FORM_BYTES = 64 * 1024;

    public static async Task<IFormCollection?> Read(HttpContext context)
    {
        var request = context.Request;
        if (!request.HasFormContentType) return null;
        if (request.ContentLength > MAX_FORM_BYTES) return null;
        try
        {
            return await request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}

/// <summary>Reads a raw body up to a bound; a larger body gives none without reading it all.</summary>
public static class BodyReader
{
    public static async Task<byte[]?> ReadBounded(HttpContext context, int maxBytes)
    {
        if (context.Request.ContentLength > maxBytes) return null;
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int read;
            try
            {
                read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted);
            }
            catch (BadHttpRequestException)
            {
                return null;
            }
            if (read == 0) return buffer.ToArray();
            if (buffer.Length + read > maxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
    }
}
