namespace PitMerge.Game.Data;

public static class ResourceMgrUtil
{
    /// <summary>The settings table, loaded on first use.</summary>
    public static SettingLoader SettingLoader => (ResourceMgr.Instance ?? throw new InvalidOperationException("ResourceMgr could not be created")).settingLoader;
}
