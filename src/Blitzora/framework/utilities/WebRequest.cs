using Blitzora.Platform.Http;
using StbImageSharp;

namespace Kelvane.Utilities;

/// <summary>
/// A finished plain web request, handed to its callback. It is released when the callback returns: read the status,
/// text or image during the call.
/// </summary>
public sealed class WebRequest
{
    private IHttpTransfer? transfer;
    private WebImage? image;
    private string? imageError;

    internal WebRequest(Uri url, IHttpTransfer transfer, bool decodeImage)
    {
        Url = url;
        this.transfer = transfer;
        if (decodeImage && transfer.Result == HttpTransferResult.Success && transfer.Data is { Length: > 0 } data)
        {
            try
            {
                var decoded = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
                image = new WebImage(decoded.Width, decoded.Height, decoded.Data);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NotSupportedException)
            {
                imageError = "Image decoding failed : " + e.Message;
            }
        }
        else if (decodeImage && transfer.Result == HttpTransferResult.Success)
        {
            imageError = "Image decoding failed : empty answer";
        }
    }

    public Uri Url { get; }

    public bool IsReleased => transfer == null;

    /// <summary>True when the server answered with a success status (and, for pictures, the picture decoded).</summary>
    public bool Succeeded => transfer is { Result: HttpTransferResult.Success } && imageError == null;

    public HttpTransferResult Result => transfer?.Result ?? HttpTransferResult.ConnectionError;

    public int StatusCode => transfer?.StatusCode ?? 0;

    public string? Error => transfer == null ? "released" : imageError ?? transfer.Error;

    public string? Text => transfer?.Text;

    /// <summary>The answer's content type header; empty when absent.</summary>
    public string ContentType => transfer?.ContentType ?? string.Empty;

    public byte[]? Data => transfer?.Data;

    public WebImage? Texture => transfer == null ? null : image;

    internal void Release()
    {
        transfer?.Dispose();
        transfer = null;
        image = null;
    }
}
