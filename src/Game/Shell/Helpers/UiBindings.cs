using LuaBinding;

// The engine's UI, audio and tween types the panel scripts touch (a type exposed twice is bound once).
[assembly: LuaExposeType(typeof(Engine.UI.Graphic))]
[assembly: LuaExposeType(typeof(Engine.UI.Text))]
[assembly: LuaExposeType(typeof(Engine.UI.RichTextView))]
[assembly: LuaExposeType(typeof(Engine.UI.Image))]
[assembly: LuaExposeType(typeof(Engine.UI.Selectable))]
[assembly: LuaExposeType(typeof(Engine.UI.Button))]
[assembly: LuaExposeType(typeof(Engine.UI.Slider))]
[assembly: LuaExposeType(typeof(Engine.UI.InputField))]
[assembly: LuaExposeType(typeof(Engine.UI.Toggle))]
[assembly: LuaExposeType(typeof(Engine.UI.RectTransform))]
[assembly: LuaExposeType(typeof(Engine.UI.CanvasGroup))]
[assembly: LuaExposeType(typeof(Engine.Tweening.Tween))]
[assembly: LuaExposeType(typeof(Engine.Audio.AudioSource))]
[assembly: LuaExposeType(typeof(Engine.Template))]
[assembly: LuaExposeType(typeof(Quellbase.AssetBundle), "Quellbase")]
[assembly: LuaExposeType(typeof(Quellbase.TextAsset), "Quellbase")]
