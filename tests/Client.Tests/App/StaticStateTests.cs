/*
 * Scans two assemblies by reflection for static fields that can be reassigned and compares them
 * with a written list, in both directions. A field that is found but not listed fails the test,
 * and so does a listed one that is no longer found. FieldName and Generated bring the reflected
 * fields into the list's terms: the first turns a backing field into its property's name, the
 * second drops types the compiler made. The scan only reads metadata, so no host or scene is
 * needed.
 */
using System.Reflection;
using Platform;

namespace Client.Tests.App;

/// <summary>
/// The client and the platform hold what is process-wide in <see cref="FlowStatic{T}"/>s, which a flow (a test's host)
/// may have of its own, so hosts side by side never meet in a static; what is per thread is marked so. A writable
/// static field outside this list fails here, so a new one is made a flow static or has its reason written down.
/// </summary>
public sealed class StaticStateTests
{
    /// <summary>
    /// These texts are the reasons given in the table below. The test looks only at the table's
    /// keys, so a reason is there for the reader, and a wrong one is not noticed. A new entry needs
    /// the type's runtime name, with '+' before a nested type as in
    /// "Platform.Audio.AudioDevice+AlsaMessages".
    /// </summary>
    private const string GL = "the GL context's draw state: one window, drawn on its thread (tests that draw share the \"GL\" collection)";
    private const string WINDOW = "the one window and its native input";
    /// <summary>
    /// Holds as long as nothing but the start-up writes the field: a test that changed one would
    /// change it for the hosts running beside it as well.
    /// </summary>
    private const string EXECUTABLE = "a setting of the executable, set by its start-up";
    /// <summary>
    /// Hosts running side by side draw from the same counter, so a test can rely on two values
    /// being different, but not on which numbers it gets or on their being consecutive.
    /// </summary>
    private const string COUNTER = "a counter drawn atomically: a value unique in the process, no host's state";
    /// <summary>
    /// Setting the value back matters because the field is seen by the whole process, and tests
    /// that run later would go on with the changed one.
    /// </summary>
    private const string SHARED_ALIKE = "set alike by every host; a test that changes it sets it back";
    /// <summary>
    /// The reason lasts only while nothing acts on the value; once some code reads it, two hosts
    /// could meet in it.
    /// </summary>
    private const string SERVICE_STAND_IN = "a platform service's stand-in setting, set by the scripts and read by none";

