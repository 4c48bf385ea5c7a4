using LuaBinding;

// The keyboard for the scripts (the demo's keyboard joystick).
[assembly: LuaExposeType(typeof(Engine.Input))]
[assembly: LuaExposeType(typeof(Engine.KeyCode))]
