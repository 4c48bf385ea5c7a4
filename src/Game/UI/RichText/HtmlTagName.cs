/*
 * Holds the names the converter matches in editor markup and the names and sizes it writes as rich
 * text. Tag names are compared exactly and property maps use ordinal keys, so case matters.
 */
namespace Html2RichText;

/// <summary>Tag, class and style names of the editor markup, the rich-text tags they become, and the sizes.</summary>
public static class HtmlTagName
{
    public const string HTML_TAG_A = "a";
    public const string HTML_TAG_P = "p";
    public const string HTML_TAG_EM = "em";
    /// <summary>
    /// The one name IsSingleTag accepts, so "&lt;br&gt;" without a slash takes no children either.
    /// </summary>
    public const string HTML_TAG_BR = "br";
    public const string HTML_TAG_STRONG = "strong";
    public const string HTML_TAG_SPAN = "span";
    public const string HTML_TAG_H1 = "h1";
    public const string HTML_TAG_H2 = "h2";
    public const string HTML_TAG_H3 = "h3";
    public const string HTML_TAG_H4 = "h4";
    public const string HTML_TAG_H5 = "h5";
    public const string HTML_TAG_H6 = "h6";
    public const string HTML_STYLE = "style";
    public const string HTML_CLASS = "class";
    public const string HTML_HREF = "href";
    /// <summary>
    /// The alignment classes also serve as property keys: LinkTextView looks them up in a converted
    /// node's map to align the paragraph's label.
    /// </summary>
    public const string HTML_CLASS_ALIGN_LEFT = "ql-align-left";
    public const string HTML_CLASS_ALIGN_CENTER = "ql-align-center";
    public const string HTML_CLASS_ALIGN_RIGHT = "ql-align-right";
    public const string HTML_CLASS_SIZE_SMALL = "ql-size-small";
    public const string HTML_CLASS_LARGE_NAME = "ql-size-large";
    public const string HTML_CLASS_HUGE_NAME = "ql-size-huge";
    public const string RICH_TEXT_TAG_B = "b";
    public const string RICH_TEXT_TAG_I = "i";
    public const string RICH_TEXT_TAG_COLOR = "color";
    public const string RICH_TEXT_TAG_SIZE = "size";
    public const string ADVANCED_RICH_TEXT_TAG_ALIGN = "align";
    /// <summary>
    /// Sizes are strings because property values are text. Headings fall by 2 a level, from 26 to
    /// 16.
    /// </summary>
    public const string htmlSizeH1 = "26";
    public const string htmlSizeH2 = "24";
    public const string htmlSizeH3 = "22";
    public const string htmlSizeH4 = "20";
    public const string htmlSizeH5 = "18";
    public const string htmlSizeH6 = "16";
    /// <summary>
    /// These equal the h6, h4 and h3 sizes but are separate constants, so changing a heading leaves
    /// them as they are.
    /// </summary>
    public const string htmlSizeQlSizeSmall = "16";
    public const string htmlSizeQlSizeLarge = "20";
    public const string htmlSizeQlSizeHuge = "22";
}