    // Type full name and field name (a property's backing field by its property's name), and why it may stay.
    private static readonly Dictionary<(string Type, string Field), string> ALLOWED = new()
    {
        [("Client.App.AdsManager", "AppKey")] = SERVICE_STAND_IN,
        [("Client.App.AdsManager", "SetBgmMute")] = SERVICE_STAND_IN,
        [("Client.App.CarrierHelper", "OperatorName")] = SERVICE_STAND_IN,
        [("Client.App.ComponentSingleton", "sProcessHost")] = "the process's host scene; a flow hosts its own through HostInFlow",
        [("Client.App.EngineLogAppender", "sMainThreadID")] = "the process's main thread, set once",
        [("Client.App.ErrorDisplay", "sNoWindow")] = "the process has no window to show the console in",
        [("Client.App.FrameBudget", "Loading")] = EXECUTABLE,
        [("Client.App.LayerManager", "ScreenReferenceResolution")] = EXECUTABLE,
        [("Client.App.PlatformServices", "CrashReport")] = SERVICE_STAND_IN,
        [("Client.App.PlatformServices", "CrashReportAppId")] = SERVICE_STAND_IN,
        [("Client.App.SceneLoader", "StopAllSounds")] = SHARED_ALIKE,
        [("Client.App.TDManager", "AppChanel")] = SERVICE_STAND_IN,
        [("Client.App.TDManager", "AppId")] = SERVICE_STAND_IN,
        [("Client.App.TimeManager", "sTimerIdCounter")] = COUNTER,
        [("Client.Fx.AudioEffect", "PlayClip")] = "the sound hook, set once by the audio manager",
        [("Client.Fx.EffectItem", "sLastId")] = COUNTER,
        [("Client.Match.AI.AIComponent", "sBehavior")] = "the shared behaviour tree, made once and never changed",
        [("Client.Match.AI.ServerLogTutorial", "LogAction")] = SERVICE_STAND_IN,
        [("Client.Match.Input.MatchCommandButton", "DragThreshold")] = EXECUTABLE,
        [("Client.Match.Input.MatchCommandButton", "Localize")] = "the text hook, set to the same method by every HUD",
        [("Client.Match.TurnPlayerParams", "sShared")] = "the process's pacing settings, loaded once from the data folder",
        [("Client.Net.NetLimits", "sMaxFrameBodyBytes")] = EXECUTABLE,
        [("Client.Net.NetLimits", "sMaxReceiveQueueBytes")] = EXECUTABLE,
        [("Client.Net.NetLimits", "sMaxReceiveQueuePackets")] = EXECUTABLE,
        [("Client.Net.NetPacketProto", "sMessageNumber")] = COUNTER,
        [("Client.UI.UIGrayscaleImage", "sGrayscaleMaterial")] = GL,
        [("Client.UI.UIHallRoot", "Instance")] = "the lobby's UI root; nothing in the client reads it",
        [("Client.View.AnimStateTracer", "sNames")] = "a developer trace's switch",
        [("Client.View.CrossFadeCounts", "sHooked")] = "the run report's hook, added once",
        [("LuaScript.AdsUtils", "channel")] = SERVICE_STAND_IN,
        [("LuaScript.AdsUtils", "sInited")] = SERVICE_STAND_IN,
        [("LuaScript.GameServerAddress", "LastError")] = "the scripts' last address error, told to the scripts only",
        [("LuaScript.SDKTools", "log_action")] = SERVICE_STAND_IN,
        [("LuaScript.SDKTools", "user_id")] = SERVICE_STAND_IN,
        [("LuaScript.Screen", "sFirstShown")] = "the process's first screen, logged once with its time since the process started",
        [("LuaScript.SdkLoginUtils", "applecal")] = SERVICE_STAND_IN,
        [("Platform.Audio.AudioDevice+AlsaMessages", "sCount")] = "the native sound library's messages, process-wide in the library",
        [("Platform.Audio.AudioDevice+AlsaMessages", "sFirst")] = "the native sound library's messages, process-wide in the library",
        [("Platform.Audio.AudioDevice", "LibraryMessages")] = "the native sound library's messages, process-wide in the library",
        [("Platform.Camera.VirtualCamera", "sEnableCounter")] = COUNTER,
        [("Platform.GameObject", "sHierarchyVersion")] = "counted atomically; a change anywhere only makes a cached lookup look again",
        [("Platform.NativeMouseButtons", "sPrevious")] = WINDOW,
        [("Platform.NativeMouseButtons", "sPreviousCursor")] = WINDOW,
        [("Platform.NativeMouseButtons", "sTarget")] = WINDOW,
        [("Platform.RaylibPointerBackend", "Current")] = WINDOW,
        [("Platform.Render.Gizmos", "Color")] = GL,
        [("Platform.Render.Gizmos", "sInPass")] = GL,
        [("Platform.Render.Graphics", "SkipShadows")] = GL,
        [("Platform.Render.Graphics", "sCoc")] = GL,
        [("Platform.Render.Graphics", "sFrame")] = GL,
        [("Platform.Render.Graphics", "sGlow")] = GL,
        [("Platform.Render.Graphics", "sPixelsPerUnit")] = GL,
        [("Platform.Render.Graphics", "sViewForward")] = GL,
        [("Platform.Render.Graphics", "sViewOrthographic")] = GL,
        [("Platform.Render.Graphics", "sViewPosition")] = GL,
        [("Platform.Render.Graphics", "sViewUp")] = GL,
        [("Platform.Render.Graphics", "sUpsideDownHeight")] = GL,
        [("Platform.Render.Graphics", "sCanTurn")] = GL,
        [("Platform.Render.Graphics", "sHeld")] = GL,
        [("Platform.Render.Graphics", "sHeldAside")] = GL,
        [("Platform.Render.Graphics", "sWarmMesh")] = GL,
        [("Platform.Render.Graphics", "sWarmFlat")] = GL,
        [("Platform.Render.Graphics", "sWarmTarget")] = GL,
        [("Platform.Render.Graphics", "sStencil")] = GL,
        [("Platform.Render.Graphics", "sWhite")] = GL,
        [("Platform.Render.Graphics", "sWindowClearColor")] = GL,
        [("Platform.Render.Graphics", "sWindowColorPending")] = GL,
        [("Platform.Render.Graphics", "sWindowDepthPending")] = GL,
        [("Platform.Render.RenderStats", "CountSceneFragments")] = GL,
        [("Platform.Render.RenderStats", "DrawCalls")] = GL,
        [("Platform.Render.RenderStats", "PassPixels")] = GL,
        [("Platform.Render.RenderStats", "SceneFragments")] = GL,
        [("Platform.Render.RenderStats", "ScenePixels")] = GL,
        [("Platform.Render.RenderStats", "Passes")] = GL,
        [("Platform.Render.RenderStats", "TimeStages")] = GL,
        [("Platform.Render.RenderStats", "Triangles")] = GL,
        [("Platform.Render.RenderStats", "sStageStart")] = GL,
        [("Platform.Render.RenderStats", "sStageWorkStart")] = GL,
        [("Platform.Render.RenderStats", "sWindowFrame")] = GL,
        [("Platform.Render.RenderTexture", "sDrawing")] = GL,
        [("Platform.UI.Font", "FallbackRevision")] = "counts fallback-font changes; a change only makes measured texts measure again",
        [("Platform.UI.UiDraw", "Scale")] = GL,
        [("Platform.UI.UiDraw", "ScreenHeight")] = GL,
        [("Platform.UI.UiDraw", "sAlphaMask")] = GL,
        [("Platform.UI.UiDraw", "sClip")] = GL,
        [("Platform.UI.UiDraw", "sEffectAmount")] = GL,
        [("Platform.UI.UiDraw", "sGrayscale")] = GL,
        [("Platform.UI.UiDraw", "sGrayscaleLoaded")] = GL,
        [("Platform.UI.UiDraw", "sLastTexture")] = GL,
        [("Platform.UI.UiDraw", "sMaskCuts")] = GL,
        [("Platform.UI.UiDraw", "sMaskCutsAt")] = GL,
        [("Platform.UI.UiDraw", "sMaskEffectAt")] = GL,
        [("Platform.UI.UiDraw", "sMaskInnerUV")] = GL,
        [("Platform.UI.UiDraw", "sMaskInnerUVAt")] = GL,
        [("Platform.UI.UiDraw", "sMaskRect")] = GL,
        [("Platform.UI.UiDraw", "sMaskRectAt")] = GL,
        [("Platform.UI.UiDraw", "sMaskTexture")] = GL,
        [("Platform.UI.UiDraw", "sMaskTextureAt")] = GL,
        [("Platform.UI.UiDraw", "sMaskUV")] = GL,
        [("Platform.UI.UiDraw", "sMaskUVAt")] = GL,
        [("Platform.UI.UiDraw", "sMasked")] = GL,
        [("Platform.UI.UiDraw", "sMaskedLoaded")] = GL,
        [("Platform.UI.UiDraw", "sScreen")] = GL,
        [("Platform.UI.UiDraw", "sShader")] = GL,
        [("Platform.UI.UiDraw", "sShaderAmount")] = GL,
        [("Platform.UI.UiDraw", "sShaderMask")] = GL,
        [("Platform.UI.UiDraw", "sVisible")] = GL,
        [("Platform.UI.UiScreen", "sUnavailable")] = WINDOW,
    };

