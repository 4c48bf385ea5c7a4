/*
 * Names the value kinds on which parser and codec branch.
 */
namespace LuaBinding.Sproto;

public enum SprotoKind { Integer, Boolean, String, Binary, Double, Struct }
