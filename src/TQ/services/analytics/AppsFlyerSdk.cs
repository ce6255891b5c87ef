/*
 * Wraps the attribution SDK and hands it the analytics ids, so that records of both services can
 * be matched to one user.
 */
using Engine;

namespace TQ;

/// <summary>The attribution calls, tied to the analytics user through the additional data.</summary>
public class AppsFlyerSdk
{
    static IAttributionSdk Sdk => NativePlatform.Attribution;

    public void Init()
    {
        Sdk.SetAdditionalData(new Dictionary<string, string> { ["ta_distinct_id"] = NativePlatform.Analytics.GetDistinctId("") });
        // Both ids are handed over before StartSdk, so the SDK starts with them.
        Sdk.SetCustomerUserId(NativePlatform.Analytics.GetDeviceId());
        Sdk.StartSdk();
    }

    /// <summary>
    /// Builds the whole map again, with the distinct id read afresh, instead of sending the account
    /// id alone.
    /// </summary>
    public void SetTaAccountId(string accountId) =>
        Sdk.SetAdditionalData(new Dictionary<string, string>
        {
            ["ta_distinct_id"] = NativePlatform.Analytics.GetDistinctId(""),
            ["ta_account_id"] = accountId,
        });

    public void SendEvent(string eventName, Dictionary<string, string> properties) => Sdk.SendEvent(eventName, properties);
}
