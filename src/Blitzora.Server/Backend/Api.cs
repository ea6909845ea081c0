/*
 * Runs API requests through one pipeline and builds their JSON answers. RunAsync caps the body,
 * reads the form, resolves the "Authkey" header to a user, then calls the handler with an ApiCall.
 * Code below it signals a bad request by throwing ApiRefusal, which RunAsync turns into a Failure
 * answer. The cap has to be set before anything reads the body. Refusals answer with status 200
 * unless they carry another one, so clients must look at "success" and "error".
 */
using System.Text.Json.Nodes;
using Blitzora.Server.Domain;
using Blitzora.Server.Store;
using Microsoft.AspNetCore.Http.Features;

namespace Blitzora.Server.Backend;

internal static class Api
{
    private static readonly string[] Post = ["POST"];

    public static IResult Json(JsonObject body, int status = StatusCodes.Status200OK) =>
        Results.Text(body.ToJsonString(), "application/json; charset=utf-8", System.Text.Encoding.UTF8, status);

    /// <summary>
    /// Moves the entries of fields into the answer, which leaves the caller's object empty. An
    /// entry named "success" would replace the flag.
    /// </summary>
    public static IResult Success(JsonObject? fields = null)
    {
        var body = new JsonObject { ["success"] = true };
        if (fields != null)
        {
            // A JsonNode can have only one parent, so each value is detached before it is attached
            // to body; the ToArray snapshot allows removal during the loop.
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

    /// <summary>
    /// A null error means success; with an error, fields is ignored.
    /// </summary>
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
            // A raw body is capped but left unread, and the handler gets an empty form, so
            // ApiCall.Field returns null for every name.
            var form = rawBody && !http.Request.HasFormContentType
                ? LimitBodyAndSkip(http, limit)
                : await ReadFormAsync(http, limit, multipart);
            long? userId = null;
            // The key is looked up on open routes too, which lets their handlers see the caller in
            // MaybeUserId.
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
            // Reached when the server's own cap trips during a raw body read; it gives the same
            // answer as an oversized declared length.
            logger.LogWarning("Api - Run() {Path} refused {Code}: {Detail}", http.Request.Path.Value, ErrorCodes.PayloadTooLarge, ex.Message);
            return Failure(ErrorCodes.PayloadTooLarge);
        }
        catch (OperationCanceledException) when (http.RequestAborted.IsCancellationRequested)
        {
            // The client has gone, so there is nobody to answer. Any other cancellation falls
            // through to the 500 below.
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
        // A request without a body often has no content type either, so this test must precede the
        // content type check.
        if (request.ContentLength == 0 || (request.ContentLength == null && !request.Headers.TransferEncoding.Any()))
        {
            return FormCollection.Empty;
        }
        if (!request.HasFormContentType || (!multipart && request.ContentType?.StartsWith("multipart/", StringComparison.OrdinalIgnoreCase) == true))
        {
            throw new ApiRefusal(ErrorCodes.InvalidParameter, "the body must be a url-encoded form");
        }
        // Installed before the form is read, since these limits would have no effect on a form
        // already parsed. The value limit is an int, hence the clamp of the long cap.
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
            // BadHttpRequestException is also an IOException, so the 413 case must be caught
            // before the general one.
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
        // A chunked body has a null ContentLength, which makes this comparison false; only the
        // server limit set below then stops it.
        if (http.Request.ContentLength > maxBodyBytes)
        {
            throw new ApiRefusal(ErrorCodes.PayloadTooLarge, $"body of {http.Request.ContentLength} bytes");
        }
        var feature = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // The limit becomes read-only once reading has begun, and setting it then would throw.
        if (feature is { IsReadOnly: false })
        {
            feature.MaxRequestBodySize = maxBodyBytes;
        }
    }
}
