using LuaBinding;

// Shell classes the scripts reach, registered here until each class carries [LuaExpose] itself (a class
// registered both ways is bound once). Classes of later parts join with the attribute; the host is not edited.
[assembly: LuaExposeType(typeof(Quellbase.Base))]
[assembly: LuaExposeType(typeof(Quellbase.Manager))]
[assembly: LuaExposeType(typeof(Quellbase.View))]
[assembly: LuaExposeType(typeof(Quellbase.AppConst), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.Util), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.TimerManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.GameManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.ThreadManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.ResourceManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.PanelManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.SoundManager), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.NetworkManager), "Quellbase")]
[assembly: LuaExposeType(typeof(SDK.SDKManager), "SDK")]
[assembly: LuaExposeType(typeof(SDK.OsType), "SDK")]
[assembly: LuaExposeType(typeof(SDK.ChannelType), "SDK")]
