/*
 * Outcome codes that reach the script callbacks as plain ints, so their numbers must hold.
 */
namespace TQ;

public enum ULoginResult
{
    Success = 0,
    Failed = 1,
    Cancel = 2,
    NetworkRequestError = 3,
    ServerResponseError = 4,
    BindInvalidThirdType = 5,
}
