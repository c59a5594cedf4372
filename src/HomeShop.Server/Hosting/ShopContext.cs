using HomeShop.Server.Accounts;
using HomeShop.Server.Catalogue;
using HomeShop.Server.Catalogue.Pictures;
using HomeShop.Server.Data;
using HomeShop.Server.Payment;
using HomeShop.Server.Security;

namespace HomeShop.Server.Hosting;

/// <summary>The parts of one running shop, handed to the endpoint groups.</summary>
public sealed class ShopContext
{
    public required Database Database { get; init; }
    public required TimeProvider Clock { get; init; }
    public required Sessions Sessions { get; init; }
    public required RateLimiter Limiter { get; init; }
    public required SmsCodes SmsCodes { get; init; }
    public required DeviceCookies Devices { get; init; }
    /// <summary>Room for upload bodies in memory (<see cref="ShopLimits.UploadBufferBytes"/>).</summary>
    public required UploadBudget Uploads { get; init; }
    public required CatalogueStore Catalogue { get; init; }
    public required PictureStore Pictures { get; init; }
    public required PaySigner Payments { get; init; }
    public required ShopLimits Limits { get; init; }
    /// <summary>Password hashing, a few at a time (<see cref="ShopLimits.ConcurrentPasswordHashes"/>).</summary>
    public required BoundedWork PasswordWork { get; init; }
    /// <summary>Avatar decoding, a few at a time (<see cref="ShopLimits.ConcurrentAvatarDecodes"/>).</summary>
    public required BoundedWork AvatarWork { get; init; }

    /// <summary>Each user's favourite goods ids, read on demand and kept for a moment (see FavouriteEndpoints).</summary>
    public FreshCache<long, IReadOnlySet<int>> Favourites { get; } = new();

    public long Now => Clock.GetUtcNow().ToUnixTimeSeconds();
}
