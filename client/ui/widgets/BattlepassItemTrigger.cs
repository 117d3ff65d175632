using System.Globalization;
using Client.App;
using Platform;

namespace Client.UI;

/// <summary>Reports a battle-pass item whose id is the name of the object that touched it.</summary>
public sealed class BattlepassItemTrigger : Component
{
    /// <summary>Called when another object's trigger area enters this one's.</summary>
    public void OnTriggerEnter2D(GameObject other)
    {
        ArgumentNullException.ThrowIfNull(other);
        EngineLog.Log("trigger!!!__________" + other.Name);
        if (int.TryParse(other.Name, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 0)
            EventEngine.Instance.DispatchEvent(GameEventID.OnBattlePassItemTrigger, GameEventParam.CreateIntParam(id));
    }
}
