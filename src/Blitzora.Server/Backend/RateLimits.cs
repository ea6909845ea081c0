using System.Threading.RateLimiting;

namespace Blitzora.Server.Backend;

/// <summary>Fixed one-minute windows: sign-ins, uploads and analytics batches per client address, room-code checks per user.</summary>
public sealed class RateLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> login;
    private readonly PartitionedRateLimiter<string> checkCode;
    private readonly PartitionedRateLimiter<string> upload;
    private readonly PartitionedRateLimiter<string> analytics;

    public RateLimits(BackendOptions options)
    {
        login = Create(options.LoginPerMinute);
        checkCode = Create(options.CheckCodePerMinute);
        upload = Create(options.UploadPerMinute);
        analytics = Create(options.AnalyticsPerMinute);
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

    public bool TryCheckCode(long userId) => Acquire(checkCode, userId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public bool TryUpload(string clientAddress) => Acquire(upload, clientAddress);

    public bool TryAnalytics(string clientAddress) => Acquire(analytics, clientAddress);

    private static bool Acquire(PartitionedRateLimiter<string> limiter, string key)
    {
        using var lease = limiter.AttemptAcquire(key);
        return lease.IsAcquired;
    }

    public void Dispose()
    {
        login.Dispose();
        checkCode.Dispose();
        upload.Dispose();
        analytics.Dispose();
    }
}
