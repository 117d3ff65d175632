namespace Platform.UI;

/// <summary>Hands the scene's touches to a <see cref="UiEventSystem"/> each frame, so the UI's buttons get presses
/// and clicks. One per scene is enough.</summary>
public sealed class UiInput : Component
{
    private UiEventSystem? mEvents;

    protected override void Update()
    {
        mEvents ??= new UiEventSystem(GameObject.Scene);
        mEvents.Hover(Input.Hover);
        foreach (Touch touch in Input.Touches)
        {
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    mEvents.PointerDown(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Moved:
                    mEvents.PointerMove(touch.FingerId, touch.Position);
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    mEvents.PointerUp(touch.FingerId, touch.Position);
                    break;
            }
        }
    }
}
