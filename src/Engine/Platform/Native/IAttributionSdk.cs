namespace Engine.Platform.Native;

/// <summary>The attribution SDK with its revenue module; its callbacks run on the main thread.</summary>
public interface IAttributionSdk
{
    event Action<string> ConversionDataSuccess;
    event Action<string> ConversionDataFail;
    event Action<string> AppOpenAttribution;
    event Action<string> AppOpenAttributionFailure;
    /// <summary>The SDK's report of a response to a request of its own: status code and error description.</summary>
    event Action<int, string> RequestResponse;

    void SetIsDebug(bool debug);
    void InitSdk(string devKey, bool conversionDataReceiver);
    void StartSdk();
    void SetAdditionalData(Dictionary<string, string> data);
    void SetCustomerUserId(string id);
    void SendEvent(string eventName, Dictionary<string, string> properties);

    void StartAdRevenue();
    void LogAdRevenue(string monetizationNetwork, int mediationNetwork, double eventRevenue, string currency, Dictionary<string, string> additionalParameters);
}
