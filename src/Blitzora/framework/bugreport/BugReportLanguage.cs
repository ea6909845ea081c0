using Kelvane.Localization;

namespace Kelvane.BugReport;

/// <summary>One language of the report form: the device language it is for, and its texts.</summary>
public sealed record BugReportLanguage(DeviceLanguage Name, BugReportTranslations Translations);
