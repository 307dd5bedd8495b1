namespace BubbleBay.Ads;

// The values the advert networks hand the app and take from it. Our local network layers stand
// where the phone SDKs would; these are their shapes, as the advert framework reads them.

/// <summary>The paid value of one AdMob impression.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision = AdValuePrecision.Estimated)
{
    /// <summary><see cref="Value"/> is in micros of <see cref="CurrencyCode"/>.</summary>
    public long ValueMicros => Value;
}

public enum AdValuePrecision { Unknown, Estimated, PublisherProvided, Precise }

/// <summary>The impression-level revenue record of one LevelPlay impression; revenue may be absent.</summary>
public sealed record ImpressionData(
    string AuctionId = "",
    string AdUnit = "",
    string AdNetwork = "",
    string InstanceName = "",
    string InstanceId = "",
    string Placement = "",
    double? Revenue = null);

/// <summary>Where an AdMob banner sits.</summary>
public enum AdPosition { Top, Bottom, TopLeft, TopRight, BottomLeft, BottomRight, Center }

/// <summary>Where a LevelPlay banner sits.</summary>
public enum LevelPlayBannerPosition { TopCenter, BottomCenter }

/// <summary>LevelPlay banner sizes; <see cref="SMART"/> picks the standard or leaderboard strip by screen width.</summary>
public enum LevelPlayBannerSize { SMART, BANNER, LARGE, RECTANGLE }