    // The compiler's caches of lambdas and method groups: filled on first use with the same delegate.
    private static bool Generated(Type type) => type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute));

    /// <summary>
    /// The compiler names a property's backing field after the property: for a property Foo it is
    /// "&lt;Foo&gt;k__BackingField", where '&gt;' stands at index 4 and [1..4] gives "Foo". A name
    /// starting with "&lt;&gt;" has its '&gt;' at index 1 and nothing between the brackets, so it
    /// is kept whole, as is one with no '&gt;' at all.
    /// </summary>
    private static string FieldName(FieldInfo field) =>
        field.Name.StartsWith('<') && field.Name.IndexOf('>') is > 1 and int end ? field.Name[1..end] : field.Name;

    [Fact]
    public void NoTypeOfTheClientOrThePlatformHasAWritableStaticFieldOutsideTheList()
    {
        // Private fields count as much as public ones. DeclaredOnly leaves a base type's statics
        // to the base type, so a field is looked up under the type that declares it.
        const BindingFlags STATICS = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Gathers offenders from both assemblies before anything is asserted, so one run names
        // them all.
        var found = new List<string>();
        // Holds the writable fields met, listed or not; the check for outdated entries at the end
        // needs them.
        var seen = new HashSet<(string, string)>();
        // One type from each assembly is enough to reach it. The table's LuaScript entries must be
        // found here too, so those types live in one of these two; the test assembly itself is not
        // scanned.
        foreach (Assembly assembly in (Assembly[])[typeof(FlowStatic<>).Assembly, typeof(Client.App.Logs).Assembly])
        {
            // GetTypes also returns nested and non-public types, so the walk needs no recursion.
            foreach (Type type in assembly.GetTypes())
            {
                foreach (FieldInfo field in type.GetFields(STATICS))
                {
                    // Constants and readonly fields cannot be reassigned, and thread statics are
                    // not shared between threads. A readonly field passes whatever object it
                    // holds, since the check is on the field and not on its contents. Generated
                    // looks at the type, not the field, so the backing field of a settable static
                    // property is still checked although the compiler made it.
                    if (field.IsLiteral || field.IsInitOnly || field.IsDefined(typeof(ThreadStaticAttribute)) || Generated(type))
                        continue;
                    // A generic type is named by its definition, with a backtick and the number of
                    // its type parameters and without type arguments, so one entry covers all its
                    // constructions.
                    string typeName = (type.IsGenericType ? type.GetGenericTypeDefinition() : type).FullName!;
                    // Tuples compare by value and their element names do not matter, so this
                    // unnamed pair can be looked up among the table's named keys.
                    var key = (typeName, FieldName(field));
                    // Comes after the skip above, so a listed field that has become readonly is
                    // not recorded and its entry is reported as outdated.
                    seen.Add(key);
                    if (!ALLOWED.ContainsKey(key))
                        found.Add($"{typeName}.{key.Item2}");
                }
            }
        }
        // The names go into the message because a bare count would not say what to change; ordinal
        // sorting gives the same order on each run.
        Assert.True(found.Count == 0, "writable static fields: " + string.Join(", ", found.Order(StringComparer.Ordinal)));
        // An entry whose field has gone, or been made read-only, goes too.
        string[] gone = [.. ALLOWED.Keys.Where(k => !seen.Contains(k)).Select(k => $"{k.Type}.{k.Field}")];
        // Reached only when the first assertion holds. A renamed field therefore shows up first as
        // unlisted, and once the new name is entered, the old entry is reported here.
        Assert.True(gone.Length == 0, "listed but not found: " + string.Join(", ", gone));
    }
}
