using IM;
using Platform;

namespace App;

/// <summary>"--debug": keeps the debug hook's switch on, over what the debug table says once it is read.</summary>
public sealed class DebugSwitch : Component
{
    protected override void Update()
    {
        if (Debugger.Instance is { EnableDebugMsg: false } debugger)
            debugger.EnableDebugMsg = true;
    }
}
