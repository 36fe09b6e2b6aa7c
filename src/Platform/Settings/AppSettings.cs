namespace Brelmont.Platform.Settings;

/// <summary>
/// Build settings from appsettings.json (beside the program; a file named by --settings or the
/// BRELMONT_SETTINGS environment variable overrides it key by key). Nothing here is written in code.
/// </summary>
public sealed class AppSettings
{
    public string ProductionServer { get; set; } = "";
    public string GeneralEditionId { get; set; } = "";
    public string ClientEditionId { get; set; } = "";

    /// <summary>Application identifier of this build (which edition runs); a flag can override it.</summary>
    public string AppIdentifier { get; set; } = "";
    public string AppVersion { get; set; } = "";

    /// <summary>The 32-character credential sent as h_kg.</summary>
    public string AppCredential { get; set; } = "";

    /// <summary>Field cipher: 16 ASCII characters each.</summary>
    public string FieldCipherKey { get; set; } = "";
    public string FieldCipherIv { get; set; } = "";

    /// <summary>File cipher: a 36-character pass phrase and a 13-byte salt as Base64.</summary>
    public string FileCipherPassPhrase { get; set; } = "";
    public string FileCipherSaltBase64 { get; set; } = "";

    public string GeneralGoogleClientId { get; set; } = "";
    public string ClientGoogleClientId { get; set; } = "";
    public string AppleClientId { get; set; } = "";
    public string GoogleAuthorizeUrl { get; set; } = "";
    public string GoogleTokenUrl { get; set; } = "";
    public string AppleAuthorizeUrl { get; set; } = "";
    public string AppleTokenUrl { get; set; } = "";

    public string VesselInspectionAppId { get; set; } = "";
    public string PellarAppId { get; set; } = "";
    public string MediaPlayerAppId { get; set; } = "";
    /// <summary>Where installed sister apps are, "id=/path/to/program;..."; others are found by their desktop entries.</summary>
    public string SisterAppPaths { get; set; } = "";
    /// <summary>Store pages the sister-app links open, since no sister app is installed on this machine.</summary>
    public string VesselInspectionStoreUrl { get; set; } = "";
    public string PellarStoreUrl { get; set; } = "";

    public string GeneralStoreUrl { get; set; } = "";
    public string ClientStoreUrl { get; set; } = "";
    public string SupportMail { get; set; } = "";
    public string SalesMail { get; set; } = "";
    public string SpeedTestImageUrl { get; set; } = "";

    /// <summary>Pages the about and support screens open in the browser.</summary>
    public string MakerPrivacyPolicyUrl { get; set; } = "";
    public string MakerTermsUrl { get; set; } = "";
    public string MakerWebsiteUrl { get; set; } = "";
    public string ClientWebsiteUrl { get; set; } = "";
    public string ClientOffshorePrivacyPolicyUrl { get; set; } = "";

    /// <summary>Path of the Chromium program that shows web pages; empty to find it on PATH.</summary>
    public string ChromiumPath { get; set; } = "";
}
