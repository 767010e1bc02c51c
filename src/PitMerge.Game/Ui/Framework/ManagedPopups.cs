using PitMerge.Game.Core;
namespace PitMerge.Game.Ui.Framework;

/// <summary>The run's open dialogs through its popup manager, if one was made.</summary>
public sealed class ManagedPopups : IScenePopups
{
    public void ForceHidePopup()
    {
        if (PopupManager.HasInstance) PopupManager.Instance!.ForceHidePopup();
    }
}
