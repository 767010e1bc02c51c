using PitMerge.Engine;

namespace PitMerge.Game;

public static partial class GameBoot
{
    /// <summary>The garage, race and login pages inside the framework's scene UIs, and the merge effect.</summary>
    static partial void RegisterScreens(Host host)
    {
        if (!host.Templates.Contains(ConstHelper.kGameSceneUiPfPath)) UiTemplates.RegisterAll(host.Templates);
        ScreenTemplates.RegisterAll(host.Templates);
    }
}
