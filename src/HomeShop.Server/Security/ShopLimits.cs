namespace HomeShop.Server.Security;

/// <summary>
/// The server's throttles, as settings. The defaults suit a shop on the internet; the embedded
/// server keeps them, and test fixtures that register many accounts from one address raise them.
/// </summary>
public sealed record ShopLimits
{
    /// <summary>
    /// Account requests (register, reset, login by password or code, SMS send and check) one client
    /// address may make per <see cref="AccountRequestWindow"/>, whichever mobile they name.
    /// </summary>
    public int AccountRequestsPerAddress { get; init; } = 30;
    public TimeSpan AccountRequestWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Wrong passwords and wrong login codes one client address may send per <see cref="LoginFailureWindow"/>, across all mobiles.</summary>
    public int LoginFailuresPerAddress { get; init; } = 20;
    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromHours(1);

    /// <summary>
    /// How long a client refused by the per-address throttles waits for its answer (real time,
    /// whatever the shop's clock), so that a refused client cannot keep the server busy refusing.
    /// </summary>
    public TimeSpan ThrottledAnswerDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Password hashes computed at once: each costs tens of milliseconds of CPU, so they never take every core.</summary>
    public int ConcurrentPasswordHashes { get; init; } = Math.Max(1, Environment.ProcessorCount / 4);

    /// <summary>Avatars decoded at once: a large picture takes tens of megabytes while it is decoded.</summary>
    public int ConcurrentAvatarDecodes { get; init; } = 2;

    /// <summary>Requests waiting for a hash or a decode beyond this many are refused at once as busy.</summary>
    public int WaitingWork { get; init; } = 64;

    /// <summary>The largest avatar accepted, in pixels by its header (width × height).</summary>
    public long MaxAvatarPixels { get; init; } = 16_000_000;

    /// <summary>The longest side of an avatar accepted, in pixels by its header.</summary>
    public int MaxAvatarSide { get; init; } = 16_384;

    /// <summary>
    /// SMS codes the whole shop sends per minute and per hour, whichever mobiles and addresses ask:
    /// each costs money at a real gateway, so a flood from many addresses must not turn into a bill.
    /// Beyond either, "/login/send" refuses. Shared by every instance on one PostgreSQL database.
    /// </summary>
    public int SmsPerMinute { get; init; } = 60;
    public int SmsPerHour { get; init; } = 1000;

    /// <summary>
    /// Bytes of upload bodies (avatars) read into memory at once, over all requests. An upload is
    /// admitted against this by its declared length before its body is read; the rest wait their
    /// turn without reading, so a burst of large uploads cannot take the memory.
    /// </summary>
    public long UploadBufferBytes { get; init; } = 48L * 1024 * 1024;

    /// <summary>Uploads waiting for room in <see cref="UploadBufferBytes"/> beyond this many are refused at once as busy.</summary>
    public int WaitingUploads { get; init; } = 512;

    /// <summary>
    /// Throttle keys (addresses, mobiles, devices) kept in memory on SQLite. When this many are
    /// live even after the stale ones are swept out, a new key is refused rather than stored.
    /// </summary>
    public int ThrottleKeysInMemory { get; init; } = 1_000_000;
}
