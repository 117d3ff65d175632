// Written by the naming sweep: fields that keep a name the naming rules reject, each with its reason.
using System.Diagnostics.CodeAnalysis;

[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Core.Tests.config.GeneratedTableTests.Probe.__ID",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Core.Tests.config.GeneratedTableTests.Probe.__Kind",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
[assembly: SuppressMessage("Style", "IDE1006:Naming Styles", Scope = "member", Target = "~F:Core.Tests.config.GeneratedTableTests.Probe.__Weights",
    Justification = "the table scheme: a row's field is its file column's name after two underscores, and the table's own fields are named alike")]
