/*
 * Tells a download's success from its failure; the enum's default, 0, is neither.
 */
namespace TQ;

public enum EDownloadCode
{
    SUCCESS = 1,
    ERROR = 2,
}
