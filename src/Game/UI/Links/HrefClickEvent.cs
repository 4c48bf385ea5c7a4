using Engine.UI;

/// <summary>Raised with a link's URL when it is clicked.</summary>
public sealed class HrefClickEvent : UIEvent<string>;
