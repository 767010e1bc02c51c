using PitMerge.Engine;

namespace PitMerge.Game;

// The upgrade, quest, message, option, language, player-info and tutorial dialogs.
public static partial class GameBoot
{
    static partial void RegisterMorePopups(Host host) => MenuPopupTemplates.Register(host);
}
