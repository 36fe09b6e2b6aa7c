namespace Brelmont.Scripts;

/// <summary>The profile of the last Google sign-in.</summary>
public sealed class GoogleCredentials
{
    public string DisplayName = "";
    public string Email = "";
    public string UserId = "";
    public string ImgURL = "";
}

/// <summary>What an Apple sign-in hands over; e-mail and name come only on the first sign-in.</summary>
public sealed class AppleIdCredential
{
    public string User = "";
    public string? Email;
    public string? GivenName;
    public string? FamilyName;

    public bool HasFullName => GivenName != null || FamilyName != null;
}
