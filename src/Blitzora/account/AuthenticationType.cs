/*
 * Numbers the sign-in kinds; saved preferences hold these values, so keep them stable.
 */
namespace Hurrah;

public enum AuthenticationType
{
    Guest = 0,
    Facebook = 1,
    Google = 2,
    Apple = 3,
}
