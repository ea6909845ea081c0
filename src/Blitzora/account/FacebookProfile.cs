/*
 * Carries the names, sex and email that FacebookSocialApi turns into user data; null marks a value
 * not given.
 */
namespace Hurrah;

public sealed class FacebookProfile
{
    public string? LastName { get; set; }

    public string? FirstName { get; set; }

    /// <summary>"M", "F" or none.</summary>
    public string? Sex { get; set; }

    public string? Email { get; set; }
}
