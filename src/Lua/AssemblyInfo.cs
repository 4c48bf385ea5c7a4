namespace LuaBinding;
