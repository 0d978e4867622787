/*
 * Names the outcomes of checking an SMS code; only Accepted uses it up.
 */
namespace Tavelin.Server.Storage;

internal enum SmsCodeCheck
{
    Accepted,
    Wrong,
    Expired,
    TooManyAttempts,
    Missing,
}
