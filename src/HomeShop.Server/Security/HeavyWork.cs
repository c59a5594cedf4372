namespace HomeShop.Server.Security;

/// <summary>The costly kinds of work, each run a few at a time (<see cref="BoundedWork"/>).</summary>
public sealed class HeavyWork(ShopLimits limits)
{
    /// <summary>Password hashing (<see cref="ShopLimits.ConcurrentPasswordHashes"/>).</summary>
    public BoundedWork PasswordHashing { get; } = new(limits.ConcurrentPasswordHashes, limits.WaitingWork);

    /// <summary>Avatar decoding (<see cref="ShopLimits.ConcurrentAvatarDecodes"/>).</summary>
    public BoundedWork AvatarDecoding { get; } = new(limits.ConcurrentAvatarDecodes, limits.WaitingWork);
}
