namespace Engine.Platform.Native;

/// <summary>The ad-mediation SDK's record of one ad impression.</summary>
public sealed class AdInfo
{
    public string AdUnitIdentifier { get; set; }
    public string AdFormat { get; set; }
    public string NetworkName { get; set; }
    public string NetworkPlacement { get; set; }
    public string Placement { get; set; }
    public double Revenue { get; set; }
}

/// <summary>The ad-mediation SDK's record of a failed load or display.</summary>
public sealed class AdErrorInfo
{
    public int Code { get; set; }
    public string Message { get; set; }
}

/// <summary>The reward of a rewarded ad.</summary>
public sealed class AdReward
{
    public string Label { get; set; }
    public int Amount { get; set; }
}

/// <summary>The ad-mediation SDK's configuration once it is initialised.</summary>
public sealed class AdSdkConfiguration
{
    public string CountryCode { get; set; }
}
