using static Volthaven.Game.Core.StaticData;

namespace Volthaven.Game.Power;

/// <summary>A source of power: every wire of a level starts, directly or over poles, at one.</summary>
public class Substation : InteractionObject
{
    public override void GoTapAction()
    {
        curGroupID = -1;
        if (FirstGroupIs(groups, ContactType.light)) Session.ActiveEnergyCount = 0;
        PowerManager.Instance.StartAdd();
    }

    public override void HandleAction()
    {
        if (isTap) GetContact(Session.AddPos);
    }
}
