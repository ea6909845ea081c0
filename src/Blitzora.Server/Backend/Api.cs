using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Microsoft.AspNetCore.Http.Features;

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

/// <summary>A refusal raised while reading a request; answered as "success": false with its code.</summary>
internal sealed class ApiRefusal(string code, string detail, int status = StatusCodes.Status200OK) : Exception(detail)
{
    public string Code { get; } = code;
    public int Status { get; } = status;
}

internal static class Api
{
    private static readonly string[] Post = ["POST"];

    public static IResult Json(JsonObject body, int status = StatusCodes.Status200OK) =>
        Results.Text(body.ToJsonString(), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);

    public static IResult Success(JsonObject? fields = null)
    {
        var body = new JsonObject { ["success"] = true };
        if (fields != null)
        {
            foreach (var (key, value) in fields.ToArray())
            {
                fields.Remove(key);
                body[key] = value;
            }
        }
        return Json(body);
    }

    public static IResult Failure(string code, int status = StatusCodes.Status200OK, JsonObject? fields = null)
    {
        var body = new JsonObject { ["success"] = false, ["error"] = code };
        if (fields != null)
        {
            foreach (var (key, value) in fields.ToArray())
            {
                fields.Remove(key);
                body[key] = value;
            }
        }
        return Json(body, status);
    }

    public static IResult FromError(string? error, JsonObject? fields = null) => error == null ? Success(fields) : Failure(error);

    /// <summary>Maps a form POST route: body cap, form parsing, the "Authkey" check, refusals and the bug guard.</summary>
    public static RouteHandlerBuilder MapApi(this IEndpointRouteBuilder app, string pattern, bool authenticated, Func<ApiCall, Task<IResult>> handler,
        IEnumerable<string>? methods = null) =>
        app.MapMethods(pattern, methods ?? Post, (Func<HttpContext, Task<IResult>>)(http => RunAsync(http, authenticated, handler)));

    /// <param name="bodyLimit">The body cap of this route; the general one when null.</param>
    /// <param name="multipart">Multipart forms are accepted as well as url-encoded ones.</param>
    /// <param name="rawBody">A body that is not a form is left for the handler to read (<see cref="ApiCall.RawBodyAsync"/>).</param>
    public static async Task<IResult> RunAsync(HttpContext http, bool authenticated, Func<ApiCall, Task<IResult>> handler,
        long? bodyLimit = null, bool multipart = false, bool rawBody = false)
    {
        var logger = http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Blitzora.Server.Backend.Api");
        var options = http.RequestServices.GetRequiredService<BackendOptions>();
        try
        {
            var limit = bodyLimit ?? options.MaxBodyBytes;
            var form = rawBody && !http.Request.HasFormContentType
                ? LimitBodyAndSkip(http, limit)
                : await ReadFormAsync(http, limit, multipart);
            long? userId = null;
            var key = http.Request.Headers["Authkey"].ToString();
            if (key.Length > 0)
            {
                userId = await http.RequestServices.GetRequiredService<BlitzoraStore>().AuthenticateUserAsync(key);
            }
            if (authenticated && userId == null)
            {
                return Failure(ErrorCodes.AuthRequired, StatusCodes.Status401Unauthorized);
            }
            return await handler(new ApiCall(http, form, userId));
        }
        catch (ApiRefusal refusal)
        {
            logger.LogWarning("Api - Run() {Path} refused {Code}: {Detail}", http.Request.Path.Value, refusal.Code, refusal.Message);
            return Failure(refusal.Code, refusal.Status);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            logger.LogWarning("Api - Run() {Path} refused {Code}: {Detail}", http.Request.Path.Value, ErrorCodes.PayloadTooLarge, ex.Message);
            return Failure(ErrorCodes.PayloadTooLarge);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            return Results.Empty;
        }
        catch (Exception ex)
        {
            logger.LogError(ex, "Api - Run() {Path} failed", http.Request.Path.Value);
            return Failure(ErrorCodes.ServerError, StatusCodes.Status500InternalServerError);
        }
    }

    /// <summary>Caps the body before it is read and turns unreadable or oversized forms into refusals.</summary>
    public static async Task<IFormCollection> ReadFormAsync(HttpContext http, long maxBodyBytes, bool multipart = false)
    {
        LimitBody(http, maxBodyBytes);
        var request = http.Request;
        if (request.ContentLength == 0 || (request.ContentLength == null && !request.Headers.TransferEncoding.Any()))
        {
            return FormCollection.Empty;
        }
        if (!request.HasFormContentType || (!multipart && request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true))
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, "the body must be a url-encoded form");
        }
        http.Features.Set<IFormFeature>(new FormFeature(request, new FormOptions
        {
            ValueCountLimit = 64,
            KeyLengthLimit = 64,
            ValueLengthLimit = (int)Math.Min(int.MaxValue, maxBodyBytes),
            MultipartBodyLengthLimit = maxBodyBytes,
            MultipartHeadersCountLimit = 16,
            BufferBody = false,
        }));
        try
        {
            return await request.ReadFormAsync(http.RequestAborted);
        }
        catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            throw new ApiRefusal(ErrorCodes.PayloadTooLarge, ex.Message);
        }
        catch (Exception ex) when (ex is InvalidDataException or BadHttpRequestException or IOException or FormatException)
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, "unreadable form: " + ex.Message);
        }
    }

    private static IFormCollection LimitBodyAndSkip(HttpContext http, long maxBodyBytes)
    {
        LimitBody(http, maxBodyBytes);
        return FormCollection.Empty;
    }

    public static void LimitBody(HttpContext http, long maxBodyBytes)
    {
        if (http.Request.ContentLength > maxBodyBytes)
        {
            throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"body of {http.Request.ContentLength} bytes");
        }
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false })
        {
            feature.MaxRequestBodySize = maxBodyBytes;
        }
    }
}
