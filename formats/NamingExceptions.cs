// Fields that keep a name the naming rules reject, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.BundleInfo.encrypted",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.BundleInfo.md5",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.BundleInfo.name",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.BundleInfo.size",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.VersionConfig.appVersion",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.VersionConfig.bundleRelativePath",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.VersionConfig.bundles",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.VersionConfig.needFixBundles",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Client.App.VersionConfig.versionNum",
    Justification = "the version file's keys: JSON with IncludeFields maps them by name")]
