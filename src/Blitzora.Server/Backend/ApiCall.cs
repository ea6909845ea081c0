using Blitzora.Server.Domain;
using Blitzora.Server.Store;

namespace Blitzora.Server.Backend;

/// <summary>One API request as the handlers see it: its form fields and, on authenticated routes, the caller.</summary>
internal sealed class ApiCall(HttpContext http, IFormCollection form, long? userId)
{
    public HttpContext Http { get; } = http;
    public IFormCollection Form { get; } = form;
    public long? MaybeUserId { get; } = userId;
    public long UserId => MaybeUserId ?? throw new InvalidOperationException("This route is not authenticated.");
    public IServiceProvider Services => Http.RequestServices;
    public BlitzoraStore Store => Services.GetRequiredService<BlitzoraStore>();
    public BackendOptions Options => Services.GetRequiredService<BackendOptions>();

    /// <summary>The field's value; null when absent. A field sent twice counts as malformed.</summary>
    public string? Field(string name)
    {
        if (!Form.TryGetValue(name, out var values) || values.Count == 0)
        {
            return null;
        }
        if (values.Count > 1)
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, $"field '{name}' sent more than once");
        }
        var value = values[0] ?? "";
        // The form reader replaces bytes that are not UTF-8 with U+FFFD; such a value is refused rather than stored mangled.
        return value.Contains('\uFFFD') ? throw new ApiRefusal(ErrorCodes.InvalidParameter, $"field '{name}' is not valid UTF-8") : value;
    }

    /// <summary>The field, which must be present with 1 to maxLength characters and no control characters.</summary>
    public string Required(string name, int maxLength)
    {
        var value = Field(name);
        if (string.IsNullOrEmpty(value) || value.Length > maxLength || value.Any(char.IsControl))
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, $"field '{name}' missing or malformed");
        }
        return value;
    }

    public string Optional(string name, int maxLength, string fallback = "")
    {
        var value = Field(name);
        if (value == null)
        {
            return fallback;
        }
        if (value.Length > maxLength)
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, $"field '{name}' too long");
        }
        return value;
    }

    public int RequiredInt(string name, int min, int max) =>
        Validation.TryParseInt(Field(name), min, max, out var value)
            ? value
            : throw new ApiRefusal(ErrorCodes.InvalidParameter, $"field '{name}' must be an integer from {min} to {max}");

    /// <summary>The address clients use to reach this server: the setting, or the one this request came in on.</summary>
    public string BaseUrl => Options.PublicBaseUrl is { Length: > 0 } configured
        ? configured
        : $"{Http.Request.Scheme}://{Http.Request.Host.ToUriComponent()}";

    /// <summary>The whole body, refused when it passes the cap (also enforced by the server while reading).</summary>
    public async Task<byte[]> RawBodyAsync(long maxBytes)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await Http.Request.Body.ReadAsync(chunk, Http.RequestAborted)) > 0)
            {
                if (buffer.Length + read > maxBytes)
                {
                    throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"body over {maxBytes} bytes");
                }
                buffer.Write(chunk, 0, read);
            }
        }
        catch (IOException ex) when (ex is not BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge })
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, "unreadable body: " + ex.Message);
        }
        return buffer.ToArray();
    }

    public string InviteBaseUrl => Options.InviteBaseUrl is { Length: > 0 } configured ? configured : BaseUrl;
}
