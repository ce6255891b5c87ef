/*
 * Distinct integer codes that tell the native layer's messages apart; as constants they are
 * compiled into the code that uses them, so changing a value means rebuilding every assembly that
 * refers to it.
 */
namespace TQ;

/// <summary>The head codes of the native layer's messages.</summary>
public static class TQNativeSDKMessage
{
    public const int GOOGLE_LOGIN_SUCCESS = 1;
    public const int GOOGLE_LOGIN_FAILED = 2;
    public const int GOOGLE_LOGOUT_SUCCESS = 3;
    /// <summary>
    /// Not the success code plus one, as it is for login (1 and 2): logout pairs 3 with 14.
    /// </summary>
    public const int GOOGLE_LOGOUT_FAILED = 14;
    public const int FIREBASE_TOKEN = 15;
    public const int ADMOB_SHOWED_FULLSCREEN = 17;
    public const int ADMOB_FAILEDTO_SHOW_FULLSCREEN = 18;
    public const int ADMOB_DISMISSED_FULLSCREEN = 19;
    public const int ADMOB_LOADED = 20;
    public const int ADMOB_LOADED_FAILED = 21;
    public const int ADMOB_EARNED_REWARD = 22;
    public const int ADMOB_INITIALIZED = 23;
    /// <summary>
    /// Lower end of the inclusive range TQUMPManager.Counts tests, with UMP_SUCCESS_CALLBACK as the
    /// upper, so these three values must stay in order and adjacent.
    /// </summary>
    public const int UMP_REQUEST_CONSENT_ERROR = 30;
    public const int UMP_LOAD_AND_PRESENT_ERROR = 31;
    public const int UMP_SUCCESS_CALLBACK = 32;
    /// <summary>
    /// Just past that range: while TQMain.IsShenhe is set, OnUMPFinish(33) stores the state but
    /// neither sets IsUMPFinish nor invokes the callback.
    /// </summary>
    public const int UMP_PARALLEL_CALLBACK = 33;
    public const int RU_STORE_REVIEW_REQUEST_SUCCESS = 51;
    public const int RU_STORE_REVIEW_REQUEST_FAILED = 52;
    public const int RU_STORE_REVIEW_LAUNCH_SUCCESS = 53;
    public const int RU_STORE_REVIEW_LAUNCH_FAILED = 54;
    public const int RU_VKID_LOGIN_SUCCESS = 55;
    public const int RU_VKID_LOGIN_FAILED = 56;
    public const int RU_VKID_LOGOUT_SUCCESS = 57;
    public const int RU_VKID_LOGOUT_FAILED = 58;
    public const int HW_SHOWED_FULLSCREEN = 70;
    public const int HW_FAILEDTO_SHOW_FULLSCREEN = 71;
    public const int HW_LOADED = 72;
    public const int HW_LOADED_FAILED = 73;
    public const int HW_EARNED_REWARD = 74;
}
