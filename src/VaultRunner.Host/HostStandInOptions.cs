namespace VaultRunner.Host;

/// <summary>How the host stand-in behaves; the failure switches may be changed while it runs.</summary>
public sealed class HostStandInOptions
{
    /// <summary>The platform account the login returns; stable per data folder (see <see cref="AccountStore"/>).</summary>
    public string AccountId { get; set; } = "";

    public string NickName { get; set; } = "Player";

    /// <summary>When set, every login fails with this code instead of succeeding.</summary>
    public string? LoginFailureCode { get; set; }

    /// <summary>When set, rewarded-video and interstitial loads fail.</summary>
    public bool RewardLoadsFail { get; set; }

    public bool InterLoadsFail { get; set; }

    /// <summary>Real seconds the platform login takes to answer.</summary>
    public double LoginSeconds { get; set; } = 0.2;

    /// <summary>Real seconds an advert takes to load.</summary>
    public double LoadSeconds { get; set; } = 1.0;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public double RewardVideoSeconds { get; set; } = 5.0;

    /// <summary>Real seconds after an advert closed before the host asks the game to load the next.</summary>
    public double ReloadRequestSeconds { get; set; } = 0.5;

    /// <summary>
    /// Real seconds an ad network takes to fill its full-screen slot again: after a native
    /// interstitial or an interstitial has shown, neither is at hand again until this has passed.
    /// </summary>
    public double FullScreenFillSeconds { get; set; } = 120;
}
