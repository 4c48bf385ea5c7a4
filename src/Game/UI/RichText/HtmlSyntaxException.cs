namespace Html2RichText;

/// <summary>Raised by the attribute stage for a tag it cannot read; it stops the whole conversion.</summary>
public sealed class HtmlSyntaxException(string message) : Exception(message);
