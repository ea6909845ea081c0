using System.Threading.RateLimiting;

namespace Blitzora.Server.Backend;

/// <summary>
/// Fixed one-minute windows: sign-ins, uploads, analytics batches and bytes per client address; guest sign-ins per
/// device; room-code checks and ratings per user.
/// </summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> login;
    private readonly PartitionedRateLimiter<string> loginDevice;
    private readonly PartitionedRateLimiter<string> rateApp;
    private readonly PartitionedRateLimiter<string> checkCode;
    private readonly PartitionedRateLimiter<string> upload;
    private readonly PartitionedRateLimiter<string> analytics;
    private readonly PartitionedRateLimiter<string> analyticsBytes;
    private readonly int analyticsBytesPerMinute;

    public RateLimits(BackendOptions options)
    {
        login = Create(options.LoginPerMinute);
        loginDevice = Create(options.LoginPerDevicePerMinute);
        rateApp = Create(options.RateAppPerMinute);
        checkCode = Create(options.CheckCodePerMinute);
        upload = Create(options.UploadPerMinute);
        analytics = Create(options.AnalyticsPerMinute);
        analyticsBytesPerMinute = options.AnalyticsBytesPerMinute;
        analyticsBytes = Create(options.AnalyticsBytesPerMinute);
    }

    private static PartitionedRateLimiter<string> Create(int permitsPerMinute) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permitsPerMinute,
            Window = TimeSpan.FromMinutes(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));

    public bool TryLogin(string clientAddress) => Acquire(login, clientAddress);

    /// <summary>Guest sign-ins of one device, keyed by a hash of its id (never the id itself).</summary>
    public bool TryLoginDevice(string deviceKey) => Acquire(loginDevice, deviceKey);

    public bool TryRateApp(long userId) => Acquire(rateApp, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool TryCheckCode(long userId) => Acquire(checkCode, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool TryUpload(string clientAddress) => Acquire(upload, clientAddress);

    public bool TryAnalytics(string clientAddress) => Acquire(analytics, clientAddress);

    /// <summary>Bytes an address may add to the analytics table this minute; a batch over the whole minute's share never fits.</summary>
    public bool TryAnalyticsBytes(string clientAddress, long bytes) =>
        bytes <= analyticsBytesPerMinute && Acquire(analyticsBytes, clientAddress, (int)Math.Max(1, bytes));

    public bool AnalyticsBatchFits(long bytes) => bytes <= analyticsBytesPerMinute;

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key, int permits = 1)
    {
        using var lease = limiter.AttemptAcquire(key, permits);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        login.Dispose();
        loginDevice.Dispose();
        rateApp.Dispose();
        checkCode.Dispose();
        upload.Dispose();
        analytics.Dispose();
        analyticsBytes.Dispose();
    }
}
