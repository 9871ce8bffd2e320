/*
 * Carries the settings of one ad request to the load methods of IAdNative, which take an AdSlot. A
 * caller chains the builder's setters in any order and ends with Build; a setting left out keeps
 * its default. The properties are init-only, so a finished slot can be shared without later
 * changes showing in it.
 */
namespace SevenTails.Platform.Ads;

/// <summary>
/// Unset must stay first: as value 0 it is what a slot holds when SetOrientation was not called.
/// </summary>
public enum AdOrientation { Unset, Vertical, Horizontal }

public enum NativeAdType { Unset, Banner, Interstitial }

/// <summary>
/// One ad request of the first ad network: where it is placed and what it accepts. Built with
/// <see cref="Builder"/>; image sizes are whole pixels, express view sizes decimals where a height of
/// 0 lets the ad choose.
/// </summary>
public sealed record AdSlot
{
    public string CodeId { get; init; } = "";
    public bool SupportDeepLink { get; init; }
    public int ImageWidth { get; init; }
    public int ImageHeight { get; init; }
    public float ExpressWidth { get; init; }
    public float ExpressHeight { get; init; }
    /// <summary>
    /// Without this initializer, a request that sets no count would carry 0.
    /// </summary>
    public int AdCount { get; init; } = 1;
    public NativeAdType NativeAdType { get; init; }
    public string? RewardName { get; init; }
    public int RewardAmount { get; init; }
    public string? UserId { get; init; }
    public string? MediaExtra { get; init; }
    public AdOrientation Orientation { get; init; }

    /// <summary>Builds a slot step by step.</summary>
    public sealed class Builder
    {
        /// <summary>
        /// Each setter swaps in a changed copy through "with", leaving the previous record
        /// untouched.
        /// </summary>
        AdSlot _slot = new();

        public Builder SetCodeId(string id) { _slot = _slot with { CodeId = id }; return this; }
        public Builder SetSupportDeepLink(bool on) { _slot = _slot with { SupportDeepLink = on }; return this; }
        public Builder SetImageAcceptedSize(int width, int height) { _slot = _slot with { ImageWidth = width, ImageHeight = height }; return this; }
        public Builder SetExpressViewAcceptedSize(float width, float height) { _slot = _slot with { ExpressWidth = width, ExpressHeight = height }; return this; }
        public Builder SetAdCount(int count) { _slot = _slot with { AdCount = count }; return this; }
        public Builder SetNativeAdType(NativeAdType type) { _slot = _slot with { NativeAdType = type }; return this; }
        public Builder SetRewardName(string name) { _slot = _slot with { RewardName = name }; return this; }
        public Builder SetRewardAmount(int amount) { _slot = _slot with { RewardAmount = amount }; return this; }
        public Builder SetUserID(string id) { _slot = _slot with { UserId = id }; return this; }
        public Builder SetMediaExtra(string extra) { _slot = _slot with { MediaExtra = extra }; return this; }
        public Builder SetOrientation(AdOrientation orientation) { _slot = _slot with { Orientation = orientation }; return this; }
        /// <summary>
        /// Returns the current record unchecked and uncopied. The builder stays usable: Build after
        /// SetAdCount(3), then SetAdCount(1), leaves the first slot at 3.
        /// </summary>
        public AdSlot Build() => _slot;
    }
}
