using IM;
using Platform.BT;

namespace Client.Match.AI;

/// <summary>
/// Success once the HUD's input reader has notified <see cref="Command"/> since the task last ended. It listens
/// from its start; an end that saw the command, or the completion of its tree, stops listening until the next
/// start, so a tree that waits on it keeps running rather than complete between checks.
/// </summary>
[TaskCategory("AI")]
public sealed class CheckInputCommand : ConditionalTask
{
    public Command Command;

    private readonly Action<Command> mHandler;
    private ICommandInput? mInput;
    private bool mRegistered;
    private bool mReceived;

    public CheckInputCommand() => mHandler = OnCommand;

    public override void OnStart()
    {
        if (mRegistered)
            return;
        mInput = MatchTasks.Driver?.HudInput;
        if (mInput == null)
            return;
        mInput.OnCommand += mHandler;
        mRegistered = true;
    }

    public override TaskResult OnUpdate() => mReceived ? TaskResult.Success : TaskResult.Failure;

    public override void OnEnd()
    {
        if (mReceived)
            Unregister();
        mReceived = false;
    }

    public override void OnBehaviorComplete()
    {
        Unregister();
        mReceived = false;
    }

    private void OnCommand(Command command)
    {
        if (command == Command)
            mReceived = true;
    }

    private void Unregister()
    {
        if (mInput != null)
            mInput.OnCommand -= mHandler;
        mInput = null;
        mRegistered = false;
    }
}
