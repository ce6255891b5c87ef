/*
 * Supplies the built-in rules as one JSON text, where each rule pairs a class and a method with
 * answers that return a value, send engine messages, or both. The desktop SDK classes and the Java
 * bridge report each call to NativeResponder under a class and method name, and the names in the
 * rules are spelled the same way, for example "AdMediationSdk" with "LoadRewardedAd". Messages to
 * "NativeSdkCallbacks" carry the prefixed event names which those SDK classes subscribe to in
 * their constructors. A name changed on one side only therefore cuts a call off from its reply,
 * and callers that wait for the event hear nothing.
 */
namespace Engine.Platform.Native;

/// <summary>
/// The answers that let the game run on a desktop: sign-ins succeed as a desktop user, consent completes,
/// ads load, the social SDK starts, the RU ad SDK starts and loads. Behaviour files override them rule by rule.
/// </summary>
internal static class DefaultNativeBehaviour
{
    /// <summary>
    /// The raw string keeps every backslash, so nested JSON is escaped once per level. The login
    /// text decodes first to {"head":1,"body":"{\"id\":\"desktop-google-user\"}"}, and its body,
    /// parsed again, gives {"id":"desktop-google-user"}; dropping one level of escapes breaks the
    /// inner parse. Names in braces such as {locale} and {arg0} are placeholders for values known
    /// only at call time: LoadRewardedAd("u1") should be answered with {"adUnitId":"u1"}, which
    /// lets the SDK class mark the right unit as ready. Methods with no rule here, such as
    /// IsRewardedAdReady, are left to the fallback that their caller passes to
    /// NativeResponder.Value.
    /// </summary>
    public const string Json = """
    {
      "rules": [
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "login", "answers": [ { "send": [
          { "object": "SDKManager", "method": "MsgFromAndroidOrIOS", "text": "{\"head\":1,\"body\":\"{\\\"id\\\":\\\"desktop-google-user\\\"}\"}" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "logout", "answers": [ { "send": [
          { "object": "SDKManager", "method": "MsgFromAndroidOrIOS", "text": "{\"head\":3,\"body\":\"\"}" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "vkidLogin", "answers": [ { "send": [
          { "object": "SDKManager", "method": "MsgFromAndroidOrIOS", "text": "{\"head\":55,\"body\":\"{\\\"id\\\":\\\"desktop-vk-user\\\"}\"}" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "vkidLogout", "answers": [ { "send": [
          { "object": "SDKManager", "method": "MsgFromAndroidOrIOS", "text": "{\"head\":57,\"body\":\"\"}" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "getFirebaseToken", "answers": [ { "send": [
          { "object": "SDKManager", "method": "MsgFromAndroidOrIOS", "text": "{\"head\":15,\"body\":\"desktop-push-token\"}" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "initGDPR", "answers": [ { "send": [
          { "object": "SDKManager", "method": "OnUMPFinish", "text": "32" } ] } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "isPrivacyOptionsRequired", "answers": [ { "returns": false } ] },
        { "class": "com.vemo.kl.third.GooglePlugin", "method": "checkInstalled", "answers": [ { "returns": false } ] },
        { "class": "com.vemo.kl.androidlib.VesselUtils", "method": "GetLanguageAndCountry", "answers": [ { "returns": "{locale}" } ] },
        { "class": "com.vemo.kl.androidlib.VesselUtils", "method": "GetTimeZone", "answers": [ { "returns": "{timezone}" } ] },
        { "class": "com.pellcraft.yvo.YVOHelper", "method": "getNotchScreen", "answers": [ { "returns": true, "send": [
          { "object": "KLSDKManager", "method": "GetNotchScreen", "text": "{notch}" } ] } ] },

        { "class": "AdMediationSdk", "method": "InitializeSdk", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "AdMediation.SdkInitialized", "text": "{\"countryCode\":\"US\"}" } ] } ] },
        { "class": "AdMediationSdk", "method": "LoadRewardedAd", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "AdMediation.RewardedAdLoaded", "text": "{\"adUnitId\":\"{arg0}\"}" } ] } ] },
        { "class": "AdMediationSdk", "method": "LoadInterstitial", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "AdMediation.InterstitialLoaded", "text": "{\"adUnitId\":\"{arg0}\"}" } ] } ] },

        { "class": "SocialSdk", "method": "Init", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "Social.Initialized", "text": "{}" } ] } ] },
        { "class": "SocialSdk", "method": "LogInWithReadPermissions", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "Social.LoginResult", "text": "{\"success\":true,\"loggedIn\":true,\"token\":\"desktop-social-token\",\"userId\":\"1000001\",\"expiresIn\":86400}" } ] } ] },
        { "class": "SocialSdk", "method": "RetrieveLoginStatus", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "Social.LoginStatus", "text": "{\"success\":true,\"token\":\"desktop-social-token\",\"userId\":\"1000001\",\"expiresIn\":86400}" } ] } ] },

        { "class": "AttributionSdk", "method": "StartSdk", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "Attribution.ConversionDataSuccess", "text": "{\"data\":\"{\\\"af_status\\\":\\\"Organic\\\"}\"}" } ] } ] },

        { "class": "RuAdSdk", "method": "Init", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "RuAd.InitFinished", "text": "{\"success\":true}" } ] } ] },
        { "class": "RuAdSdk", "method": "Load", "answers": [ { "send": [
          { "object": "NativeSdkCallbacks", "method": "RuAd.Loaded", "text": "{\"adUnitId\":\"{arg0}\",\"info\":{}}" } ] } ] }
      ]
    }
    """;
}
