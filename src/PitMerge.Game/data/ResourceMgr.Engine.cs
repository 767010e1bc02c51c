namespace PitMerge.Game;

// Singleton access and the engine services. Until the singleton base lands this is a plain instance.
public partial class ResourceMgr
{
    static ResourceMgr? _instance;

    public static ResourceMgr Instance => _instance ??= new ResourceMgr();
}
