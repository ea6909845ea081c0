namespace Kelvane.BugReport;

/// <summary>Puts a screenshot where the report can point at it.</summary>
public interface IScreenshotUploader
{
    /// <summary>The address of the last successful upload; read after <see cref="UploadImage"/> has finished.</summary>
    string? HostedUrl { get; }

    /// <summary>Uploads PNG bytes; <paramref name="done"/> runs on the main thread when the upload has ended.</summary>
    void UploadImage(byte[] png, Action done);
}
