/*
 * Downloads text and hands it to the operation's handlers, storing it first when CacheTime is
 * positive. Load relies on the base class to reject bad addresses, and the request's callback then
 * ends in exactly one dispatch, success or error.
 */
using System.Globalization;
using Kelvane.Utilities;

namespace Kelvane.Cache;

/// <summary>A text download; the text is kept in the file store when it has a lifetime.</summary>
public sealed class TextLoadingOperation(string url, int cacheTime) : LoadingOperation(url, cacheTime)
{
    public override void Load()
    {
        base.Load();
        // Complete here means the base class already reported a bad address.
        if (Status == LoadingStatus.Complete)
        {
            return;
        }

        FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "Load Start Url={0}", Url));
        WebRequestUtilities.Get(Url, request =>
        {
            var text = request.Text;
            // An empty body counts as a failure even when the request succeeded.
            if (request.Succeeded && !string.IsNullOrEmpty(text))
            {
                if (CacheTime > 0)
                {
                    var entry = new CacheFileData { Url = Url, ContentType = CacheContentType.Text, Content = text };
                    FileManager.Cache.SetData(CacheKey, FileManager.Encode(entry), CacheTime, CacheContentType.Text);
                }

                DispatchComplete(text);
                FileManager.DebugLog(string.Format(CultureInfo.InvariantCulture, "Load Success Url={0} Time={1}ms", Url, TotalLoadingTimeMs));
                return;
            }

            // Null marks the case of a successful request with no text, since there is no
            // transport error to report.
            var error = request.Succeeded ? null : string.Format(CultureInfo.InvariantCulture, "webRequestFailed_error={0}_responseCode={1}", request.Error, request.StatusCode);
            DispatchError(error);
            FileManager.DebugLogWarning(string.Format(CultureInfo.InvariantCulture, "Load Error Url={0} Time={1}ms Error={2}", Url, TotalLoadingTimeMs, error));
        });
    }
}
