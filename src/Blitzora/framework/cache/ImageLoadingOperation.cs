/*
 * Downloads a picture, checks that the reply is an accepted image type and hands the picture to
 * the operation's handlers. Load lets the base class vet the address, then starts the request; its
 * callback ends in DispatchError or in Save. Save dispatches at once when nothing is to be kept,
 * and otherwise writes a PNG on a worker thread, records it in the cache back on the main thread
 * and only then dispatches.
 */
using System.Globalization;
using Blitzora.Platform;
using Kelvane.Utilities;

namespace Kelvane.Cache;

/// <summary>A picture download; the picture is written to the file store when it has a lifetime.</summary>
public sealed class ImageLoadingOperation(string url, int cacheTime) : LoadingOperation(url, cacheTime)
{
    public static readonly string[] AcceptedContentTypes = ["image/jpg", "image/jpeg", "image/png"];

    public override void Load()
    {
        base.Load();
        // The base class has already dispatched an error for a bad address, which leaves the
        // status Complete, so no request may start.
        if (Status == LoadingStatus.Complete)
        {
            return;
        }

        FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "Load Start Url={0}", Url));
        WebRequestUtilities.GetTexture(Url, request =>
        {
            string? error = null;
            if (!request.Succeeded && request.Result != Blitzora.Platform.Http.HttpTransferResult.Success)
            {
                error = string.Format(CultureInfo.InvariantCulture, "webRequestFailed_error={0}_responseCode={1}", request.Error, request.StatusCode);
            }
            else
            {
                var type = request.ContentType;
                // A substring match that ignores case, so "IMAGE/PNG; q=1" still counts as
                // image/png.
                if (!AcceptedContentTypes.Any(t => type.Contains(t, StringComparison.OrdinalIgnoreCase)))
                {
                    error = string.Format(CultureInfo.InvariantCulture, "Image bad format content-type={0}, url={1}", type, Url);
                }
            }

            var picture = error == null ? request.Texture : null;
            // The type was accepted but no texture came out of the body; the request's own error,
            // possibly null, is what handlers get.
            if (error == null && picture == null)
            {
                error = request.Error;
            }

            if (picture != null)
            {
                Save(picture);
                FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "Load Success Url={0} Time={1}ms", Url, TotalLoadingTimeMs));
            }
            else
            {
                DispatchError(error);
                FileManager.DebugLogWarning(string.Format(CultureInfo.InvariantCulture, "Load Error Url={0} Time={1}ms Error={2}", Url, TotalLoadingTimeMs, error));
            }
        });
    }

    private void Save(WebImage picture)
    {
        if (CacheTime <= 0)
        {
            DispatchComplete(picture);
            return;
        }

        var path = FileManager.GetImagePath(Url);
        FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "SaveFile Url={0} fileName={1} cacheTime={2}", Url, path, CacheTime));
        // Encoded before the task starts, so the worker only touches the finished bytes and the
        // path.
        var png = PngEncoder.Encode(picture.Rgba, picture.Width, picture.Height);
        Task.Run(() =>
        {
            string? failure = null;
            try
            {
                Directory.CreateDirectory(FileManager.ImageDirectory);
                File.WriteAllBytes(path, png);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                failure = e.Message;
            }

            // The cache entry is made only after the write has succeeded, so it does not point to
            // a file that failed to be written.
            MainThreadUtil.RunOnMainThread(() =>
            {
                if (failure == null)
                {
                    FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "SaveInCache Url={0}", Url));
                    // Content holds the file's path, not the image data.
                    var entry = new CacheFileData { Url = Url, ContentType = CacheContentType.ImageFile, Content = path };
                    FileManager.Cache.SetData(CacheKey, FileManager.Encode(entry), CacheTime, CacheContentType.ImageFile);
                }
                else
                {
                    Blitzora.Platform.Log.Warning("FileManager - Save() could not write " + path + " : " + failure);
                }

                // A failed write costs only the cache entry; handlers still receive the downloaded
                // picture.
                DispatchComplete(picture);
                FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "Write file complete Url={0}", Url));
            });
        });
    }
}
