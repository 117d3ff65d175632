using Platform;
using Platform.UI;

/// <summary>A toggle whose labels show the same text.</summary>
public class LuaToggle : Component
{
    public Text? ToggleText { get; set; }

    public Text? ChooseText { get; set; }

    public void SetText(string value)
    {
        if (ToggleText != null)
            ToggleText.Value = value;
        if (ChooseText != null)
            ChooseText.Value = value;
    }
}
