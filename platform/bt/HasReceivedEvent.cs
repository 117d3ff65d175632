namespace Platform.BT;

/// <summary>
/// Succeeds once for a named tree event received since it last answered, else fails. It listens from its tree's
/// first run on, so an event sent between two ticks is seen by the next one even while the tree restarts; a tree
/// that completes or is disabled drops what it had received.
/// </summary>
public sealed class HasReceivedEvent : ConditionalTask
{
    private bool mReceived;

    public HasReceivedEvent(string eventName)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        EventName = eventName;
    }

    public string EventName { get; }

    public override void OnAwake() => Owner.RegisterEvent(EventName, () => SetReceived(true));

    public override TaskResult OnUpdate() => mReceived ? TaskResult.Success : TaskResult.Failure;

    public override void OnEnd() => SetReceived(false);

    public override void OnBehaviorComplete() => SetReceived(false);

    // The tree keeps its gate's answer, so a restart that fails there reads only the tree.
    private void SetReceived(bool received)
    {
        mReceived = received;
        Owner.NoteReceived(this, received);
    }
}
